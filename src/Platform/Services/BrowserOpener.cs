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
            _log.Warning($"Refused to open '{url}': only absolute http and https addresses are opened.");
            return false;
        }
        var start = StartInfoFor(uri);
        try
        {
            if (_launch(start)) return true;
            _log.Warning($"The browser couldn't be started for {uri.AbsoluteUri}.");
            return false;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.Warning($"The browser couldn't be started for {uri.AbsoluteUri}: {e.Message}");
            return false;
        }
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
