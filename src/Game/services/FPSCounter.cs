using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Measures the frame rate as the mean of the frames' own rates over intervals of
/// <see cref="updateInterval"/> seconds of game time, shows it on <see cref="theText"/> and keeps
/// it in <see cref="FPS"/> for the quality manager.
/// </summary>
public sealed class FPSCounter : Singleton<FPSCounter>, IFrameUpdate
{
    public float updateInterval = 0.5f;
    private float deltaFps;
    private int frames;
    private float timeleft;
    /// <summary>Optional: a counter the base made has none, and measures all the same.</summary>
    public UILabel? theText;
    public float FPS;

    protected override void OnStarted() => timeleft = updateInterval;

    public void OnFrame()
    {
        var frameTime = Clock.DeltaSeconds;
        // A paused frame has no rate of its own; left out, the mean stays finite.
        if (!(frameTime > 0f)) return;
        timeleft -= frameTime;
        deltaFps += Clock.TimeScale / frameTime;
        frames += 1;
        if (timeleft > 0f) return;
        FPS = deltaFps / frames;
        if (theText is not null)
        {
            if (FPS < 1f) theText.Text = "";
            else theText.SetText((int)MathF.Round(FPS, MidpointRounding.AwayFromZero));
        }
        timeleft = updateInterval;
        deltaFps = 0f;
        frames = 0;
    }
}
