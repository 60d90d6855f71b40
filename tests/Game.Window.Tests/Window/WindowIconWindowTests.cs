using System.Diagnostics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;

namespace Featherdrop.Game.Tests.Window;

/// <summary>The window's icon: the shipped bird in the window's own icon property, and a bad icon file only a warning.</summary>
public sealed class WindowIconWindowTests
{
    /// <summary>The window's _NET_WM_ICON as the X server holds it: width, height, then the pixels; empty when unset.</summary>
    private static string IconProperty(string title)
    {
        var start = new ProcessStartInfo("xprop", ["-len", "12", "-name", title, "_NET_WM_ICON"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        Process xprop;
        try { xprop = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Fail("xprop (the x11-utils package) is needed to read the window's icon; .ci/run installs it.");
            throw;
        }
        using (xprop)
        {
            var text = xprop.StandardOutput.ReadToEnd();
            xprop.WaitForExit();
            return text.Contains("not found", StringComparison.Ordinal) ? "" : text;
        }
    }

    /// <summary>
    /// Opened hidden, as the game opens it before its start is made: it covers no other test's
    /// window on the shared display, and the X server holds its properties all the same.
    /// </summary>
    private static WindowHost OpenHidden(Log log, WindowHostOptions options) => WindowHost.Open(log, options, _ => 0, out _);

    /// <summary>A title of its own, so the window is found among the others on the shared display.</summary>
    private static WindowHostOptions Options(string? icon, out string title)
    {
        title = "featherdrop-icon-" + Guid.NewGuid().ToString("N");
        return new() { Identity = GameSetup.Identity with { WindowTitle = title }, Resizable = false, Audio = false, TellsFocus = false, IconFile = icon };
    }

    [WindowFact]
    public void The_shipped_bird_is_the_windows_icon_at_its_full_size()
    {
        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);
        Assert.True(File.Exists(WindowLauncher.IconFile), $"missing {WindowLauncher.IconFile}");
        using var host = OpenHidden(log, Options(WindowLauncher.IconFile, out var title));
        var property = IconProperty(title);
        Assert.Contains("Icon (256 x 256)", property); // xprop names the size the first bytes give
        Assert.DoesNotContain(memory.Entries, e => e.Level != LogLevel.Info);
    }

    [WindowFact]
    public void A_missing_or_damaged_icon_file_is_one_warning_and_the_window_opens_and_runs_without_one()
    {
        var dir = Directory.CreateTempSubdirectory("featherdrop-icon-");
        try
        {
            var damaged = Path.Combine(dir.FullName, "damaged.png");
            var png = File.ReadAllBytes(WindowLauncher.IconFile);
            File.WriteAllBytes(damaged, png[..(png.Length / 3)]); // cut short, as by a failed copy
            var text = Path.Combine(dir.FullName, "text.png");
            File.WriteAllText(text, "not a picture");
            var cases = new[] { Path.Combine(dir.FullName, "missing.png"), damaged, text, dir.FullName };
            foreach (var icon in cases)
            {
                var memory = new MemoryLogSink();
                var log = new Log();
                log.AddSink(memory);
                using var host = OpenHidden(log, Options(icon, out var title));
                for (var i = 0; i < 3; i++) host.RunFrame(1f / 60f);
                Assert.Equal(3, host.FrameCount);
                var warning = Assert.Single(memory.Entries, e => e.Level != LogLevel.Info);
                Assert.Equal(LogLevel.Warning, warning.Level);
                Assert.StartsWith($"The window's icon '{icon}' couldn't be used (", warning.Message);
                Assert.EndsWith("); the window shows the system's own.", warning.Message);
                Assert.Equal("", IconProperty(title));
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
