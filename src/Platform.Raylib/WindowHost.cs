using System.Diagnostics;
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// The desktop window: opens a portrait window, runs one engine frame per drawn frame with the
/// real frame time, and draws the current scene letterboxed to 9:16. F11 toggles full screen,
/// F12 saves a screenshot, closing the window ends <see cref="Run"/>. One per process.
/// </summary>
public sealed unsafe class WindowHost : IDisposable
{
    public const float AspectWidth = 9f;
    public const float AspectHeight = 16f;

    private readonly WindowHostOptions _options;
    private readonly Log _log;
    private readonly SceneRenderer _renderer;
    private readonly RenderList _list = new();
    private RenderQuality _quality;
    private bool _captureRequested;
    private Image _captured;
    private bool _disposed;

    private WindowHost(Engine? engine, Log log, WindowHostOptions options)
    {
        Engine = engine;
        _log = log;
        _options = options;
        _quality = options.Quality.Clone();
        _quality.Normalise();
        _renderer = new SceneRenderer(log);
        Fonts = FontLibrary.Load(log);
        Text = new TextRenderer(Fonts);
        ApplyQuality(_quality);
    }

    /// <summary>Opens the window. Throws <see cref="WindowUnavailableException"/> (one line, naming the way out) without a display.</summary>
    public static WindowHost Open(Engine? engine, Log log, WindowHostOptions? options = null)
    {
        options ??= new WindowHostOptions();
        if (!DisplayProbe.IsAvailable(out var reason)) throw new WindowUnavailableException(reason);
        SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = options.Resizable ? ConfigFlags.ResizableWindow : 0;
        SetConfigFlags(flags);
        InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Title);
        if (!IsWindowReady())
            throw new WindowUnavailableException($"The window couldn't be opened (no usable graphics driver): {DisplayProbe.Advice}");
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (the phone's back button)
        return new WindowHost(engine, log, options);
    }

    /// <summary>The engine ticked and drawn; null draws only the overlay.</summary>
    public Engine? Engine { get; set; }

    public FontLibrary Fonts { get; }
    public TextRenderer Text { get; }
    public RenderQuality Quality => _quality;
    public bool IsLit => _renderer.IsLit;
    public long FrameCount { get; private set; }

    /// <summary>Size in pixels the scene is drawn at before it is scaled into <see cref="ContentArea"/>.</summary>
    public int SceneWidth => _renderer.Target.Texture.Width;
    public int SceneHeight => _renderer.Target.Texture.Height;

    /// <summary>Draw calls of the last frame's scene (both passes).</summary>
    public int SceneDrawCalls => _renderer.DrawCalls;

    /// <summary>Wall time from process start to the first frame on screen.</summary>
    public TimeSpan? FirstFrameAfterStart { get; private set; }

    /// <summary>The 9:16 area of the window the picture fills, in window pixels.</summary>
    public Rectangle ContentArea { get; private set; }

    /// <summary>Pixels per 540-wide design unit, so overlays scale with the window.</summary>
    public float ContentScale => ContentArea.Width / 540f;

    /// <summary>Supplies drawn poses (interpolated physics bodies); null draws transforms.</summary>
    public IPoseProvider? Poses { get; set; }

    /// <summary>Called every frame after the scene, in window pixels: text and the UI go here.</summary>
    public event Action<WindowHost>? DrawOverlay;

    /// <summary>Takes effect from the next frame.</summary>
    public void ApplyQuality(RenderQuality quality)
    {
        _quality = quality.Clone();
        _quality.Normalise();
        SetTargetFPS(_quality.TargetFps);
    }

    /// <summary>Runs until the window closes (or the frame limits of the options); returns the exit code.</summary>
    public int Run()
    {
        while (!WindowShouldClose())
        {
            HandleHostKeys();
            var dt = Math.Clamp(GetFrameTime(), 0f, _options.MaxFrameSeconds);
            if (_options.ScreenshotAfterFrames > 0 && FrameCount + 1 == _options.ScreenshotAfterFrames)
            {
                var path = _options.ScreenshotPath ?? Path.Combine(Environment.CurrentDirectory, "featherdrop.png");
                var saved = SaveScreenshot(path, dt);
                return saved ? 0 : 1;
            }
            RunFrame(dt);
            if (_options.QuitAfterFrames > 0 && FrameCount >= _options.QuitAfterFrames) break;
        }
        return 0;
    }

    /// <summary>One frame: the engine's tick of <paramref name="seconds"/>, then drawing.</summary>
    public void RunFrame(float seconds)
    {
        Engine?.Tick(seconds);
        Draw();
        FrameCount++;
        FirstFrameAfterStart ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
    }

    /// <summary>Runs a frame and returns its pixels as shown (overlay included).</summary>
    public ScreenCapture RunFrameAndCapture(float seconds)
    {
        _captureRequested = true;
        RunFrame(seconds);
        var image = _captured;
        _captured = default;
        try
        {
            var colours = LoadImageColors(image);
            var pixels = new Colour[image.Width * image.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = colours[i].ToColour();
            UnloadImageColors(colours);
            return new ScreenCapture(image.Width, image.Height, pixels);
        }
        finally { UnloadImage(image); }
    }

    /// <summary>Runs a frame and saves it as a PNG at <paramref name="path"/> (made absolute against the working folder).</summary>
    public bool SaveScreenshot(string path, float seconds = 1f / 60f)
    {
        var full = Path.GetFullPath(path);
        try { Directory.CreateDirectory(Path.GetDirectoryName(full)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The screenshot '{full}' couldn't be saved: {e.Message}");
            return false;
        }
        _captureRequested = true;
        RunFrame(seconds);
        var ok = ExportImage(_captured, full);
        UnloadImage(_captured);
        _captured = default;
        if (ok) _log.Info($"Screenshot saved to '{full}'.");
        else _log.Error($"The screenshot '{full}' couldn't be saved.");
        return ok;
    }

    private void Draw()
    {
        var area = Letterbox(GetScreenWidth(), GetScreenHeight());
        ContentArea = area;
        var scale = _quality.ResolutionScale * _quality.Supersampling;
        _renderer.EnsureTarget((int)MathF.Round(area.Width * scale), (int)MathF.Round(area.Height * scale));

        var scene = Engine?.CurrentScene;
        if (scene is not null)
        {
            _list.Collect(scene, Poses);
            _renderer.Draw(_list, _quality);
        }

        BeginDrawing();
        ClearBackground(Color.Black);
        if (scene is not null)
        {
            var target = _renderer.Target.Texture;
            // render textures are stored bottom-up
            var source = new Rectangle(0, 0, target.Width, -target.Height);
            DrawTexturePro(target, source, area, Vector2.Zero, 0f, Color.White);
        }
        DrawOverlay?.Invoke(this);
        if (_captureRequested)
        {
            _captureRequested = false;
            Rlgl.DrawRenderBatchActive(); // the overlay is still batched until now
            _captured = LoadImageFromScreen();
        }
        EndDrawing();
    }

    /// <summary>The largest 9:16 rectangle centred in a window of the given size.</summary>
    public static Rectangle Letterbox(int windowWidth, int windowHeight)
    {
        float w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        var width = MathF.Min(w, h * AspectWidth / AspectHeight);
        var height = width * AspectHeight / AspectWidth;
        width = MathF.Round(width);
        height = MathF.Round(height);
        return new Rectangle(MathF.Floor((w - width) / 2f), MathF.Floor((h - height) / 2f), width, height);
    }

    private void HandleHostKeys()
    {
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
        if (IsKeyPressed(KeyboardKey.F12))
        {
            var folder = Path.Combine(_options.DataFolder ?? Environment.CurrentDirectory, "screenshots");
            SaveScreenshot(Path.Combine(folder, $"featherdrop-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png"));
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Fonts.Dispose();
        _renderer.Dispose();
        CloseWindow();
    }
}
