using Corvalen.Framework;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;

/// <summary>
/// Shows the frame-rate and quality display when the build's SHOWFPS switch is on, and offers
/// the debug reset: every stored setting deleted, then the studio's first scene loaded.
/// </summary>
public sealed class DebugManager : Component
{
    public const string ResetSceneName = "corvalen";

    public bool FPSEnabled;
    public SceneObject fpsQuality = null!;
    public SceneObject ToggleObj = null!;

    /// <summary>
    /// The row of debug controls inside <see cref="fpsQuality"/> (reset and the like), shown and
    /// hidden with it; the scene adds its buttons here.
    /// </summary>
    public SceneObject Controls = null!;

    protected override void OnStarted() => fpsQuality.SetActive(CorvaManager.Instance!.SHOWFPS);

    public void Reset()
    {
        Service<SettingsStore>().DeleteAll();
        Engine.LoadScene(ResetSceneName);
    }
}
