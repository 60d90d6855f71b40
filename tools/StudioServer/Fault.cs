using System.Globalization;

namespace Featherdrop.StudioServer;

/// <summary>The ways a path can misbehave on purpose, for tests and for trying the game's fallbacks.</summary>
public enum FaultKind
{
    None,
    /// <summary>Answers with the status in the argument (default 500) and a short text body.</summary>
    Status,
    /// <summary>Drops the connection without answering.</summary>
    Reset,
    /// <summary>Sends the real body one byte at a time, the argument in milliseconds apart (default 200).</summary>
    Drip,
    /// <summary>Sends nothing until the client gives up.</summary>
    Hang,
    /// <summary>A 200 answer of random bytes, labelled as the file's type.</summary>
    Garbage,
    /// <summary>A complete 200 answer holding only the first half of the file.</summary>
    Truncated,
    /// <summary>Announces the whole file, sends half and drops the connection.</summary>
    Cut,
    /// <summary>A 200 answer of valid JSON padded to the argument's size in bytes (default 2 MB).</summary>
    Oversized,
    /// <summary>A small gzip body that unpacks to the argument's size in bytes (default 20 MB).</summary>
    GzipBomb,
    /// <summary>A redirect to the same path over plain http.</summary>
    RedirectScheme,
    /// <summary>The argument's number of redirects (default 1) on the same scheme, then the file.</summary>
    Redirect,
    /// <summary>Redirects to itself for ever.</summary>
    RedirectLoop,
    /// <summary>Answers 503 with a reason phrase that clears a terminal and retitles it (<see cref="Fault.HostileReason"/>).</summary>
    HostileReason,
}

/// <summary>One fault with its optional number, written as "name" or "name:number" (e.g. "status:503").</summary>
public readonly record struct Fault(FaultKind Kind, long? Argument = null)
{
    public static Fault None => default;

    /// <summary>The reason phrase of <see cref="FaultKind.HostileReason"/>: a screen clear, a window title, its bell and a DEL.</summary>
    public const string HostileReason = "Unavailable \u001b[2J\u001b]0;pwned\u0007 \u007f";

    private static readonly Dictionary<string, FaultKind> Names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["none"] = FaultKind.None,
        ["status"] = FaultKind.Status,
        ["reset"] = FaultKind.Reset,
        ["drip"] = FaultKind.Drip,
        ["hang"] = FaultKind.Hang,
        ["garbage"] = FaultKind.Garbage,
        ["truncated"] = FaultKind.Truncated,
        ["cut"] = FaultKind.Cut,
        ["oversized"] = FaultKind.Oversized,
        ["gzipbomb"] = FaultKind.GzipBomb,
        ["redirect-scheme"] = FaultKind.RedirectScheme,
        ["redirect"] = FaultKind.Redirect,
        ["redirect-loop"] = FaultKind.RedirectLoop,
        ["hostile-reason"] = FaultKind.HostileReason,
    };

    /// <summary>All fault names, for help texts and tests.</summary>
    public static IReadOnlyCollection<string> KnownNames => Names.Keys;

    public static bool TryParse(string? text, out Fault fault)
    {
        fault = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Trim().Split(':', 2);
        if (!Names.TryGetValue(parts[0], out var kind)) return false;
        long? argument = null;
        if (parts.Length == 2)
        {
            if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return false;
            argument = n;
        }
        if (kind == FaultKind.Status && argument is { } code && code is < 100 or > 599) return false;
        fault = new Fault(kind, argument);
        return true;
    }

    public override string ToString()
    {
        var kind = Kind;
        var name = Names.First(p => p.Value == kind).Key;
        return Argument is { } a ? $"{name}:{a.ToString(CultureInfo.InvariantCulture)}" : name;
    }
}
