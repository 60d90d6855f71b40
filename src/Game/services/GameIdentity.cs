using Featherdrop.Platform.Services;

/// <summary>Who the game is: its store identifier, names, and how its screenshots are called.</summary>
public static class GameIdentity
{
    public const string Identifier = "com.corvalen.featherdrop";
    public const string ProductName = "Featherdrop";
    public const string ScreenshotPrefix = "featherdrop-";

    public static AppIdentity Value { get; } = new(Identifier, ProductName)
    {
        WindowTitle = ProductName,
        ScreenshotPrefix = ScreenshotPrefix,
    };
}
