/*
 * Checks how the game treats its data folder when another game holds it, when something odd sits
 * at the lock or log path, and when the disk refuses writes. Some tests call
 * DataFolderLock.TryClaim in this process, others run the executable through GameProcess and judge
 * its exit code and error lines. TryClaim shows three outcomes here: true with a claim, false with
 * a message when the folder is held, and true with a null claim and a message when the game may
 * run unclaimed. xUnit builds a new instance for each test case, so no two cases share a folder.
 */
using System.Diagnostics;

namespace Featherdrop.Game.Tests.App;

public sealed class DataFolderClaimTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "featherdrop-tests", Guid.NewGuid().ToString("N"));

    public DataFolderClaimTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    private string LockPath => Path.Combine(_folder, DataFolderLock.FileName);

    private static void MakeFifo(string path)
    {
        // .NET has no call of its own for making a named pipe, so the system's tool does it; the
        // exit code is checked so that a test can't go on without its pipe.
        using var mk = Process.Start("mkfifo", [path]);
        mk.WaitForExit();
        Assert.Equal(0, mk.ExitCode);
    }

    [Fact]
    public void A_second_game_on_the_folder_says_so_in_one_line_and_exits_2_and_a_killed_games_lock_file_blocks_nobody()
    {
        // The long run keeps this game alive for the whole test; it ends at Kill below, or through
        // the using if an assertion fails first.
        using var first = GameProcess.Start("--headless", "--offline", "--seconds", "100000", "--data-dir", _folder);
        // The game claims its folder before it logs anything, so its first line says the claim is held.
        // (Probing with a claim of our own would make the game find the folder taken, now and then.)
        Pump.Until(() => first.ErrorLines.Length > 0, "the first game never claimed its folder",
            step: () => Assert.False(first.HasExited, "the first game ended early"), seconds: 30, pauseMs: 50);
        Assert.False(first.HasExited, "the first game ended early");
        // True alone doesn't mean the folder was free, since TryClaim also returns true with a
        // null claim when it lets a game run unclaimed. Only true together with a claim shows that
        // the first game holds nothing.
        Assert.False(DataFolderLock.TryClaim(_folder, out var probe, out _) && probe is not null, "the first game never claimed its folder");

        var second = GameProcess.Run("--headless", "--offline", "--seconds", "0.2", "--data-dir", _folder);

        Assert.Equal(GameApp.FolderInUseExitCode, second.Code);
        var line = Assert.Single(second.Errors);
        Assert.Contains($"'{_folder}'", line);
        Assert.Equal("", second.Out);
        Assert.False(first.HasExited);

        first.Kill();
        // Since the third game below starts although this file exists, the file's presence alone
        // must not count as a claim.
        Assert.True(File.Exists(LockPath)); // left behind, as by a crash

        var third = GameProcess.Run("--headless", "--offline", "--seconds", "0.2", "--data-dir", _folder);
        Assert.Equal(0, third.Code);
        // Both the refusal and the notice of running unclaimed name the folder, so its absence
        // shows that the third game got a real claim.
        Assert.DoesNotContain(third.Errors, l => l.Contains(_folder));
    }

    [Fact]
    public void A_claim_holds_until_released_even_within_one_process()
    {
        Assert.True(DataFolderLock.TryClaim(_folder, out var claim, out var message), message);
        Assert.NotNull(claim);

        // A lock that only keeps other processes out would let this second call through.
        Assert.False(DataFolderLock.TryClaim(_folder, out var second, out message));
        Assert.Null(second);
        Assert.Contains(_folder, message);
        Assert.DoesNotContain('\n', message);

        claim.Dispose();
        Assert.True(DataFolderLock.TryClaim(_folder, out var again, out _));
        Assert.NotNull(again);
        again.Dispose();
        // Releasing leaves the file in place, with the process id of the last claimant and a
        // newline in it.
        Assert.Equal($"{Environment.ProcessId}\n", File.ReadAllText(LockPath));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link")]
    [InlineData("dangling link")]
    public async Task A_lock_file_that_is_no_file_lets_the_game_run_unclaimed_saying_why(string kind)
    {
        // A file of the player's elsewhere, which a link in the lock's place leads to.
        var theirs = Path.Combine(Path.GetDirectoryName(_folder)!, Guid.NewGuid().ToString("N") + ".txt");
        // Only "link" gets a target; for "dangling link" the path stays empty, so the link leads
        // nowhere.
        if (kind == "link") File.WriteAllText(theirs, "mine");
        if (kind == "folder") Directory.CreateDirectory(LockPath);
        else if (kind == "fifo") MakeFifo(LockPath);
        else File.CreateSymbolicLink(LockPath, theirs);

        // Opening a pipe can block until someone opens its other end, so the claim runs on another
        // thread and gets ten seconds; a hang then fails the test instead of stalling the run.
        var task = Task.Run(() => (DataFolderLock.TryClaim(_folder, out var claim, out var message), claim, message));
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(10))) == task, "claiming waited on the lock file");

        var (ok, claim, message) = await task;
        Assert.True(ok);
        Assert.Null(claim);
        Assert.Contains(_folder, message);
        if (kind.EndsWith("link", StringComparison.Ordinal))
        {
            Assert.Contains($"{DataFolderLock.FileName}: it is a symbolic link", message);
            // For the dangling link this demands that no file exists: claiming must not create one
            // through the link.
            Assert.Equal(kind == "link", File.Exists(theirs));
            if (kind == "link") Assert.Equal("mine", File.ReadAllText(theirs));
            // The target lies beside the test folder, not in it, so Dispose would not remove it.
            File.Delete(theirs);
        }
    }

    /// <summary>
    /// Two ways to spoil the log: a plain file where the logs folder belongs, or a pipe under the
    /// log file's own name.
    /// </summary>
    public enum BadLog { LogsIsAFile, LogFileIsAFifo }

    [Theory]
    [InlineData(BadLog.LogsIsAFile)]
    [InlineData(BadLog.LogFileIsAFifo)]
    public void A_log_file_that_cannot_be_opened_costs_only_the_file_and_is_said_once(BadLog bad)
    {
        var logs = Path.Combine(_folder, "logs");
        if (bad == BadLog.LogsIsAFile) File.WriteAllText(logs, "mine");
        else
        {
            Directory.CreateDirectory(logs);
            MakeFifo(Path.Combine(logs, GameApp.LogFileName));
        }

        // A game that blocked on opening the pipe would run into the time limit in GameProcess and
        // fail there.
        var run = GameProcess.Run("--headless", "--offline", "--seconds", "0.5", "--data-dir", _folder);

        Assert.Equal(0, run.Code);
        var said = Assert.Single(run.Errors, l => l.Contains("log file"));
        Assert.StartsWith("[warning]", said);
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("   at ") || l.Contains("Unhandled exception"));
        if (bad == BadLog.LogsIsAFile) Assert.Equal("mine", File.ReadAllText(logs));
    }

    [Fact]
    public void A_data_folder_under_proc_runs_the_game_with_the_console_only()
    {
        // Nobody can create files under /proc, not even root, so this case needs no mount and no
        // change of permissions.
        var run = GameProcess.Run("--headless", "--offline", "--seconds", "0.5", "--data-dir", "/proc/self");

        Assert.Equal(0, run.Code);
        Assert.Single(run.Errors, l => l.Contains("log file"));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("   at ") || l.Contains("Unhandled exception"));
    }

    [MountFact]
    public void On_a_read_only_data_folder_the_game_runs_and_says_once_what_it_cannot_do()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        Directory.CreateDirectory(Path.Combine(disk.Path, "logs"));
        File.WriteAllText(Path.Combine(disk.Path, "settings.json"), "{\"coins\": 31, \"level\": 4}");
        // The folder and the settings have to be written before this, as nothing can be added
        // afterwards.
        disk.RemountReadOnly();

        var run = GameProcess.Run("--headless", "--offline", "--autoplay", "--seed", "3", "--seconds", "30", "--data-dir", disk.Path);

        Assert.Equal(0, run.Code);
        Assert.Single(run.Errors, l => l.Contains("log file"));
        Assert.Single(run.Errors, l => l.Contains("couldn't be claimed"));
        Assert.True(run.Errors.Count(l => l.Contains("Stored settings")) <= 2, string.Join("\n", run.Errors));
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("at ") || l.Contains("Unhandled exception"));
        Assert.Equal("{\"coins\": 31, \"level\": 4}", File.ReadAllText(Path.Combine(disk.Path, "settings.json")));
    }

    [MountFact]
    public void On_a_full_data_folder_the_game_runs_and_says_once_what_it_cannot_do()
    {
        using var disk = TmpfsMount.Create(kilobytes: 64);
        disk.Fill();

        var run = GameProcess.Run("--headless", "--offline", "--autoplay", "--seed", "3", "--seconds", "30", "--data-dir", disk.Path);

        Assert.Equal(0, run.Code);
        Assert.Single(run.Errors, l => l.Contains("log file"));
        // Unlike the read-only case, at least one line is required here, so a failure to store
        // can't pass in silence.
        var store = run.Errors.Where(l => l.Contains("Stored settings")).ToArray();
        Assert.InRange(store.Length, 1, 2); // the first failure, and the count of what was lost at the end
        Assert.DoesNotContain(run.Errors, l => l.StartsWith("at ") || l.Contains("Unhandled exception"));
    }
}
