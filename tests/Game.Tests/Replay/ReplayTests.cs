/*
 * Makes recordings, alters some of them, and checks how a replay judges them. RecordScripted plays
 * a fixed input script on an engine in this process and returns the recording as an object, so a
 * test can change its inputs, checks or end state before Write puts it on disk. Most replays then
 * run in a separate process, which shares no memory with the recording side; the exit code and
 * output tell a match from a divergence or a refusal. The refusal test also compares the temporary
 * folders on disk before and after, so the tests must not run beside others that create them.
 */
using System.Runtime.InteropServices;
using Featherdrop.Configuration;
using Featherdrop.Game.Tests.App;
using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Featherdrop.Replay;

namespace Featherdrop.Game.Tests.Replay;

/// <summary>
/// Recordings played again: a run recorded in one process replays in another to the same end
/// state, a run changed by one input is caught at the frame it went another way, and a file
/// that is not this game's recording is refused with one line and changes nothing.
/// </summary>
[Collection(Collection)]
public sealed class ReplayTests : IDisposable
{
    /// <summary>Tests that make replays' temporary folders, which one of these counts: one at a time.</summary>
    public const string Collection = "Replays' temporary folders";

    /// <summary>
    /// One frame at 60 frames a second. Frame counts here convert by it: 2400 frames are 40
    /// seconds.
    /// </summary>
    private const float Step = 1f / 60f;
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-replay-tests-");

    public void Dispose()
    {
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }

    private string PathOf(string name) => Path.Combine(_dir.FullName, name);

    /// <summary>A scripted player: flaps, holds, drops poo and clicks the screen at set frames; the network goes away for a while.</summary>
    private static void Script(Engine engine, int frame, Action<NetworkReachability> network, int extraTapAt = -1)
    {
        // The input depends on the frame number alone, so two recordings with the same arguments
        // get the same input. The periods differ, so the actions meet in changing combinations:
        // the jump held from frame 150 to 190 overlaps the tap at 188 (4 × 47).
        var input = engine.Input;
        if (frame % 47 == 0) input.Tap(GameActions.Jump);
        if (frame % 300 == 150) input.SetAction(GameActions.Jump, true);
        if (frame % 300 == 190) input.SetAction(GameActions.Jump, false);
        if (frame % 90 == 30) input.Tap(GameActions.Poo);
        // The press lasts five frames and is released two units away, so the pointer moves
        // slightly between down and up.
        if (frame % 600 == 400) input.SetPointer(new System.Numerics.Vector2(270, 700), true);
        if (frame % 600 == 405) input.SetPointer(new System.Numerics.Vector2(272, 702), false);
        if (frame % 700 == 650) input.Tap(GameActions.Continue);
        // The default of -1 matches no frame, as the count starts at 0.
        if (frame == extraTapAt) input.Tap(GameActions.Jump);
        // The network is away from frame 250 until 400, which is 2.5 seconds, long enough for an
        // ad load with one second of latency to fall inside.
        if (frame == 250) network(NetworkReachability.NotReachable);
        if (frame == 400) network(NetworkReachability.ReachableViaLocalAreaNetwork);
    }

    /// <summary>Records <paramref name="frames"/> frames of a fresh launch played by the script, as the executable's recorder does.</summary>
    private ReplayFile RecordScripted(string name, int frames, int extraTapAt = -1)
    {
        var data = PathOf(name);
        Directory.CreateDirectory(data);
        // This local is shared: the script's callback writes it and the engine's probe reads it.
        // That is how a scripted network change reaches the engine.
        var reach = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Ads that don't always fill, after a second: their outcomes are the network's draws.
        Assert.True(new AdNetworkOptions().TryApply("fill=0.6,latency=1,viewer=watch", out var ads, out _));
        var config = new GameConfiguration { Ads = ads, TESTADS = false, CorvaConfig = AdUnits() };
        // One clock serves both the engine's wall clock and the recorder, so the recording refers
        // to the same time the run saw.
        var clock = new ReplayClock();
        var log = new Log();
        using var engine = GameSetup.CreateEngine(log, data, offline: false, seed: 11, configuration: config,
            wallClock: new WallClock(clock.Now), reachabilityProbe: () => reach);
        // Seed and configuration must be the ones the engine was created with, since a replay sets
        // up its run from what the recorder was told. The recorder is made before the scene loads,
        // so that it is present from the first frame.
        using var recorder = new ReplayRecorder(engine, config, 11, autoplay: false, observed: false, scene: 0, data, clock, ReplayReader.GameVersion);
        engine.LoadSceneNow(0);
        for (var f = 0; f < frames; f++)
        {
            // Input is set before the tick, so the script's frame f acts in that same tick. The
            // other order would shift each input by a frame.
            Script(engine, f, r => reach = r, extraTapAt);
            engine.Tick(Step);
        }
        // A run with exceptions would make a poor reference, so it fails here and not later in a
        // replay.
        Assert.Equal(0, engine.ExceptionCount);
        // The snapshot is taken before the using declarations dispose the recorder and then the
        // engine.
        return recorder.Snapshot();
    }

    /// <summary>
    /// Fills in a value per configuration field. Ending the ad unit id with the field's name keeps
    /// the units distinct from one another.
    /// </summary>
    private static Dictionary<string, string> AdUnits() => GameConfiguration.CorvaConfigFields
        .ToDictionary(f => f, f => f.Contains("stat", StringComparison.Ordinal) ? "" : "ca-app-pub-1111111111111111/" + f);

    private string Write(string name, ReplayFile file) => Write(name, file.Encode());

    private string Write(string name, byte[] bytes)
    {
        var path = PathOf(name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_scripted_run_with_ads_and_a_network_change_replays_in_another_process_to_the_same_end()
    {
        // The frame count must reach past frame 400, so that the run includes both the loss and
        // the return of the network.
        var file = RecordScripted("scripted", 2400);
        Assert.True(file.AdOutcomes.Count >= 2, $"{file.AdOutcomes.Count} ad loads");
        Assert.Contains(file.AdOutcomes, o => o.Error is { Code: AdErrorCode.NetworkError }); // loaded while the network was away
        Assert.Contains(file.AdOutcomes, o => o.Error is null);
        // Fewer than 3 lives or some coins show that the script affected the game; an idle run
        // could match without testing the input.
        Assert.True(file.End.Lives < 3 || file.End.Coins > 0, $"the script did nothing: {file.End}");

        var run = GameProcess.Run("--headless", "--replay", Write("scripted.fdreplay", file));

        Assert.True(run.Code == 0, run.Out + string.Join("\n", run.Errors));
        Assert.Contains("Matched the recording", run.Out);
        Assert.Contains($"2400 of 2400 frames", run.Out);
    }

    [Fact]
    public void An_autoplay_run_recorded_by_the_executable_replays_to_the_same_end()
    {
        var path = PathOf("auto.fdreplay");
        var record = GameProcess.Run("--headless", "--autoplay", "--seconds", "90", "--seed", "5", "--data-dir", PathOf("auto-data"), "--record", path);
        Assert.True(record.Code == 0, string.Join("\n", record.Errors));
        Assert.True(ReplayReader.TryLoad(path, out var file, out var error), error);
        // 90 seconds at 60 frames a second are 5400 frames, so the executable steps at the same
        // rate as the scripted runs.
        Assert.Equal(5400, file.End.Frames);
        Assert.True(file.End.Coins > 0);

        var run = GameProcess.Run("--headless", "--replay", path);

        Assert.True(run.Code == 0, run.Out + string.Join("\n", run.Errors));
        Assert.Contains("Matched the recording", run.Out);
        Assert.Contains($"coins {file.End.Coins}, level {file.End.Level}, lives {file.End.Lives}", run.Out);
    }

    [Fact]
    public void A_run_changed_by_one_input_diverges_with_exit_3_at_the_frame_it_went_another_way()
    {
        const int changedAt = 205; // in flight, between two of the script's flaps
        // Both runs share seed, settings and script, so the extra tap is their one difference in
        // input. Frame 205 falls between the taps at 188 and 235, after the hold released at 190.
        var recorded = RecordScripted("a", 1500);
        var changed = RecordScripted("b", 1500, extraTapAt: changedAt);
        // The frame where the two runs first differ: the extra flap shows in its own frame or the one after.
        var first = Enumerable.Range(0, 1500).First(i => recorded.Checksums[i] != changed.Checksums[i]) + 1;
        // Script frames count from 0 and reported frames from 1, so the tap at 205 belongs to
        // frame 206. The range allows 206 to 208.
        Assert.InRange(first, changedAt + 1, changedAt + 3);

        // The changed run's input against the recording's checks: a replay of a run that went another way.
        changed.Checksums = recorded.Checksums;
        // The end state goes along with the checksums, so everything the replay is compared with
        // comes from the unchanged run, while the input stays the changed one's.
        changed.End = recorded.End;
        var run = GameProcess.Run("--headless", "--replay", Write("changed.fdreplay", changed));

        Assert.True(run.Code == ReplayRun.DivergedExitCode, run.Out + string.Join("\n", run.Errors));
        Assert.Contains($"Diverged at frame {first}:", run.Out);
    }

    [Fact]
    public void An_end_state_that_differs_diverges_at_the_end()
    {
        var file = RecordScripted("end", 600);
        // The checksums are left alone, so each frame still matches and the difference can show
        // just at the end. The replay reaches the original count, which is 5 below the altered
        // value, hence the subtraction in the expected message.
        file.End = file.End with { Coins = file.End.Coins + 5 };
        var output = new StringWriter();

        var code = GameApp.Run(new LaunchOptions { Headless = true, ReplayFile = Write("end.fdreplay", file) }, output, new StringWriter());

        Assert.Equal(ReplayRun.DivergedExitCode, code);
        Assert.Contains($"Diverged at the end (frame 600): coins {file.End.Coins - 5}, recorded {file.End.Coins}.", output.ToString());
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "text", "is not a Featherdrop replay" },
        { "empty", "is not a Featherdrop replay" },
        { "format", "is a replay of format 99; this game plays format 1" },
        { "version", "was recorded by Featherdrop 0.0.1; this is " },
        { "truncated", "is cut short" },
        { "appended", "is damaged: bytes follow the end of its recording" },
        { "flipped", "is damaged: its content doesn't match its check" },
        { "frames", "is damaged: " },
        { "link", "is a symbolic link; a replay is read only from a plain file" },
        { "pipe", "can't be read: " },
        { "device", "is larger than 64 MB" }, // an endless device is read only up to the cap
        { "huge", "is larger than 64 MB" },
        { "folder", "is a folder, not a replay file" },
        { "missing", "does not exist" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_this_games_recording_gets_one_line_exit_2_and_nothing_changes(string kind, string says)
    {
        // The "or" belongs to the pattern, so this skips both kinds outside Linux and no others.
        if (!OperatingSystem.IsLinux() && kind is "pipe" or "device") return; // no FIFO or /dev/zero to make there
        var good = RecordScripted("good", 120);
        var bytes = good.Encode();
        var path = PathOf("bad.fdreplay");
        switch (kind)
        {
            case "text": File.WriteAllText(path, "{ \"not\": \"a replay\" }"); break;
            case "empty": File.WriteAllBytes(path, []); break;
            case "format":
                // The byte at offset 8 is read as the format number, as the expected "format 99"
                // shows. The refusal must name the format although the rest of the content is
                // unchanged.
                bytes[8] = 99;
                File.WriteAllBytes(path, bytes);
                break;
            case "version":
                // Encoding again after the change keeps the file consistent in itself, so the
                // version is the reason for refusal and not damage.
                good.GameVersion = "0.0.1";
                File.WriteAllBytes(path, good.Encode());
                break;
            case "truncated": File.WriteAllBytes(path, bytes[..^40]); break;
            case "appended": File.WriteAllBytes(path, [.. bytes, 0, 1, 2]); break;
            case "flipped":
                // Flips a single bit near the end and keeps the length, so neither the "cut short"
                // nor the "bytes follow" case applies.
                bytes[^10] ^= 0x40;
                File.WriteAllBytes(path, bytes);
                break;
            case "frames":
                // Well packed and checked, but its frames run past what its end state says.
                good.End = good.End with { Frames = good.End.Frames + 1 };
                // One more checksum keeps the list as long as the raised frame count, so the
                // mismatch lies between these two and the recorded frames.
                good.Checksums = [.. good.Checksums, 0];
                File.WriteAllBytes(path, good.Encode());
                break;
            case "link":
                File.WriteAllBytes(PathOf("target.fdreplay"), bytes);
                File.CreateSymbolicLink(path, PathOf("target.fdreplay"));
                break;
            case "pipe":
                // 0x1B6 is octal 666, read and write for everyone before the umask; C# has no
                // octal literals. mkfifo returns 0 on success.
                Assert.Equal(0, MakeFifo(path, 0x1B6));
                break;
            case "device": path = "/dev/zero"; break;
            case "huge":
                // Sets the length to one byte over the cap without writing content. The using
                // statement closes the file before the game opens it.
                using (var f = File.Create(path)) f.SetLength(ReplayFile.MaxFileBytes + 1);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "missing": break;
        }
        // Taken after the bad file is in place and before the game starts, so a difference
        // afterwards can be put down to the refused replay.
        var before = Listing();
        var tempBefore = ReplayFolders();

        var run = GameProcess.Run("--headless", "--replay", path);

        Assert.Equal(CommandLine.BadUsageExitCode, run.Code);
        // One error line and no normal output: the refusal must come before anything of a run is
        // reported.
        var line = Assert.Single(run.Errors);
        Assert.StartsWith($"The replay '{path}' ", line);
        Assert.Contains(says, line);
        Assert.Equal("", run.Out);
        Assert.Equal(before, Listing());
        Assert.Equal(tempBefore, ReplayFolders());
    }

    [Theory]
    [InlineData("")]
    [InlineData("fill=0.35,latency=2.5,interstitial=3,video=12,viewer=skip")]
    [InlineData("fail=banner:network+rewarded:present+rewarded-interstitial:no-fill+interstitial:internal")]
    [InlineData("fill=0,fail=interstitial:invalid,viewer=watch")]
    public void The_ad_rules_a_recording_keeps_read_back_to_the_same_network(string rules)
    {
        Assert.True(new AdNetworkOptions().TryApply(rules, out var options, out var error), error);
        var kept = ReplaySetup.AdRules(options);

        // The rules go from text to options, to kept text, and back to options. Comparing just the
        // texts would miss a setting that AdRules left out both times, so the option values are
        // compared as well.
        Assert.True(new AdNetworkOptions().TryApply(kept, out var back, out error), error);
        Assert.Equal(kept, ReplaySetup.AdRules(back));
        Assert.Equal((options.FillRate, options.LoadLatencySeconds, options.InterstitialSeconds, options.RewardedSeconds, options.Viewer),
            (back.FillRate, back.LoadLatencySeconds, back.InterstitialSeconds, back.RewardedSeconds, back.Viewer));
        // Sorted by key, because the order in which the failures are listed makes no difference.
        Assert.Equal(options.Failures.OrderBy(f => f.Key), back.Failures.OrderBy(f => f.Key));
    }

    /// <summary>Every file under the test's folder with its size and time: what a refused replay must leave as it was.</summary>
    private string[] Listing() => _dir.EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
        .Select(i => $"{i.FullName} {(i is FileInfo f && !f.Attributes.HasFlag(FileAttributes.ReparsePoint) && f.Exists && (f.Attributes & FileAttributes.Device) == 0 ? f.Length : -1)} {i.LastWriteTimeUtc.Ticks}")
        .Order().ToArray();

    /// <summary>
    /// This class's own folder starts with "featherdrop-replay-tests-" and so fits the search
    /// pattern; the filter takes it out. What remains are the folders a replay makes for itself,
    /// sorted so that two listings can be compared.
    /// </summary>
    private static string[] ReplayFolders() => Directory.GetDirectories(Path.GetTempPath(), "featherdrop-replay-*").Where(d => !d.Contains("tests")).Order().ToArray();

    /// <summary>
    /// .NET has no call of its own for making a FIFO, so this goes to the C library. The refusal
    /// test reaches it on Linux alone, having returned earlier elsewhere.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo(string path, int mode);
}
