using System.Security.Cryptography;
using System.Text.Json;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Storage;

namespace Featherdrop.GameUnderKill;

/// <summary>
/// Runs the game with its usual command line after a stop rule:
/// <c>Featherdrop.GameUnderKill RULE -- game options</c>, where RULE is <c>none</c> or
/// <c>STEP:FILE:N[:KEY]</c>: stop at STEP (written, flushed, renamed) of the N-th write of FILE
/// (a file name such as settings.json, or <c>images</c> for any cached icon); with KEY, only
/// writes that change that key of a JSON object count. Every step of every write is printed as
/// <c>@@ STEP SHA256 PATH</c> (and <c>@@ values JSON</c> for settings), the stop as
/// <c>@@ stopped STEP PATH</c>; then the process waits to be killed.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var split = Array.IndexOf(args, "--");
        if (args.Length < 2 || split != 1 || !Rule.TryParse(args[0], out var rule))
        {
            Console.Error.WriteLine("usage: Featherdrop.GameUnderKill none|STEP:FILE:N[:KEY] -- game options");
            return 2;
        }
        if (!CommandLine.TryParse(args[2..], out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return CommandLine.BadUsageExitCode;
        }

        var gate = new object();
        AtomicFile.FaultPoint = (step, path, bytes) =>
        {
            lock (gate)
            {
                var name = step.ToString().ToLowerInvariant();
                Console.Out.WriteLine($"@@ {name} {Convert.ToHexString(SHA256.HashData(bytes))} {path}");
                if (step == AtomicFile.Step.Written && Path.GetFileName(path) == SettingsStore.DefaultFileName)
                    Console.Out.WriteLine($"@@ values {System.Text.Encoding.UTF8.GetString(bytes).ReplaceLineEndings("")}");
                if (rule?.Matches(step, path, bytes) == true)
                {
                    Console.Out.WriteLine($"@@ stopped {name} {path}");
                    Console.Out.Flush();
                    Thread.Sleep(Timeout.Infinite);
                }
            }
        };
        return GameApp.Run(options, Console.Out, Console.Error);
    }

    private sealed class Rule(AtomicFile.Step step, string file, int n, string? key)
    {
        private int _seen;
        private string? _lastValue;
        private bool _armed;
        private bool _started;

        public static bool TryParse(string text, out Rule? rule)
        {
            rule = null;
            if (text == "none") return true;
            var parts = text.Split(':');
            if (parts.Length is < 3 or > 4 || !Enum.TryParse<AtomicFile.Step>(parts[0], ignoreCase: true, out var step)
                || !int.TryParse(parts[2], out var n) || n < 1) return false;
            rule = new Rule(step, parts[1], n, parts.Length == 4 ? parts[3] : null);
            return true;
        }

        public bool Matches(AtomicFile.Step at, string path, ReadOnlySpan<byte> bytes)
        {
            var isFile = file == "images"
                ? path.Contains($"{Path.DirectorySeparatorChar}images{Path.DirectorySeparatorChar}", StringComparison.Ordinal)
                : Path.GetFileName(path) == file;
            if (!isFile) return false;
            // Each write is counted once, at its first step; its later steps belong to it.
            if (at == AtomicFile.Step.Written)
            {
                var counts = true;
                if (key is not null)
                {
                    var value = ValueOf(bytes, key);
                    counts = _started && value != _lastValue;
                    _started = true;
                    _lastValue = value;
                }
                if (counts) _seen++;
                _armed = counts && _seen == n;
            }
            return at == step && _armed;
        }

        private static string? ValueOf(ReadOnlySpan<byte> bytes, string key)
        {
            try
            {
                using var doc = JsonDocument.Parse(bytes.ToArray());
                return doc.RootElement.TryGetProperty(key, out var v) ? v.GetRawText() : null;
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }
}
