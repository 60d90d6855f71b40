/*
 * Records a seeded, self-playing game and checks how many bytes the recorder holds at half time
 * and at the end, both with spill files on disk and with those files blocked. RecordWindowPlay
 * does the run and returns sizes and encoded files; the theory then decodes them, compares them
 * and, where spilling worked, replays the full run. Two smaller tests exercise BrotliSink and
 * FrameWriter on their own.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;
using Featherdrop.Replay;

namespace Featherdrop.Game.Tests.Replay;

/// <summary>
/// What an always-on recording holds in memory: about what its file takes, however long the
/// run, with files written from it mid-run and at its end that replay as recorded.
/// </summary>
[Collection(ReplayTests.Collection)]
public sealed class HeldRecordingTests : IDisposable
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance for each test case, so cases never meet each other's spill
    /// files.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-held-tests-");

    public void Dispose()
    {
        // A directory that cannot be deleted, for instance because a file is still open, is left
        // behind so that cleanup does not fail the test.
        try { _dir.Delete(recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Midway and HeldMidway are taken after half the frames, File and Held at the end. Unpacked is
    /// the recorder's FrameBytes plus two bytes for each frame.
    /// </summary>
    private sealed record Recorded(byte[] Midway, long HeldMidway, byte[] File, long Held, long Unpacked, ReplayFile Whole, int Warnings);

    private string Spill(int i) => Path.Combine(_dir.FullName, ReplayRecorder.SpillNames[i]);

    /// <summary>Twenty minutes as a window plays: a step that wavers about the display's, a pointer that wanders over the screen.</summary>
    private Recorded RecordWindowPlay(int frames, bool spilled)
    {
        var clock = new ReplayClock();
        var config = new Configuration.GameConfiguration { Offline = true };
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        using var engine = GameSetup.CreateEngine(log, _dir.FullName, config.Offline, seed: 4, configuration: config,
            wallClock: new WallClock(clock.Now));
        AutoPilot.Attach(engine);
        // Created before the scene loads, so that the load falls within the recording. Being
        // declared after the engine, it is also disposed before it.
        using var recorder = new ReplayRecorder(engine, config, 4, autoplay: true, observed: false, scene: 0, _dir.FullName, clock, ReplayReader.GameVersion);
        engine.LoadSceneNow(0);
        byte[]? midway = null;
        long heldMidway = 0;
        var random = new Random(4);
        float[] steps = [Step, 1f / 59.9f, 1f / 60.1f, 1f / 30f];
        for (var f = 1; f <= frames; f++)
        {
            var angle = f * 0.01f;
            // The pointer follows an ellipse, x from 70 to 470 and y from 180 to 780, and takes
            // about 628 frames for a turn.
            engine.Input.SetPointer(new System.Numerics.Vector2(270 + 200 * MathF.Cos(angle), 480 + 300 * MathF.Sin(angle)), false);
            // Of 20 equally likely draws, 14 give the plain step, 3 a slightly longer one, 2 a
            // slightly shorter one and 1 a step of double length. The fixed seed repeats the same
            // sequence in each case.
            engine.Tick(steps[random.Next(20) switch { < 14 => 0, < 17 => 1, < 19 => 2, _ => 3 }]);
            if (f == frames / 2)
            {
                // As at a new best: a file packed from what is held, and the recording goes on.
                midway = recorder.Encode();
                heldMidway = recorder.HeldBytes;
            }
        }
        // Has to run while the recorder is open, since its spill files are gone once it is
        // disposed. LinkTarget must be null so that a link does not pass for a real file.
        if (spilled) Assert.All(new[] { 0, 1 }, i => Assert.True(new FileInfo(Spill(i)) is { Exists: true, LinkTarget: null, Length: > 0 }));
        Assert.Equal(0, engine.ExceptionCount);
        // Arguments are evaluated from left to right, so HeldBytes is read after the final Encode
        // and includes whatever that leaves in memory.
        return new Recorded(midway!, heldMidway, recorder.Encode(), recorder.HeldBytes, recorder.FrameBytes + 2L * frames, recorder.Snapshot(), lines.Entries.Count(e => e.Message.Contains("spill file", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("spilled", true)]
    [InlineData("in memory where the spill files can't be made", false)]
    [InlineData("in memory where links stand at the spill files' names", false)]
    public void Twenty_minutes_of_a_windows_play_hold_little_and_files_packed_mid_run_and_at_the_end_replay(string kept, bool spilled)
    {
        // Twenty minutes at 60 frames a second: 72,000 frames, with half time at 36,000.
        const int frames = 20 * 60 * 60;
        var outside = Path.Combine(_dir.FullName, "outside");
        File.WriteAllText(outside, "not the game's");
        foreach (var i in new[] { 0, 1 })
        {
            // Links are tested for first because that case has spilled false as well. A directory
            // at the name blocks the file, while an ordinary leftover file must not stop the
            // recorder from spilling.
            if (kept.Contains("links", StringComparison.Ordinal)) File.CreateSymbolicLink(Spill(i), outside);
            else if (!spilled) Directory.CreateDirectory(Spill(i));
            else File.WriteAllText(Spill(i), "left by a run that was killed");
        }

        var (midway, heldMidway, file, held, raw, unpacked, warnings) = RecordWindowPlay(frames, spilled);

        // Unpacked, the frames and checksums take well over the file (and were held so, whole, with room to grow).
        Assert.True(raw > file.Length * 3 / 2, $"{raw} bytes unpacked, file {file.Length}, held {held}");
        if (spilled)
        {
            // With spilling, memory has a fixed ceiling of four pieces, and the second half of the
            // run may add at most one.
            Assert.True(held <= 4 * ByteSegments.PieceBytes && held <= heldMidway + ByteSegments.PieceBytes, $"{kept}: held {heldMidway} at half time, {held} at the end");
            Assert.Equal(0, warnings);
        }
        else
        {
            // In memory the limit grows with the packed file: a file of 1,000,000 bytes allows
            // 1,762,144 held.
            Assert.True(held < file.Length * 3 / 2 + 256 * 1024, $"{kept}: holds {held} bytes for a file of {file.Length}");
            Assert.True(held - heldMidway < (file.Length - midway.Length) * 3 / 2 + 128 * 1024, $"{kept}: held {heldMidway} at half time, {held} at the end");
            // Both names are blocked, yet the run logs a single warning.
            Assert.Equal(1, warnings);
        }
        // Writing through one of the links would have changed this file.
        Assert.Equal("not the game's", File.ReadAllText(outside));
        foreach (var i in new[] { 0, 1 }) Assert.Equal(spilled, !Path.Exists(Spill(i))); // the spill files go with the recording

        foreach (var (bytes, length) in new[] { (midway, frames / 2), (file, frames) })
        {
            Assert.True(ReplayFile.TryDecode(bytes, ReplayReader.GameVersion, out var read, out var problem), problem);
            Assert.Equal(length, read.End.Frames);
            if (length == frames)
            {
                // The snapshot was taken at the end, so only the full-length file can be compared
                // with it.
                Assert.Equal(unpacked.Frames, read.Frames);
                Assert.Equal(unpacked.Checksums, read.Checksums);
            }
            // The whole run played again where its pieces were read back from the disk (the stream packed on past the midway file's flush).
            if (!spilled || length != frames) continue;
            using var game = ReplayGame.TryStart(read, new Log(), windowed: false, out problem);
            Assert.True(game is not null, problem);
            while (game.Player.RunFrame()) { }
            Assert.True(game.Player.DivergedAt is null, $"diverged at {game.Player.DivergedAt}: {game.Player.DivergedHow}");
            Assert.Null(game.Player.CompareEnd());
        }
    }

    /// <summary>
    /// The sizes mix tiny writes with ones just below, exactly at and well above 65,536.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 7, 4096, 1, 65535, 65536, 200_000, 3 })]
    [InlineData(new[] { 300_000 })]
    [InlineData(new[] { 65536, 65536, 65536 })]
    public void A_packed_stream_reads_back_what_was_written_at_any_point_and_goes_on(int[] writes)
    {
        using var sink = new BrotliSink(quality: 5, window: 20);
        var written = new List<byte>();
        var random = new Random(writes.Length);
        foreach (var size in writes)
        {
            // Half repeats, half noise: both kinds of block the encoder makes.
            var bytes = new byte[size];
            for (var i = 0; i < size; i++) bytes[i] = i % 512 < 256 ? (byte)(i % 7) : (byte)random.Next(256);
            sink.Write(bytes);
            written.AddRange(bytes);

            // Reads back after each write, not just at the end: a copy must hold everything so far
            // and leave the sink able to take the next write.
            var back = new ByteSegments();
            sink.CopyTo(back);
            var copy = new byte[back.Length];
            back.CopyTo(copy);
            Assert.Equal(written.ToArray(), copy);
        }
    }

    [Fact]
    public void A_frame_with_a_large_download_leaves_no_buffer_of_its_size_behind()
    {
        using var frames = new FrameWriter();
        frames.EndFrame(Step);
        var body = new byte[3 * 1024 * 1024];
        // The value changes every 4,096 bytes and wraps after 1 MiB, so the body is the same 1 MiB
        // three times over.
        for (var i = 0; i < body.Length; i++) body[i] = (byte)(i / 4096);
        frames.Events.Raw(body);
        frames.EndFrame(Step);
        for (var f = 0; f < 100; f++) frames.EndFrame(Step);

        // Bytes counts what has passed through and Held what remains: over 3 MiB written, under
        // 256 KiB kept after a hundred small frames.
        Assert.True(frames.Bytes > body.Length);
        Assert.True(frames.Held < 256 * 1024, $"holds {frames.Held} bytes after a {body.Length}-byte frame");
        Assert.Equal(frames.Length, frames.Snapshot().Length);
    }
}
