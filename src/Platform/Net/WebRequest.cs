using System.Text;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Net;

/// <summary>
/// One GET sent by <see cref="WebClient"/>. It starts when created and is awaited by a
/// routine with <c>Wait.For(request)</c>. The network work runs on a background thread; the
/// outcome is handed to the main thread and published there in one step, so a routine that
/// sees <see cref="IsDone"/> reads a complete, unchanging result. <see cref="Release"/>
/// (called when the waiting routine ends) cancels the transfer; nothing changes afterwards.
/// </summary>
public sealed class WebRequest : IRoutineAwaitable
{
    private readonly CancellationTokenSource _cancel = new();
    private Outcome? _outcome;
    private string? _text;
    private int _released;

    internal WebRequest(string url, TimeSpan timeout, int maxBodyBytes)
    {
        Url = url;
        Timeout = timeout;
        MaxBodyBytes = maxBodyBytes;
    }

    public string Url { get; }

    /// <summary>How long the request may take in all, from sending to the last byte.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The largest body this request keeps, counted after decompression; a larger one fails the request.</summary>
    public int MaxBodyBytes { get; }

    public bool IsDone => Volatile.Read(ref _outcome) is not null;

    public bool IsReleased => Volatile.Read(ref _released) != 0;

    public WebRequestResult Result => Volatile.Read(ref _outcome)?.Result ?? WebRequestResult.InProgress;

    /// <summary>The HTTP status code, or 0 when no answer came.</summary>
    public int ResponseCode => Volatile.Read(ref _outcome)?.Code ?? 0;

    /// <summary>What went wrong, or null while in progress and after a success.</summary>
    public string? Error => Volatile.Read(ref _outcome)?.Error;

    /// <summary>The response body (also kept for protocol errors); empty until done.</summary>
    public byte[] Bytes => Volatile.Read(ref _outcome)?.Body ?? [];

    /// <summary>The body as text, in the charset the server named (UTF-8 otherwise), without a byte-order mark.</summary>
    public string Text
    {
        get
        {
            var outcome = Volatile.Read(ref _outcome);
            if (outcome is null) return "";
            return _text ??= Decode(outcome.Body, outcome.Charset);
        }
    }

    /// <summary>The response's content type (e.g. "image/png"), or null.</summary>
    public string? ContentType => Volatile.Read(ref _outcome)?.ContentType;

    internal CancellationToken Cancellation => _cancel.Token;

    /// <summary>Cancels the transfer if it is still running. A request released before its end stays failed.</summary>
    public void Release()
    {
        if (Interlocked.Exchange(ref _released, 1) != 0) return;
        _cancel.Cancel();
        Interlocked.CompareExchange(ref _outcome, new Outcome(WebRequestResult.OtherFailure, 0, "Request was released before it finished", [], null, null), null);
    }

    /// <summary>Publishes an outcome that came from a replay's tape rather than the network (main thread).</summary>
    public void CompleteWith(WebRequestResult result, int code, string? error, byte[] body, string? charset, string? contentType) =>
        Complete(new Outcome(result, code, error, body, charset, contentType));

    /// <summary>The charset the server named, if any.</summary>
    public string? Charset => Volatile.Read(ref _outcome)?.Charset;

    /// <summary>Publishes the outcome, once; a released request keeps its released state.</summary>
    internal void Complete(Outcome outcome)
    {
        if (IsReleased) return;
        Interlocked.CompareExchange(ref _outcome, outcome, null);
    }

    private static string Decode(byte[] body, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* unknown charset: UTF-8 is the best guess */ }
        }
        var preamble = encoding.Preamble;
        var span = body.AsSpan();
        if (preamble.Length > 0 && span.StartsWith(preamble)) span = span[preamble.Length..];
        return encoding.GetString(span);
    }

    internal sealed record Outcome(WebRequestResult Result, int Code, string? Error, byte[] Body, string? Charset, string? ContentType);
}
