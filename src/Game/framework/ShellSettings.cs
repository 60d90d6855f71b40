/// <summary>
/// What a build sets on the app shell: its switches, the ad configuration and the studio's
/// addresses. The executable registers one made from its configuration; a scene built without
/// one gets the desktop build's values (test ads on, ads not disabled, the splash screen on, no
/// frame-rate display, no addresses).
/// </summary>
public sealed class ShellSettings
{
    public bool TESTADS { get; init; } = true;
    public bool DISABLEADS { get; init; }
    public bool SHOWFPS { get; init; }
    public bool SPLASH_EDITOR { get; init; }
    public bool SPLASH_BUILD { get; init; } = true;
    public CorvaConfig Config { get; init; } = new();

    /// <summary>The studio's web server, such as "https://host"; empty turns the privacy page link off.</summary>
    public string StudioServer { get; init; } = "";

    public string InstagramPage { get; init; } = "";
    public string FacebookPage { get; init; } = "";

    /// <summary>The public visitor-counter service where the studio's page is counted; empty: that ping can't be sent.</summary>
    public string CounterService { get; init; } = "";
}
