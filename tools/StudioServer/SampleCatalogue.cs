using System.Text;
using System.Text.Json;

namespace Featherdrop.StudioServer;

/// <summary>
/// A catalogue of the studio's other apps with icons drawn here, so a developer sees
/// cross-promotion working without any real studio data: the catalogue for an app identifier,
/// one PNG icon and one small page per app, and the privacy page.
/// </summary>
public static class SampleCatalogue
{
    public const string DefaultIdentifier = "com.corvalen.featherdrop";
    public const int IconSize = 192;

    /// <summary>The sample apps: name, page name, two colours and the shape on the icon.</summary>
    public static IReadOnlyList<SampleApp> Apps { get; } =
    [
        new("Pebble Hop", "pebble-hop", 0xFF7043, 0xFFD54F, IconShape.Circle),
        new("Lantern Tide", "lantern-tide", 0x1E88E5, 0x80DEEA, IconShape.Diamond),
        new("Moss Runner", "moss-runner", 0x2E7D32, 0xC5E1A5, IconShape.Stripes),
        new("Kite Keeper", "kite-keeper", 0x8E24AA, 0xF8BBD0, IconShape.Diamond),
        new("Comet Cart", "comet-cart", 0x37474F, 0xFFAB40, IconShape.Circle),
    ];

    /// <summary>
    /// Writes the sample into <paramref name="root"/>: crosspromo/{identifier}.json naming icons and
    /// links on <paramref name="baseAddress"/>, icons/*.png, site/apps/*.html and site/privacy.html.
    /// </summary>
    public static void WriteTo(string root, Uri baseAddress, string identifier = DefaultIdentifier)
    {
        if (identifier.Length == 0 || identifier.IndexOfAny(['/', '\\', '\0']) >= 0 || identifier is "." or "..")
            throw new ArgumentException($"'{identifier}' cannot be an app identifier.", nameof(identifier));
        Directory.CreateDirectory(Path.Combine(root, "crosspromo"));
        Directory.CreateDirectory(Path.Combine(root, "icons"));
        Directory.CreateDirectory(Path.Combine(root, "site", "apps"));

        var items = new List<Dictionary<string, string>>();
        foreach (var app in Apps)
        {
            File.WriteAllBytes(Path.Combine(root, "icons", app.Slug + ".png"), Icon(app));
            File.WriteAllText(Path.Combine(root, "site", "apps", app.Slug + ".html"), Page(app));
            items.Add(new()
            {
                ["icon"] = new Uri(baseAddress, "icons/" + app.Slug + ".png").AbsoluteUri,
                ["link"] = new Uri(baseAddress, "site/apps/" + app.Slug + ".html").AbsoluteUri,
                ["name"] = app.Name,
            });
        }
        var json = JsonSerializer.Serialize(new Dictionary<string, object> { ["Items"] = items }, new JsonSerializerOptions { WriteIndented = true });
        File.WriteAllText(Path.Combine(root, "crosspromo", identifier + ".json"), json + "\n", new UTF8Encoding(false));
        File.WriteAllText(Path.Combine(root, "site", "privacy.html"),
            "<!doctype html><html><head><meta charset=\"utf-8\"><title>Privacy</title></head><body><h1>Privacy policy</h1>"
            + "<p>Our games keep their settings on your device. This development server collects nothing.</p></body></html>\n");
    }

    /// <summary>An app's small page, where its store link leads.</summary>
    public static string Page(SampleApp app) =>
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{app.Name}</title></head><body><h1>{app.Name}</h1><p>Another game from the studio.</p></body></html>\n";

    /// <summary>Draws an app's icon: a rounded square in a vertical gradient with the app's shape on it.</summary>
    public static byte[] Icon(SampleApp app, int size = IconSize)
    {
        var pixels = new byte[size * size * 4];
        var radius = size * 0.18;
        for (var y = 0; y < size; y++)
        {
            var t = y / (double)(size - 1);
            for (var x = 0; x < size; x++)
            {
                var i = (y * size + x) * 4;
                if (!InsideRoundedSquare(x + 0.5, y + 0.5, size, radius)) continue;
                var (r, g, b) = Mix(app.Dark, app.Light, t * 0.6);
                if (InShape(app.Shape, (x + 0.5) / size, (y + 0.5) / size)) (r, g, b) = Mix(app.Light, 0xFFFFFF, 0.35);
                pixels[i] = r;
                pixels[i + 1] = g;
                pixels[i + 2] = b;
                pixels[i + 3] = 255;
            }
        }
        return PngWriter.Encode(size, size, pixels);
    }

    private static bool InsideRoundedSquare(double x, double y, int size, double radius)
    {
        var dx = Math.Max(0, Math.Max(radius - x, x - (size - radius)));
        var dy = Math.Max(0, Math.Max(radius - y, y - (size - radius)));
        return dx * dx + dy * dy <= radius * radius;
    }

    private static bool InShape(IconShape shape, double u, double v) => shape switch
    {
        IconShape.Circle => (u - 0.5) * (u - 0.5) + (v - 0.5) * (v - 0.5) <= 0.09,
        IconShape.Diamond => Math.Abs(u - 0.5) + Math.Abs(v - 0.5) <= 0.3,
        IconShape.Stripes => u > 0.2 && u < 0.8 && (int)(v * 8) % 2 == 1 && v > 0.2 && v < 0.8,
        _ => false,
    };

    private static (byte, byte, byte) Mix(int from, int to, double t)
    {
        byte Channel(int shift) => (byte)Math.Round(((from >> shift) & 0xFF) * (1 - t) + ((to >> shift) & 0xFF) * t);
        return (Channel(16), Channel(8), Channel(0));
    }
}
