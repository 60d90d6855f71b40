using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Bench;

/// <summary>The game's window as the benches and picture tools open and step it.</summary>
internal static class BenchWindow
{
    /// <summary>Opens the game's fixed-size window, or prints why it can't (no display) and gives null.</summary>
    public static WindowHost? TryOpen(Log log, WindowHostOptions? options = null)
    {
        try { return WindowHost.Open(log, options ?? new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false }); }
        catch (WindowUnavailableException e)
        {
            Console.Error.WriteLine(e.Message);
            return null;
        }
    }

    public static void Frames(WindowHost host, int n)
    {
        for (var i = 0; i < n; i++) host.RunFrame(1f / 60f);
    }

    /// <summary>Frames until <paramref name="done"/> holds, or <paramref name="maxFrames"/> of them.</summary>
    public static void Until(WindowHost host, Func<bool> done, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !done(); i++) host.RunFrame(1f / 60f);
    }

    /// <summary>A window size written like 540x960, each side between its least and 4096.</summary>
    public static bool TryParseSize(string text, int minWidth, int minHeight, out int width, out int height)
    {
        width = height = 0;
        var x = text.IndexOf('x');
        return x > 0 && int.TryParse(text[..x], out width) && int.TryParse(text[(x + 1)..], out height)
            && width >= minWidth && width <= 4096 && height >= minHeight && height <= 4096;
    }
}
