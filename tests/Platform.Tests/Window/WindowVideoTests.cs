/*
 * Plays a four-frame clip from a temporary file into a UI image and checks, from captured window
 * pixels, that its frames appear in order. The scene's player gets its streaming from a service
 * registered before the scene is shown. The test then steps the host frame by frame, matches the
 * pixel at the image's centre with the clip's known colours, and stops once four changes are seen
 * or the time runs out.
 */
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Net;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Tests.Video;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Video;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>A playing video as the window draws it: each new frame replaces the picture in the image it plays into.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowVideoTests(WindowFixture fx) : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("featherdrop-window-video-");

    public void Dispose() => _dir.Delete(recursive: true);

    [WindowFact]
    public void The_frames_of_a_video_show_in_turn_in_its_image()
    {
        var file = Path.Combine(_dir.FullName, "clip.mjpg");
        File.WriteAllBytes(file, VideoClips.Video(4, 64, 48));
        var services = new ServiceRegistry().Add(new VideoStreaming(new Log(), new NetworkSettings()));
        var rect = new RectF(140, 660, 800, 600);
        VideoPlayer player = null!;
        fx.Show(scene =>
        {
            scene.CreateObject("cam").AddComponent(new Camera { Background = Colour.Black });
            var canvas = scene.CreateObject("canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<UIRect>();
            var screen = scene.CreateObject("screen", canvas);
            screen.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
            var image = screen.AddComponent(new UIImage());
            // The image starts hidden, so its colours can reach the screen only after playback has
            // made it active.
            screen.SetActive(false);
            // At 8 frames a second one video frame lasts 7.5 steps of 1/60 second, so several
            // captures in a row see the same colour.
            player = scene.CreateObject("player").AddComponent(new VideoPlayer { url = file, frameRate = 8f, targetImage = image });
        }, services: services);

        fx.Host.RunFrame(1f / 60f);
        var centre = WindowPixels.Of(fx.Host.ContentArea, rect.Center);
        var (cx, cy) = ((int)centre.X, (int)centre.Y);
        var seen = new List<int>();
        Pump.Until(() => seen.Count >= 4, "four frames of the video on screen", step: () =>
        {
            var shot = fx.Host.RunFrameAndCapture(1f / 60f);
            var p = shot[cx, cy];
            // The summed channel difference leaves room for lossy compression; FindIndex gives -1
            // when no colour is near.
            var index = Array.FindIndex(VideoClips.Colours, c => Math.Abs(c.R - p.R) + Math.Abs(c.G - p.G) + Math.Abs(c.B - p.B) < 45);
            // Only changes are recorded, so captures of 0, 0, 1, 1, 2 leave 0, 1, 2.
            if (index >= 0 && (seen.Count == 0 || seen[^1] != index)) seen.Add(index);
        }, seconds: 15);
        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal(4, player.FramesShown);
        var about = fx.Memory.Entries.Where(e => e.Message.Contains(player.TextureKey, StringComparison.Ordinal)).Select(e => e.Message);
        Assert.True(!about.Any(), string.Join("; ", about)); // never drawn before its first frame
    }
}
