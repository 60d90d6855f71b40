namespace Featherdrop.StudioServer;

/// <summary>
/// The sample's video advert: the trailer of Pebble Hop, the studio's app the game's in-house
/// advert promotes (a drawn animation, recorded by the bench's <c>trailer</c> command), served
/// as videos/pebble-hop.mjpg and streamed as videos/pebble-hop.stream, and the app's page the
/// advert links to.
/// </summary>
public static class SampleTrailer
{
    /// <summary>The advertised app: the first of the sample catalogue.</summary>
    public static SampleApp App => SampleCatalogue.Apps[0];

    public static string VideoPath => $"videos/{App.Slug}.mjpg";
    public static string PagePath => $"site/apps/{App.Slug}.html";

    /// <summary>The recorded trailer beside the server.</summary>
    public static string SourceFile => Path.Combine(AppContext.BaseDirectory, "samples", App.Slug + ".mjpg");

    public static void WriteTo(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "videos"));
        Directory.CreateDirectory(Path.Combine(root, "site", "apps"));
        File.Copy(SourceFile, Path.Combine(root, VideoPath), overwrite: true);
        File.WriteAllText(Path.Combine(root, PagePath), SampleCatalogue.Page(App));
    }
}
