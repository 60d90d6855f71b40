using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Input;

/// <summary>The game's input actions, and the keys and gamepad buttons of each (handed to the window by the executable).</summary>
public static class GameActions
{
    public const string Jump = "Jump";
    public const string Poo = "Poo";
    public const string Pause = "Pause";
    public const string Continue = "Continue";

    /// <summary>Closes a full-screen ad, as its close control does; the ad's own controls see it while the ad holds the game.</summary>
    public const string CloseAd = AdNetwork.CloseAction;

    /// <summary>The controls table: Escape and P stand for the phone's back button, which also closes an ad.</summary>
    public static IReadOnlyList<ActionControls> Controls { get; } =
    [
        new(Jump, [InputKey.Space, InputKey.Up], [PadButton.FaceDown]),
        new(Poo, [InputKey.X, InputKey.Down], [PadButton.FaceRight]),
        new(Pause, [InputKey.Escape, InputKey.P], [PadButton.Start]),
        new(Continue, [InputKey.Enter, InputKey.KeypadEnter], []),
        new(CloseAd, [InputKey.Escape], [PadButton.FaceRight]),
    ];
}
