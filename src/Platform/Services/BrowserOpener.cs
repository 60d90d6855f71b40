using System.ComponentModel;
using System.Diagnostics;
using Featherdrop.Platform.Logging;

namespace Featherdrop.Platform.Services;

/// <summary>
/// Opens a web address in the system browser. Only absolute http and https addresses are
/// opened, and never through a shell: the system opener gets the address as one argument,
/// so nothing in it can become a command.
/// </summary>
public sealed class BrowserOpener
{
    private readonly Log _log;
    private readonly Func<ProcessStartInfo, bool> _launch;

    /// <param name="launch">Starts the opener; tests pass their own so no browser opens.</param>
    public BrowserOpener(Log log, Func<ProcessStartInfo, bool>? launch = null)
    {
        _log = log;
        _launch = launch ?? Launch;
    }

    /// <summary>Opens <paramref name="url"/>; false (with a warning) when it is refused or the opener can't start.</summary>
    public bool OpenUrl(string? url)
    {
        if (!TryParse(url, out var uri))
        {
            _log.Warning($"Refused to open {Describe(url)}: only absolute http and https addresses are opened.");
            return false;
        }
        var start = StartInfoFor(uri);
        try
        {
            if (_launch(start)) return true;
            _log.Warning($"The browser couldn't be started for {SchemeAndHost(uri)}.");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"The browser couldn't be started for {SchemeAndHost(uri)}: {e.Message}");
            return false;
        }
    }

    // Addresses come from downloaded catalogues: the log gets where they lead, never the text itself
    // (a line break would forge a log line; a user name, password, path or query may be private).
    internal static string SchemeAndHost(Uri uri) => $"{uri.Scheme}://{uri.IdnHost}";

    internal static string Describe(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "an empty address";
        if (Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed))
            return parsed.IdnHost.Length > 0 ? $"an address to {SchemeAndHost(parsed)}" : $"a '{parsed.Scheme}:' address";
        return "an address that is not absolute";
    }

    internal static bool TryParse(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host)) return false;
        uri = parsed;
        return true;
    }

    /// <summary>The system opener with the escaped address as its single argument.</summary>
    internal static ProcessStartInfo StartInfoFor(Uri uri)
    {
        ProcessStartInfo start;
        if (OperatingSystem.IsWindows())
        {
            start = new ProcessStartInfo("rundll32.exe");
            start.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            start = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open");
        }
        start.UseShellExecute = false;
        start.CreateNoWindow = true;
        start.ArgumentList.Add(uri.AbsoluteUri);
        return start;
    }

    private static bool Launch(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
        return process is not null;
    }
}
