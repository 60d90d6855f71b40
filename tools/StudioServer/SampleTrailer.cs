namespace Featherdrop.StudioServer;

/// <summary>
/// The sample's video advert: the game's trailer (recorded from its autoplay by the bench's
/// <c>trailer</c> command), served as videos/trailer.mjpg and streamed as videos/trailer.stream,
/// and the page the advert links to.
/// </summary>
public static class SampleTrailer
{
    public const string VideoPath = "videos/trailer.mjpg";
    public const string PagePath = "site/apps/featherdrop.html";

    /// <summary>The recorded trailer beside the server.</summary>
    public static string SourceFile => Path.Combine(AppContext.BaseDirectory, "samples", "trailer.mjpg");

    public static void WriteTo(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "videos"));
        Directory.CreateDirectory(Path.Combine(root, "site", "apps"));
        File.Copy(SourceFile, Path.Combine(root, VideoPath), overwrite: true);
        File.WriteAllText(Path.Combine(root, PagePath),
            "<!doctype html><meta charset=\"utf-8\"><title>Featherdrop</title><h1>Featherdrop</h1><p>Hold to fly, drop poo on the walkers, keep off the wires.</p>\n");
    }
}
