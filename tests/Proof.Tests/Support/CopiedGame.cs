using System.Diagnostics;
using System.Text;
using Featherdrop.Testing;

namespace Featherdrop.Proof.Tests.Support;

/// <summary>
/// The game's executable with everything beside it copied to a folder of its own, so a case can
/// damage what ships with it (its configuration, its string tables) without touching the build.
/// </summary>
public sealed class CopiedGame
{
    private CopiedGame(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Copies the game into <paramref name="folder"/> (made here).</summary>
    public static CopiedGame Into(string folder)
    {
        var from = AppContext.BaseDirectory;
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(folder, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(folder);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(folder, Path.GetRelativePath(from, file)));
        return new CopiedGame(folder);
    }

    /// <summary>Runs the copy to its end (a minute at most); the exit code with what it printed.</summary>
    public (int Code, string Out, string[] Errors) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost.Path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(Folder, "Featherdrop.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>()) start.Environment[name] = value;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (errors) errors.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            Assert.Fail("the game did not end");
        }
        process.WaitForExit();
        lock (errors)
            return (process.ExitCode, output.ToString(),
                errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
