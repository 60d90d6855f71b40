namespace Featherdrop.Platform.Services;

/// <summary>
/// Who the app is, as the game names itself: handed to the engine and the hosts, which hold
/// no name of their own. <see cref="Neutral"/> serves engine tests and tools.
/// </summary>
public sealed record AppIdentity(string Identifier, string ProductName)
{
    public static AppIdentity Neutral { get; } = new("app", "App");

    /// <summary>The window's caption; the product name unless set.</summary>
    public string WindowTitle { get; init; } = ProductName;

    /// <summary>Start of saved screenshot file names, e.g. "app-" gives "app-20260101-120000-000.png".</summary>
    public string ScreenshotPrefix { get; init; } = "screenshot-";

    /// <summary>What to tell a user whose machine has no display for the window.</summary>
    public string NoDisplayAdvice { get; init; } = "run it where a display is available";
}
