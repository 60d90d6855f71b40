using System.Text;
using Featherdrop.Platform.Text;

namespace Featherdrop;

/// <summary>
/// The command that started the game, as its user would type it again: the advice for a
/// machine without a display repeats it under a virtual display. Under <c>dotnet run</c> the
/// game is a child of the dotnet command, whose own command line is the one typed; otherwise it
/// is the game's executable (or <c>dotnet</c> and the game's library) with the game's arguments.
/// </summary>
public static class LaunchCommand
{
    private static string? _current;

    /// <summary>This process's command, worked out once.</summary>
    public static string Current => _current ??= Describe(Environment.ProcessPath, Environment.GetCommandLineArgs(),
        ParentCommandLine(), Environment.CurrentDirectory, Environment.GetEnvironmentVariable("PATH"));

    /// <param name="processPath">The running executable: the game's own, or the dotnet host.</param>
    /// <param name="args">The process's arguments as the runtime gives them: the game's library first.</param>
    /// <param name="parentArgs">The parent process's command line, when the system tells it.</param>
    public static string Describe(string? processPath, IReadOnlyList<string> args, IReadOnlyList<string>? parentArgs, string workingFolder, string? searchPath)
    {
        if (parentArgs is { Count: >= 2 } && IsDotnet(parentArgs[0]) && parentArgs[1] == "run")
            return Join(parentArgs, 1, parentArgs[0]);
        var own = args.Count > 0 ? 1 : 0;
        if (processPath is null) return Join(args, own, "featherdrop");
        if (IsDotnet(processPath))
            return args.Count > 0 ? Typed(OnPath(processPath, searchPath), Shown(args[0], workingFolder), args, 1) : OnPath(processPath, searchPath);
        return Join(args, own, Shown(processPath, workingFolder));
    }

    private static bool IsDotnet(string path) => Path.GetFileName(path) is "dotnet" or "dotnet.exe";

    /// <summary>"dotnet" when that name on the search path is this very host; its full path otherwise.</summary>
    private static string OnPath(string host, string? searchPath)
    {
        foreach (var folder in (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(folder, Path.GetFileName(host));
            try
            {
                if (!File.Exists(candidate)) continue;
                var real = File.ResolveLinkTarget(candidate, returnFinalTarget: true)?.FullName ?? candidate;
                var self = File.ResolveLinkTarget(host, returnFinalTarget: true)?.FullName ?? host;
                return string.Equals(Path.GetFullPath(real), Path.GetFullPath(self), StringComparison.Ordinal) ? "dotnet" : host;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        }
        return host;
    }

    /// <summary>A path under the working folder as a relative one a shell there runs (./game), others whole.</summary>
    private static string Shown(string path, string workingFolder)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var relative = Path.GetRelativePath(workingFolder, full);
            if (relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)) return full;
            return relative.Contains(Path.DirectorySeparatorChar) ? relative : "." + Path.DirectorySeparatorChar + relative;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return path;
        }
    }

    private static string Join(IReadOnlyList<string> args, int from, string first) => Typed(first, null, args, from);

    private static string Typed(string first, string? second, IReadOnlyList<string> args, int from)
    {
        var line = new StringBuilder(Quote(first));
        if (second is not null) line.Append(' ').Append(Quote(second));
        for (var i = from; i < args.Count; i++) line.Append(' ').Append(Quote(args[i]));
        return line.ToString();
    }

    /// <summary>An argument as a POSIX shell takes it back: plain when it can be, else in single quotes; escaped for the console.</summary>
    private static string Quote(string arg)
    {
        var plain = arg.Length > 0 && arg.All(c => char.IsAsciiLetterOrDigit(c) || "_@%+=:,./-".Contains(c));
        return Quoted.Text(plain ? arg : "'" + arg.Replace("'", "'\\''") + "'");
    }

    /// <summary>The parent process's arguments on Linux; null where the system doesn't tell.</summary>
    private static string[]? ParentCommandLine()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var stat = File.ReadAllText("/proc/self/stat");
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length < 2 || !int.TryParse(fields[1], out var parent) || parent <= 1) return null;
            var bytes = File.ReadAllBytes($"/proc/{parent}/cmdline");
            var text = Encoding.UTF8.GetString(bytes).TrimEnd('\0');
            return text.Length == 0 ? null : text.Split('\0');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException)
        {
            return null;
        }
    }
}
