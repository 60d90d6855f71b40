using Featherdrop.Platform.Scenes;

/// <summary>Moves from the intro scene to the game scene; the intro binds it to its animation's end and to a tap.</summary>
public sealed class IntroManager : Component
{
    public const int GameSceneIndex = 1;

    // The clock outlives the scene: a pause left on before a reset must not hold the intro for good.
    protected override void OnCreated() => Clock.TimeScale = 1f;

    public void LoadGame() => Engine.LoadScene(GameSceneIndex);
}
