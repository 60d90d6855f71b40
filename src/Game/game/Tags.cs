/// <summary>
/// The tags of scene objects that contacts and searches test. Kept with the components that test
/// them: the scene builders and the drivers, which set and look for them too, depend on this room
/// already, and the components never reach into theirs.
/// </summary>
public static class Tags
{
    public const string Ground = "ground";
    /// <summary>A walker: the tag keeps the component's word.</summary>
    public const string Enemy = "enemy";
    public const string PowerLines = "powerlines";
    public const string Food = "food";
    /// <summary>An extra panel of app buttons, emptied with the two the cross-promotion fills.</summary>
    public const string CrossPromoPanel = "cp_panel";
    /// <summary>The bird; nothing tests it, it labels the object as the player.</summary>
    public const string Player = "Player";
}
