using System.Text;
using System.Text.Json;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// The window's placement kept in the data folder between runs, as a small JSON file:
/// <c>{"width": 540, "height": 960, "x": 100, "y": 40, "fullScreen": false}</c>. It is read
/// without following a link and written whole (<see cref="AtomicFile"/>); anything wrong with
/// it costs one warning and the window opens at its default size.
/// </summary>
public static class WindowPlacementFile
{
    public const string FileName = "window.json";

    private const int MaxFileBytes = 4096;

    public static string PathIn(string dataFolder) => Path.Combine(Path.GetFullPath(dataFolder), FileName);

    /// <summary>The placement the last run left; null when there is none or it can't be used (said in one warning).</summary>
    public static WindowPlacement? Load(string dataFolder, Log log)
    {
        var path = PathIn(dataFolder);
        byte[] bytes;
        try
        {
            if (!Path.Exists(path)) return null;
            if (RegularFile.IsLink(path)) return Unused(log, path, "it is a symbolic link, which is never followed");
            if (!RegularFile.TryReadAll(path, MaxFileBytes, out bytes, followLink: false))
                return Unused(log, path, $"it is larger than {MaxFileBytes} bytes");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return Unused(log, path, e.Message);
        }
        if (!TryParse(bytes, out var placement, out var problem)) return Unused(log, path, problem);
        return placement;
    }

    /// <summary>Writes <paramref name="placement"/>; false with one warning when it can't be (a link in the file's place is left as it is).</summary>
    public static bool Save(string dataFolder, WindowPlacement placement, Log log)
    {
        var path = PathIn(dataFolder);
        if (!placement.IsAllowed) return false;
        try
        {
            if (RegularFile.IsLink(path))
            {
                log.Warning($"The window's size isn't remembered: '{path}' is a symbolic link, which is never written through.");
                return false;
            }
            AtomicFile.WriteAllBytes(path, Encode(placement));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Warning($"The window's size isn't remembered: '{path}' couldn't be written ({e.Message}).");
            return false;
        }
    }

    public static byte[] Encode(WindowPlacement p) => Encoding.UTF8.GetBytes(
        $"{{\"width\": {p.Width}, \"height\": {p.Height}, \"x\": {p.X}, \"y\": {p.Y}, \"fullScreen\": {(p.FullScreen ? "true" : "false")}}}\n");

    /// <summary>Reads the file's JSON strictly: every field present, whole numbers within the window's bounds.</summary>
    public static bool TryParse(ReadOnlySpan<byte> json, out WindowPlacement placement, out string problem)
    {
        placement = default;
        try
        {
            using var document = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return Fail("it is not a JSON object", out problem);
            if (!Whole(root, "width", out var width, out problem) || !Whole(root, "height", out var height, out problem)
                || !Whole(root, "x", out var x, out problem) || !Whole(root, "y", out var y, out problem)) return false;
            if (!root.TryGetProperty("fullScreen", out var full) || full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                return Fail("'fullScreen' is not true or false", out problem);
            if (!WindowPlacement.IsSizeAllowed(width, height))
                return Fail($"{width}x{height} is not a window size from {WindowPlacement.MinWidth}x{WindowPlacement.MinHeight} to {WindowPlacement.MaxSide}x{WindowPlacement.MaxSide}", out problem);
            placement = new WindowPlacement(width, height, x, y, full.ValueKind == JsonValueKind.True);
            if (!placement.IsAllowed) return Fail($"the place {x},{y} is further than {WindowPlacement.MaxOffset} pixels off the screen", out problem);
            problem = "";
            return true;
        }
        catch (JsonException)
        {
            return Fail("it is not valid JSON", out problem);
        }
    }

    private static bool Whole(JsonElement root, string name, out int value, out string problem)
    {
        value = 0;
        problem = "";
        if (root.TryGetProperty(name, out var element) && element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value)) return true;
        return Fail($"'{name}' is not a whole number", out problem);
    }

    private static WindowPlacement? Unused(Log log, string path, string why)
    {
        log.Warning($"The window's remembered size in '{path}' can't be used ({why}); the window opens at its default size.");
        return null;
    }

    private static bool Fail(string message, out string problem)
    {
        problem = message;
        return false;
    }
}
