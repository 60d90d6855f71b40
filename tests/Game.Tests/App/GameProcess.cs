using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using Featherdrop.Testing;

namespace Featherdrop.Game.Tests.App;

/// <summary>The game's executable run as a child process, as a player's shell would start it.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        // The dll must lie in the test's own output folder. It is checked first so that a missing
        // build fails with its path, not with an exit code of the host.
        var exe = Path.Combine(AppContext.BaseDirectory, "Featherdrop.dll");
        Assert.True(File.Exists(exe), $"missing {exe}");
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The dll has to be the first argument: the host passes everything after it on to the
        // game.
        start.ArgumentList.Add(exe);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        // A null Data marks the end of the stream, not an empty line, so it is not appended.
        _process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static GameProcess Start(params string[] args) => new(args);

    /// <summary>Runs to the end; the exit code with what it printed.</summary>
    public static (int Code, string Out, string[] Errors) Run(params string[] args) => RunWith(null, args);

    /// <summary>Runs to the end with <paramref name="environment"/> added to the child's variables.</summary>
    public static (int Code, string Out, string[] Errors) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        RunWith(environment, TimeSpan.FromSeconds(60), args);

    /// <summary>As <see cref="RunWith(IReadOnlyDictionary{string, string}?, string[])"/>, for runs longer than a minute.</summary>
    public static (int Code, string Out, string[] Errors) RunWith(IReadOnlyDictionary<string, string>? environment, TimeSpan timeout, params string[] args)
    {
        using var game = new GameProcess(args, environment);
        // On a timeout the assertion throws, and leaving the using block then kills the child.
        Assert.True(game._process.WaitForExit(timeout), "the game did not end");
        game._process.WaitForExit(); // drains the output readers
        return (game._process.ExitCode, game.Out, game.ErrorLines);
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>Waits for the end and the last of the output; false if it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Sends the game a signal, as <c>kill -TERM</c> or a terminal's Ctrl+C would.</summary>
    public void Signal(PosixSignal signal)
    {
        var number = signal switch { PosixSignal.SIGTERM => 15, PosixSignal.SIGINT => 2, _ => throw new ArgumentOutOfRangeException(nameof(signal)) };
        Assert.Equal(0, Kill(_process.Id, number));
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    public string Out { get { lock (_out) return _out.ToString(); } }

    public string[] ErrorLines { get { lock (_err) return _err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries); } }

    public void Kill()
    {
        // The kill takes child processes along, and the wait after it holds the caller until the
        // process has really ended.
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited) Kill();
        _process.Dispose();
    }
}
