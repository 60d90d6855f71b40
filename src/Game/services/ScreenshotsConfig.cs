using System.Text.Json;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Rendering;

/// <summary>
/// The titles and background colours of the store screenshots, read with one index: shot
/// number n shows <see cref="titles"/>[n] over <see cref="colors"/>[n]. The asset ships as
/// content/ScreenshotsConfig.json: <c>{"titles": ["..."], "colors": [[r, g, b, a], ...]}</c>
/// with channels from 0 to 1 (alpha may be left out).
/// </summary>
public sealed class ScreenshotsConfig
{
    public const string FileName = "ScreenshotsConfig.json";

    private const int MaxEntries = 100;
    private const int MaxFileBytes = 256 * 1024;

    public string[] titles = [];
    public Colour[] colors = [];

    /// <summary>The asset beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    /// <summary>Reads the asset at <paramref name="path"/>; false with one line in <paramref name="error"/> when it can't be used.</summary>
    public static bool TryLoad(string path, out ScreenshotsConfig config, out string error)
    {
        config = new ScreenshotsConfig();
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return Fail($"The screenshot configuration '{path}' is missing.", out error);
            // A pipe or an endless device in the asset's place must not hold the start.
            if (!RegularFile.TryReadAll(path, MaxFileBytes, out bytes))
                return Fail($"The screenshot configuration '{path}' is too large (over {MaxFileBytes / 1024} KB).", out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail($"The screenshot configuration '{path}' can't be read: {e.Message}", out error);
        }
        return TryParse(bytes, path, out config, out error);
    }

    /// <summary>Parses the asset's JSON; <paramref name="source"/> names it in the error.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, string source, out ScreenshotsConfig config, out string error)
    {
        config = new ScreenshotsConfig();
        try
        {
            // Parse takes memory rather than a span, hence the copy. The expected layout nests
            // three levels deep (object, list, colour); nesting beyond 8 throws JsonException,
            // caught below.
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Bad(source, "is not a JSON object", out error);
            if (!root.TryGetProperty("titles", out var titles) || titles.ValueKind != JsonValueKind.Array)
                return Bad(source, "has no array 'titles'", out error);
            if (!root.TryGetProperty("colors", out var colors) || colors.ValueKind != JsonValueKind.Array)
                return Bad(source, "has no array 'colors'", out error);
            if (titles.GetArrayLength() > MaxEntries || colors.GetArrayLength() > MaxEntries)
                return Bad(source, $"has more than {MaxEntries} entries", out error);

            var t = new List<string>();
            foreach (var title in titles.EnumerateArray())
            {
                // The count of titles accepted so far is the zero-based index of the refused one:
                // a number in third place reports "title 2".
                if (title.ValueKind != JsonValueKind.String) return Bad(source, $"title {t.Count} is not a text", out error);
                t.Add(title.GetString()!);
            }
            var c = new List<Colour>();
            foreach (var colour in colors.EnumerateArray())
            {
                if (!TryColour(colour, out var value)) return Bad(source, $"colour {c.Count} is not 3 or 4 numbers from 0 to 1", out error);
                c.Add(value);
            }
            // Replaces the empty config only once both loops have passed, so a bad last colour
            // leaves no half-filled result.
            config = new ScreenshotsConfig { titles = [.. t], colors = [.. c] };
            error = "";
            return true;
        }
        catch (JsonException e)
        {
            // The parser's message may span lines; flattening it keeps the error to one line.
            return Bad(source, $"is not valid JSON ({e.Message.ReplaceLineEndings(" ")})", out error);
        }
    }

    private static bool TryColour(JsonElement element, out Colour colour)
    {
        colour = default;
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() is < 3 or > 4) return false;
        // Alpha starts at 1, so [0.2, 0.4, 0.6] comes out opaque, while a fourth number overwrites
        // it.
        Span<float> channels = [0f, 0f, 0f, 1f];
        var i = 0;
        foreach (var channel in element.EnumerateArray())
        {
            // A number too large for a float, such as 1e50, can arrive as infinity instead of
            // failing the read.
            if (channel.ValueKind != JsonValueKind.Number || !channel.TryGetSingle(out var v) || !float.IsFinite(v) || v < 0f || v > 1f) return false;
            // The length check above keeps the index from 0 to 3.
            channels[i++] = v;
        }
        colour = Colour.FromFloats(channels[0], channels[1], channels[2], channels[3]);
        return true;
    }

    private static bool Bad(string source, string what, out string error) =>
        Fail($"The screenshot configuration '{source}' {what}.", out error);

    /// <summary>
    /// Returns false so that a caller can set the error and leave in one return statement.
    /// </summary>
    private static bool Fail(string message, out string error)
    {
        error = message;
        return false;
    }
}
