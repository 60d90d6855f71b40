using System.Diagnostics;
using System.Text;
using Featherdrop.Testing;

namespace Featherdrop.Proof.Tests.Support;

/// <summary>
/// The game run through tests/GameUnderKill: every step of every stored file's write comes back
/// as a line, and a stop rule halts it at one of them to be killed with SIGKILL.
/// </summary>
public sealed class KilledGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _out = [];
    private readonly StringBuilder _err = new();
    private readonly TaskCompletionSource _stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public KilledGame(string rule, IReadOnlyDictionary<string, string> environment, params string[] gameArgs)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Featherdrop.GameUnderKill.dll");
        Assert.True(File.Exists(exe), $"missing {exe}");
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (name, value) in environment) start.Environment[name] = value;
        foreach (var a in new[] { exe, rule, "--" }.Concat(gameArgs)) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_out) _out.Add(e.Data);
            if (e.Data.StartsWith("@@ stopped ", StringComparison.Ordinal)) _stopped.TrySetResult();
        };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>The lines of the standard output so far.</summary>
    public string[] Lines { get { lock (_out) return _out.ToArray(); } }

    public string[] ErrorLines { get { lock (_err) return _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); } }

    public bool WaitForStop(TimeSpan timeout) => _stopped.Task.Wait(timeout);

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the readers
        return true;
    }

    public int ExitCode => _process.ExitCode;

    /// <summary>SIGKILL, as a crash or the system would end it: nothing of the game runs after.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}
