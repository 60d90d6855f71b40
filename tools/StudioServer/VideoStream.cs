using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Featherdrop.StudioServer;

/// <summary>
/// Videos as a live stream: GET /videos/NAME.stream sends the frames of videos/NAME.mjpg (JPEG
/// pictures laid end to end) as <c>multipart/x-mixed-replace</c>, one part per frame at
/// <c>fps</c> frames a second (default 12), each with its Content-Length unless
/// <c>nolength=1</c>; <c>loop=1</c> sends the video again and again until the client leaves.
/// A frame is cut at the next picture's start, so a damaged frame goes out as it is.
/// </summary>
public static class VideoStream
{
    public const string Boundary = "featherdropframe";
    private const string Prefix = "/videos/";
    private const string Suffix = ".stream";

    public static bool Matches(string path) =>
        path.StartsWith(Prefix, StringComparison.Ordinal) && path.EndsWith(Suffix, StringComparison.Ordinal) && path.Length > Prefix.Length + Suffix.Length;

    public static async Task ServeAsync(HttpContext context, Func<string, string?> resolve)
    {
        var path = context.Request.Path.Value!;
        var file = resolve(path[..^Suffix.Length] + ".mjpg");
        var response = context.Response;
        if (file is null)
        {
            await Text(context, 404, "Not found");
            return;
        }
        var query = context.Request.Query;
        var fps = 12.0;
        if (query.TryGetValue("fps", out var asked)
            && (!double.TryParse(asked.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fps) || !double.IsFinite(fps) || fps is <= 0 or > 120))
        {
            await Text(context, 400, "fps must be a number from 0 to 120");
            return;
        }
        var loop = query["loop"].ToString() == "1";
        var withLength = query["nolength"].ToString() != "1";
        var frames = Split(await File.ReadAllBytesAsync(file, context.RequestAborted));

        response.StatusCode = 200;
        response.ContentType = $"multipart/x-mixed-replace; boundary={Boundary}";
        response.Headers.CacheControl = "no-cache";
        if (HttpMethods.IsHead(context.Request.Method)) return;
        var pause = TimeSpan.FromSeconds(1.0 / fps);
        try
        {
            do
            {
                foreach (var frame in frames)
                {
                    var head = new StringBuilder().Append("--").Append(Boundary).Append("\r\nContent-Type: image/jpeg\r\n");
                    if (withLength) head.Append("Content-Length: ").Append(frame.Length.ToString(CultureInfo.InvariantCulture)).Append("\r\n");
                    head.Append("\r\n");
                    await response.Body.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), context.RequestAborted);
                    await response.Body.WriteAsync(frame, context.RequestAborted);
                    await response.Body.WriteAsync("\r\n"u8.ToArray(), context.RequestAborted);
                    await response.Body.FlushAsync(context.RequestAborted);
                    await Task.Delay(pause, context.RequestAborted);
                }
            } while (loop && frames.Count > 0);
            await response.Body.WriteAsync(Encoding.ASCII.GetBytes($"--{Boundary}--\r\n"), context.RequestAborted);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { } // the client went away
    }

    /// <summary>The pieces of the file from one JPEG start marker to the next.</summary>
    internal static List<ReadOnlyMemory<byte>> Split(byte[] video)
    {
        var starts = new List<int>();
        for (var i = 0; i + 2 < video.Length; i++)
            if (video[i] == 0xFF && video[i + 1] == 0xD8 && video[i + 2] == 0xFF) starts.Add(i);
        var frames = new List<ReadOnlyMemory<byte>>(starts.Count);
        for (var k = 0; k < starts.Count; k++)
        {
            var end = k + 1 < starts.Count ? starts[k + 1] : video.Length;
            frames.Add(video.AsMemory(starts[k], end - starts[k]));
        }
        return frames;
    }

    private static async Task Text(HttpContext context, int status, string text)
    {
        var body = Encoding.UTF8.GetBytes(text + "\n");
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    }
}
