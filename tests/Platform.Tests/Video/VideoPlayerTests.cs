/*
 * Plays generated clips, and addresses that cannot be played, through a VideoPlayer in an engine
 * scene and checks its counters, events and log entries. A test usually writes a clip with
 * WriteVideo, builds the scene with Scene, fetches the player with PlayerOf and ticks frames
 * through Until. Decoding runs on another thread, so tests wait for a condition instead of
 * counting on a fixed number of frames.
 */
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Video;

namespace Featherdrop.Platform.Tests.Video;

/// <summary>The video player in a scene: its frames reach the screen at its rate, it loops when asked and fails plainly.</summary>
public sealed class VideoPlayerTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so each has its own folder.
    /// The scenes are disposed inside the test methods, before Dispose deletes the clips they play.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-video-");

    public void Dispose() => _dir.Delete(recursive: true);

    private string WriteVideo(byte[] video)
    {
        var path = Path.Combine(_dir.FullName, $"clip-{Guid.NewGuid():N}.mjpg");
        File.WriteAllBytes(path, video);
        return path;
    }

    /// <summary>
    /// Builds a scene with one player and its own streaming service. The stall timeout of two
    /// seconds is shorter than the ten that Until waits by default.
    /// </summary>
    private static EngineFixture Scene(string url, bool loop, float frameRate = 30f, UIImage? image = null, bool online = true)
    {
        var log = new Log();
        var services = new ServiceRegistry().Add(new VideoStreaming(log, new NetworkSettings(offline: !online)) { StallTimeout = TimeSpan.FromSeconds(2) });
        return new EngineFixture(scene =>
        {
            var screen = scene.CreateObject("Screen");
            if (image is not null)
            {
                screen.AddComponent(image);
                // The picture starts hidden, so finding it active later proves that the player
                // turned it on.
                screen.SetActive(false);
            }
            var player = scene.CreateObject("Player").AddComponent(new VideoPlayer { url = url, isLooping = loop, frameRate = frameRate, targetImage = image });
            _ = player;
        }, services);
    }

    /// <summary>
    /// Returns the index of the matching test colour, or -1 if none is near. One pixel is enough
    /// because each test frame has a single colour. The summed difference of 40 leaves room for
    /// JPEG loss, and since the closest two colours are 210 apart, no pixel can match both.
    /// </summary>
    private static int NearestColour(VideoFrame frame)
    {
        var p = frame.Pixels;
        return Array.FindIndex(VideoClips.Colours, c => Math.Abs(c.R - p[0]) + Math.Abs(c.G - p[1]) + Math.Abs(c.B - p[2]) < 40);
    }

    private static VideoPlayer PlayerOf(EngineFixture f) => f.Scene.FindComponent<VideoPlayer>()!;

    /// <summary>Frames of real time until <paramref name="done"/> holds; the pump works on its own thread meanwhile.</summary>
    private static void Until(EngineFixture f, Func<bool> done, string what, int seconds = 10) =>
        Pump.Until(done, $"not reached: {what}", step: () => f.Frames(1), seconds: seconds);

    [Fact]
    public void A_file_plays_each_frame_in_turn_into_its_picture_and_stops_at_the_end()
    {
        var image = new UIImage();
        using var f = Scene(WriteVideo(VideoClips.Video(4)), loop: false, image: image);
        var player = PlayerOf(f);
        var ends = 0;
        player.loopPointReached += _ => ends++;
        var screens = f.Engine.Services.Get<VideoScreens>();
        var seen = new List<int>();
        VideoFrame? last = null;
        Until(f, () =>
        {
            // A frame stays up for several ticks, so it is noted only when the object differs from
            // the last one. This runs before the check of ends, so a frame that is up when the end
            // is reported is still noted.
            if (screens.TryGet(player.TextureKey, out var frame) && !ReferenceEquals(frame, last))
            {
                last = frame;
                seen.Add(NearestColour(frame!));
            }
            return ends > 0;
        }, "the end of the video");

        Assert.Equal(4, player.FramesShown);
        Assert.Equal([0, 1, 2, 3], seen); // each frame reached the screen, in order
        // One end is reported, but no loop is counted, since the player does not start over.
        Assert.Equal((1, 0, false), (ends, player.LoopCount, player.HasFailed));
        Assert.True(image.Owner.ActiveSelf);
        Assert.Equal(player.TextureKey, image.Sprite!.TextureKey);
    }

    [Fact]
    public void Frames_come_at_the_stated_rate_of_real_time_not_faster()
    {
        // At 10 a second the 40 frames last about four seconds, so the clip does not end while ten
        // more are awaited.
        using var f = Scene(WriteVideo(VideoClips.Video(40)), loop: false, frameRate: 10f);
        var player = PlayerOf(f);
        Until(f, () => player.FramesShown > 0, "the first frame");
        // Measuring starts after the first frame, which keeps the time to open and decode the clip
        // out of the result.
        var shown = player.FramesShown;
        var start = f.Engine.Clock.UnscaledSeconds;
        Until(f, () => player.FramesShown >= shown + 10, "ten more frames");
        // Decoded ahead or not, ten frames at 10 a second need at least nine tenths of a second of clock.
        Assert.InRange(f.Engine.Clock.UnscaledSeconds - start, 0.9 - 1e-6, 5.0);
    }

    [Fact]
    public void A_looping_video_begins_again_at_its_end_and_skips_its_damaged_frame_each_time()
    {
        var frames = VideoClips.Video(3);
        // Three whole frames, then a fourth cut off after 40 bytes.
        var damaged = VideoClips.Join([frames, VideoClips.Frame(16, 16, VideoClips.Colours[3])[..40]]);
        using var f = Scene(WriteVideo(damaged), loop: true, frameRate: 60f);
        var player = PlayerOf(f);
        Until(f, () => player.LoopCount >= 3, "three loops");
        Assert.True(player.IsPlaying);
        Assert.False(player.HasFailed);
        // Three full passes show 3 * 3 = 9 good frames; up to three more may appear before the
        // wait notices the third loop.
        Assert.InRange(player.FramesShown, 9, 12);
        Assert.True(player.DamagedFrames >= 3);
        // The damaged frame is met on every pass but is logged only once.
        Assert.Single(f.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("A frame of the video", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("https://127.0.0.1:1/trailer.mjpg", "the server can't be reached", true)]
    [InlineData("https://127.0.0.1:1/trailer.mjpg", "the game runs offline", false)]
    [InlineData("ftp://example.test/trailer.mjpg", "only http and https addresses and files can be played", true)]
    [InlineData("trailer.mjpg", "only http and https addresses and files can be played", true)]
    [InlineData("/no/such/folder/trailer.mjpg", "the file does not exist", true)]
    public void An_address_that_cannot_be_played_stops_the_player_with_one_warning(string url, string reason, bool online)
    {
        // Looping is on, so the checks also show that a failed player does not begin again.
        using var f = Scene(url, loop: true, online: online);
        var player = PlayerOf(f);
        string? told = null;
        // Subscribed before Until ticks the scene, so the failure is heard when it comes.
        player.errorReceived += (_, r) => told = r;
        Until(f, () => player.HasFailed, "the failure");
        Assert.StartsWith(reason, player.Error);
        Assert.Equal(player.Error, told);
        Assert.False(player.IsPlaying);
        Assert.False(player.HasFrame);
        var warning = Assert.Single(f.Memory.Entries, e => e.Level >= LogLevel.Warning);
        Assert.StartsWith("The video ", warning.Message);
        Assert.DoesNotContain("trailer.mjpg", warning.Message); // the address is named by its host only
        // Thirty more frames must add no second warning.
        f.Frames(30);
        Assert.Single(f.Memory.Entries, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_video_without_a_single_good_frame_fails_instead_of_looping_for_ever()
    {
        // Four bytes that hold no JPEG picture: a looping player would otherwise reach the end
        // again and again with nothing to show.
        using var f = Scene(WriteVideo([1, 2, 3, 4]), loop: true);
        var player = PlayerOf(f);
        Until(f, () => player.HasFailed, "the failure");
        Assert.Equal("it has no frame that can be shown", player.Error);
    }

    [Fact]
    public void No_address_is_a_plain_note_and_hiding_the_player_stops_it()
    {
        using (var f = Scene("", loop: true))
        {
            var player = PlayerOf(f);
            f.Frames(2);
            Assert.Equal("no address is set", player.Error);
            // An empty address sets Error but is not worth a warning in the log.
            Assert.Equal(0, f.Memory.Count(LogLevel.Warning));
        }

        using var g = Scene(WriteVideo(VideoClips.Video(200)), loop: true, frameRate: 60f);
        var playing = PlayerOf(g);
        Until(g, () => playing.FramesShown > 2, "frames");
        playing.Owner.SetActive(false);
        // Checked with no frame in between: switching the object off stops the player at once.
        Assert.False(playing.IsPlaying);
        var shown = playing.FramesShown;
        g.Frames(30);
        Assert.Equal(shown, playing.FramesShown);
        playing.Owner.SetActive(true);
        // Nothing calls the player to resume; activating its object is enough, and the count must
        // pass the value taken while hidden.
        Until(g, () => playing.FramesShown > shown, "playing again once shown");
    }
}
