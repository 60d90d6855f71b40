using Featherdrop.Platform.Ads;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Raylib.Video;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Frames drawn off screen at a size of their own (store pictures larger than the window or the
/// virtual display): the engine ticks with a viewport of that size, the scene and its UI go into
/// a render texture, and the window shows nothing of it. Ads and notices are left out.
/// </summary>
public sealed unsafe partial class WindowHost
{
    /// <summary>Largest side of an off-screen frame, in pixels.</summary>
    public const int MaxOffscreenSide = 8192;

    /// <summary>The top canvas of an off-screen frame: the ad network's canvas lies above it.</summary>
    private const int BelowAds = AdNetwork.OverlaySortOrder - 1;

    /// <summary>Runs a frame of <paramref name="seconds"/> drawn off screen at <paramref name="width"/> × <paramref name="height"/> and saves it as a PNG.</summary>
    public bool SaveOffscreen(string path, int width, int height, float seconds = 1f / 60f)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The picture '{full}' couldn't be saved: {e.Message}");
            return false;
        }
        var image = RenderOffscreen(width, height, seconds);
        var ok = ExportImage(image, full);
        UnloadImage(image);
        if (ok) _log.Info($"Picture saved to '{full}' ({width}x{height}).");
        else _log.Error($"The picture '{full}' couldn't be saved.");
        return ok;
    }

    /// <summary>Runs a frame drawn off screen and keeps it as the texture <paramref name="key"/>, for sprites of later frames to show.</summary>
    public void CaptureOffscreenTexture(string key, int width, int height, float seconds = 1f / 60f)
    {
        var image = RenderOffscreen(width, height, seconds);
        var texture = LoadTextureFromImage(image);
        UnloadImage(image);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        Textures.Set(key, texture);
    }

    /// <summary>Runs a frame drawn off screen and returns its pixels, top row first.</summary>
    public ScreenCapture CaptureOffscreen(int width, int height, float seconds = 1f / 60f)
    {
        return TakeCapture(RenderOffscreen(width, height, seconds));
    }

    private Image RenderOffscreen(int width, int height, float seconds)
    {
        if (width is < 1 or > MaxOffscreenSide || height is < 1 or > MaxOffscreenSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"An off-screen frame is 1 to {MaxOffscreenSide} pixels a side, not {width}x{height}.");
        var area = new Rectangle(0, 0, width, height);
        if (_engine is { } engine)
        {
            engine.Viewport = Viewport.Whole(width, height);
            Input.Feed(engine.Input);
            var links = Links(engine);
            if (links.Images is { } images) Textures.Sync(images);
            engine.Tick(seconds);
            if (links.Videos is { } videos) VideoTextures.Sync(videos, Textures);
        }

        var scene = _engine?.CurrentScene;
        UISystem? ui = null;
        if (scene is not null)
        {
            _list.Collect(scene, Links(_engine!).Poses);
            // Supersampled only while the target stays within what every driver takes.
            var scale = _quality.Supersampling == 2 && width * 2 <= 4096 && height * 2 <= 4096 ? 2 : 1;
            _renderer.EnsureTarget(width * scale, height * scale);
            _renderer.DrawToTarget(_list, _quality);
            if (scene.TryGetSystem<UISystem>(out var found))
            {
                ui = found;
                _ui.PreparePictures(ui, BelowAds); // model pictures use render targets of their own
            }
        }

        var target = LoadRenderTexture(width, height);
        try
        {
            BeginTextureMode(target);
            ClearBackground(Color.Black);
            if (scene is not null)
            {
                _renderer.DrawTarget(area, _quality.EdgeSmoothing && _renderer.Target.Texture.Width == width);
                if (ui is not null) _ui.Draw(ui, area, BelowAds);
            }
            EndTextureMode();
            var image = LoadImageFromTexture(target.Texture);
            ImageFlipVertical(ref image); // texture rows run bottom-up
            FrameCount++;
            return image;
        }
        finally { UnloadRenderTexture(target); }
    }
}
