using System.Diagnostics;
using System.Numerics;
using Featherdrop.Platform.Audio;
using Featherdrop.Platform.Files;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib.Audio;
using Featherdrop.Platform.Raylib.Images;
using Featherdrop.Platform.Raylib.Input;
using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Raylib.UI;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;
using Featherdrop.Platform.Video;
using Featherdrop.Platform.Raylib.Video;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// The desktop window: opens a portrait window, runs one engine frame per drawn frame with the
/// real frame time, and draws the current scene and its UI letterboxed to 9:16. Each loop it
/// first feeds the engine's input, screen and quality from the window, then ticks, then draws.
/// F11 toggles full screen, F12 saves a screenshot; closing the window or the game's quit
/// request ends <see cref="Run"/>. One per process.
/// </summary>
public sealed unsafe partial class WindowHost : IDisposable
{
    private const float AspectWidth = 9f;
    private const float AspectHeight = 16f;

    private readonly WindowHostOptions _options;
    private readonly Log _log;
    private readonly SceneRenderer _renderer;
    private readonly UIRenderer _ui;
    private readonly RenderList _list = new();
    private readonly NoticeOverlay _notices = new();
    private readonly IAudioBackend _audio;
    private readonly RaylibAudioBackend? _audioDevice;
    private readonly RawButtonClicks? _rawClicks;
    private readonly PhaseClock? _clock;
    private readonly InputState _dropped = new();
    private RenderQuality _quality;
    private Engine? _engine;
    private EngineLinks _links;
    private bool _captureRequested;
    private bool _everFocused;
    private Image _captured;
    private bool _disposed;

    private WindowHost(Log log, WindowHostOptions options, FontLibrary.Rasterising font, IAudioBackend audio, RaylibAudioBackend? device)
    {
        _log = log;
        _options = options;
        _quality = options.Quality.Clone();
        _quality.Normalise();
        _renderer = new SceneRenderer(log);
        Fonts = FontLibrary.Load(log, font);
        Fonts.LendToShapes();
        Text = new TextRenderer(Fonts);
        Textures = new TextureStore(log);
        _ui = new UIRenderer(Text, Textures);
        if (options.TimePhases || options.PhasesOnCpu)
        {
            _clock = new PhaseClock(waits: !options.PhasesOnCpu);
            _renderer.Clock = _clock;
        }
        _rawClicks = RawButtonClicks.TryOpen(log);
        Input = new WindowInput(_rawClicks);
        _audio = audio;
        _audioDevice = device;
        ApplyQuality(_quality);
    }

    /// <summary>
    /// Opens the window, before any engine: the engine is then made with the window's
    /// <see cref="Audio"/> and handed over through <see cref="Engine"/>. Throws
    /// <see cref="WindowUnavailableException"/> (one line, naming the way out) without a display.
    /// </summary>
    public static WindowHost Open(Log log, WindowHostOptions? options = null)
    {
        var host = Open(log, options, static _ => 0, out _);
        host.Show();
        return host;
    }

    /// <summary>
    /// Opens the window while <paramref name="alongside"/> runs on a worker thread with the sound
    /// device, which needs no window: an app's start (its settings, the engine, the first scene)
    /// runs while the graphics context, the slow part of opening, comes up. <paramref name="alongside"/> must not touch the
    /// window or the graphics. When the window can't open, what it made is disposed and
    /// <see cref="WindowUnavailableException"/> thrown; when it throws, the window closes and its
    /// exception is thrown as it was. The window opens hidden, so a start that stops (a bad
    /// setting, say) shows nothing: <see cref="Show"/> puts it on screen.
    /// </summary>
    public static WindowHost Open<T>(Log log, WindowHostOptions? options, Func<IAudioBackend, T> alongside, out T made)
    {
        options ??= new WindowHostOptions();
        var advice = options.Identity.NoDisplayAdvice;
        if (!DisplayProbe.IsAvailable(out var reason, advice)) throw new WindowUnavailableException(reason);
        SetTraceLogLevel(TraceLogLevel.Warning);
        RaylibAudioBackend? device = null;
        var audio = options.Audio ? RaylibAudioBackend.Open(log, out device) : new SilentAudioBackend();
        var making = Task.Run(() => alongside(audio));
        WindowHost host;
        try
        {
            host = OpenWindow(log, options, audio, device);
        }
        catch
        {
            DisposeMade(log, making);
            device?.Dispose();
            throw;
        }
        try
        {
            made = making.GetAwaiter().GetResult();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        return host;
    }

    private static WindowHost OpenWindow(Log log, WindowHostOptions options, IAudioBackend audio, RaylibAudioBackend? device)
    {
        SetConfigFlags((options.Resizable ? ConfigFlags.ResizableWindow : 0) | ConfigFlags.HiddenWindow);
        // Glyphs need no window: rasterising them while it opens takes them off the way to the first frame.
        var font = FontLibrary.StartRasterising();
        InitWindow(Math.Max(90, options.Width), Math.Max(160, options.Height), options.Identity.WindowTitle);
        if (!IsWindowReady())
        {
            font.Discard();
            throw new WindowUnavailableException(DisplayProbe.WithAdvice("The window couldn't be opened (no usable graphics driver)", options.Identity.NoDisplayAdvice));
        }
        SetExitKey(KeyboardKey.Null); // Escape belongs to the game (the phone's back button)
        if (options.IconFile is { } icon) SetIcon(log, icon);
        Place(options);
        var host = new WindowHost(log, options, font, audio, device);
        host.AfterOpen();
        return host;
    }

    /// <summary>The largest icon file read: a 256-pixel PNG is far smaller.</summary>
    private const int MaxIconBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Shows <paramref name="path"/> as the window's icon. macOS gives a window no icon of its own
    /// (an app's comes from its bundle), so nothing is asked of it there.
    /// </summary>
    private static void SetIcon(Log log, string path)
    {
        if (OperatingSystem.IsMacOS()) return;
        string reason;
        try
        {
            if (!RegularFile.TryReadAll(path, MaxIconBytes, out var bytes)) reason = $"larger than {MaxIconBytes / (1024 * 1024)} MB";
            else if (!TextureLoader.TryDecode(bytes, out var image, out reason)) reason = $"not a picture: {reason}";
            else
            {
                SetWindowIcon(image);
                UnloadImage(image);
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            reason = e.Message;
        }
        log.Warning($"The window's icon '{path}' couldn't be used ({reason}); the window shows the system's own.");
    }

    /// <summary>What was made for a window that never opened goes with it; its own failure is only logged, the window's is the one thrown.</summary>
    private static void DisposeMade<T>(Log log, Task<T> making)
    {
        try { (making.GetAwaiter().GetResult() as IDisposable)?.Dispose(); }
        catch (Exception e) { log.Error($"The work done while the window opened failed too: {e.Message}"); }
    }

    public bool IsShown => !IsWindowState(ConfigFlags.HiddenWindow);

    /// <summary>Puts the window, opened hidden, on screen.</summary>
    public void Show()
    {
        if (IsWindowState(ConfigFlags.HiddenWindow)) ClearWindowState(ConfigFlags.HiddenWindow);
        ShowFullScreenIfAsked();
    }

    /// <summary>The monitor's size is known only once a window is open: resize and centre it there.</summary>
    private static void FitMonitor(float fraction)
    {
        var monitor = GetCurrentMonitor();
        int mw = GetMonitorWidth(monitor), mh = GetMonitorHeight(monitor);
        if (WindowHostOptions.FitTo(mw, mh, fraction) is not { } size) return;
        var (w, h) = size;
        SetWindowSize(w, h);
        var at = GetMonitorPosition(monitor);
        SetWindowPosition((int)at.X + (mw - w) / 2, (int)at.Y + (mh - h) / 2);
    }

    /// <summary>
    /// The engine ticked and drawn; null draws only the overlay. It must have been made with
    /// the engine's standard services (input, sound output, images, drawn poses).
    /// </summary>
    public Engine? Engine
    {
        get => _engine;
        set
        {
            _engine = value;
            _links = default;
        }
    }

    public FontLibrary Fonts { get; }
    public TextRenderer Text { get; }

    /// <summary>The textures sprites name; the engine's <see cref="ImageLibrary"/> is decoded into it every frame.</summary>
    public TextureStore Textures { get; }

    /// <summary>The pointer, keys and gamepad as fed to the engine; tests simulate the pointer here.</summary>
    public WindowInput Input { get; }

    /// <summary>What plays sound: the device, or silence when there is none. Lent to each engine; the window closes it.</summary>
    public IAudioBackend Audio => _audio;

    public bool HasSoundDevice => _audioDevice is not null;

    public RenderQuality Quality => _quality;
    public bool IsLit => _renderer.IsLit;
    public long FrameCount { get; private set; }

    /// <summary>Size in pixels the scene is drawn at before it is scaled into <see cref="ContentArea"/>.</summary>
    public int SceneWidth { get; private set; }

    /// <summary>True when the last frame drew the scene straight into the window (full resolution, no supersampling or edge smoothing).</summary>
    public bool DrewDirect { get; private set; }

    /// <summary>Draw calls of the last frame's scene (both passes).</summary>
    public int SceneDrawCalls => _renderer.DrawCalls;

    /// <summary>Off-screen pictures kept for the interface's model views.</summary>
    public int UIModelPictureCount => _ui.ModelPictureCount;

    /// <summary>Model pictures rendered so far; a steady interface renders none.</summary>
    public int UIModelPictureRenders => _ui.ModelPictureRenders;

    /// <summary>Draw calls of the last frame's shadow pass (part of <see cref="SceneDrawCalls"/>).</summary>
    public int ShadowDrawCalls => _renderer.ShadowDrawCalls;

    /// <summary>The last drawn frame's phases, when <see cref="WindowHostOptions.TimePhases"/> is on; zeros otherwise.</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>Glyph quads the interface drew in the last frame (outline copies and notices included).</summary>
    public int UIGlyphQuads => Text.GlyphQuads;

    /// <summary>How far past its box (in the box's halves) the built-in icon <paramref name="shape"/> reaches: 1 for one within it.</summary>
    public static float UIIconReach(ImageShape shape) => UI.IconPainter.Reach(shape);

    /// <summary>Rectangles, rounded panels, shapes and pictures the interface drew in the last frame.</summary>
    public int UIRectangles => _ui.Rectangles;

    /// <summary>The last drawn frame's 3D work: triangles of both passes, the shadow map and taps, the light model.</summary>
    public DrawnScene LastScene => _renderer.Drawn;

    /// <summary>Icons painted into pictures so far; a steady interface paints none.</summary>
    public int UIIconPictureRenders => _ui.IconPictureRenders;

    /// <summary>Draw calls the interface sent in the last frame (its own batch's, notices and overlay aside).</summary>
    public int UIDrawCalls => _ui.DrawCalls;

    /// <summary>Wall time from process start to the first frame on screen.</summary>
    public TimeSpan? FirstFrameAfterStart { get; private set; }

    /// <summary>The 9:16 area of the window the picture fills, in window pixels.</summary>
    public Rectangle ContentArea { get; private set; }

    /// <summary>Called every frame after the scene and its UI, in window pixels.</summary>
    public event Action<WindowHost>? DrawOverlay;

    /// <summary>Called at the start of each loop, before the window's keys and the frame: the place to hand the window another engine.</summary>
    public event Action<WindowHost>? LoopStarting;

    /// <summary>
    /// Runs the engine's frames in place of the window's input and real time (a replay): each loop
    /// it is given the real frame time and ticks the engine itself, none, one or several times.
    /// The window still sets the screen, draws, and takes its own keys; the player's input is read
    /// and dropped, so nothing of it waits for the game afterwards.
    /// </summary>
    public IFrameSource? FrameSource { get; set; }

    /// <summary>The screen the window gives the engine this frame.</summary>
    public Viewport WindowViewport
    {
        get
        {
            var area = ContentArea;
            int width = GetScreenWidth(), height = GetScreenHeight();
            return new Viewport(new RectF(area.X, area.Y, area.Width, area.Height), width, height,
                new RectF(0f, 0f, width, height), GetWindowScaleDPI().X);
        }
    }

    /// <summary>Takes effect from the next frame.</summary>
    public void ApplyQuality(RenderQuality quality)
    {
        _quality = quality.Clone();
        _quality.Normalise();
        SetTargetFPS(_quality.TargetFps);
    }

    /// <summary>Runs until the window closes, the game quits, or the limits of the options; returns the exit code.</summary>
    public int Run()
    {
        var code = RunFrames();
        RememberPlacement();
        return code;
    }

    private int RunFrames()
    {
        var clock = Stopwatch.StartNew();
        while (!WindowShouldClose())
        {
            LoopStarting?.Invoke(this);
            if (_engine is not null && Links(_engine).Lifetime is { IsQuitRequested: true }) break;
            HandleHostKeys();
            var dt = Math.Clamp(GetFrameTime(), 0f, _options.MaxFrameSeconds);
            if (_options.ScreenshotAfterFrames > 0 && FrameCount + 1 == _options.ScreenshotAfterFrames)
            {
                var path = _options.ScreenshotPath ?? Path.Combine(Environment.CurrentDirectory, ScreenshotName());
                var saved = SaveScreenshot(path, dt);
                return saved ? 0 : 1;
            }
            RunFrame(dt);
            if (_options.QuitAfterFrames > 0 && FrameCount >= _options.QuitAfterFrames) break;
            if (_options.QuitAfterSeconds > 0 && clock.Elapsed.TotalSeconds >= _options.QuitAfterSeconds) break;
        }
        return 0;
    }

    /// <summary>One frame: the window's input, screen and quality into the engine, its tick of <paramref name="seconds"/>, then drawing.</summary>
    public void RunFrame(float seconds)
    {
        Step(seconds, draw: true);
        FirstFrameAfterStart ??= DateTime.Now - Process.GetCurrentProcess().StartTime;
    }

    /// <summary>
    /// Runs a frame of the game without drawing it, as fast as the machine allows: for playing up
    /// to a moment that is then drawn off screen, where no frame on the way is looked at.
    /// </summary>
    public void RunFrameUndrawn(float seconds) => Step(seconds, draw: false);

    private void Step(float seconds, bool draw)
    {
        // The last frame's present lap left the GPU idle: what follows up to the first GL call is the CPU's alone.
        if (draw) _clock?.StartCpu();
        if (!draw) PollInputEvents(); // drawing is what polls the window's events otherwise
        ContentArea = Letterbox(GetScreenWidth(), GetScreenHeight());
        if (_engine is { } engine)
        {
            Feed(engine);
            if (FrameSource is { } source) source.RunFrames(engine, seconds);
            else engine.Tick(seconds);
            // Frames a player showed in this tick are drawn in it.
            if (draw && Links(engine).Videos is { } videos) VideoTextures.Sync(videos, Textures);
        }
        if (draw) Draw();
        FrameCount++;
    }

    /// <summary>Runs a frame and returns its pixels as shown (UI and overlay included).</summary>
    public ScreenCapture RunFrameAndCapture(float seconds)
    {
        _captureRequested = true;
        RunFrame(seconds);
        var image = _captured;
        _captured = default;
        return TakeCapture(image);
    }

    /// <summary>The pixels of <paramref name="image"/>, which is let go.</summary>
    private static ScreenCapture TakeCapture(Image image)
    {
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
    public bool SaveScreenshot(string path, float seconds = 1f / 60f) => SaveScreenshot(path, seconds, dataFolder: null);

    /// <summary>What F12 does: runs a frame and saves it as a new PNG in <paramref name="dataFolder"/>'s screenshots folder.</summary>
    public bool SaveScreenshotInDataFolder(string dataFolder, float seconds = 1f / 60f) =>
        SaveScreenshot(Path.Combine(dataFolder, ScreenshotsFolder, ScreenshotName()), seconds, dataFolder);

    public const string ScreenshotsFolder = "screenshots";

    /// <param name="dataFolder">
    /// The data folder the picture goes into, if it does: its folder is then made, and the file
    /// created new, without following a link, which could send the picture anywhere.
    /// </param>
    private bool SaveScreenshot(string path, float seconds, string? dataFolder)
    {
        var full = Path.GetFullPath(path);
        try
        {
            if (dataFolder is null) Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            else RegularFile.CreateFolder(dataFolder, Path.GetDirectoryName(full)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            _log.Error($"The screenshot '{full}' couldn't be saved: {e.Message}");
            return false;
        }
        _captureRequested = true;
        RunFrame(seconds);
        string? problem = null;
        bool ok = dataFolder is null ? (bool)ExportImage(_captured, full) : TryExportNew(_captured, full, out problem);
        UnloadImage(_captured);
        _captured = default;
        if (ok) _log.Info($"Screenshot saved to '{full}'.");
        else _log.Error($"The screenshot '{full}' couldn't be saved{(problem is null ? "" : ": " + problem)}.");
        return ok;
    }

    /// <summary>Encodes <paramref name="image"/> as a PNG and writes it as a new file: raylib's own export opens by name and follows a link.</summary>
    private static bool TryExportNew(Image image, string path, out string? problem)
    {
        problem = null;
        var size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8) png = ExportImageToMemory(image, (sbyte*)type, &size);
        if (png is null || size <= 0) return false;
        try
        {
            using var file = RegularFile.CreateNew(path);
            file.Write(new ReadOnlySpan<byte>(png, size));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        finally
        {
            MemFree(png);
        }
    }

    private void Feed(Engine engine)
    {
        var links = Links(engine);
        var area = ContentArea;
        // One viewport a frame: input, the UI and the screen information all read it.
        engine.Viewport = WindowViewport;
        if (FrameSource is not null)
        {
            Input.Feed(_dropped); // read and let go: a replay's input is its recording's
        }
        else
        {
            Input.Feed(engine.Input);
            if (_options.TellsFocus && engine.Services.TryGet<AppFocus>(out var focus)) focus.Set(LooksAtGame());
        }
        if (links.Images is { } images) Textures.Sync(images);
        if (links.Quality is { } settings && settings.Version != _links.QualityVersion)
        {
            _links.QualityVersion = settings.Version;
            ApplyQuality(QualityMapping.ToRenderQuality(settings, (int)area.Width, (int)area.Height, _options.Quality));
        }
    }

    /// <summary>
    /// Minimised or left for another window counts as away. A window that never had the focus (a
    /// virtual display without a window manager) is taken as looked at.
    /// </summary>
    private bool LooksAtGame()
    {
        var focused = IsWindowFocused();
        _everFocused |= focused;
        return !IsWindowMinimized() && (focused || !_everFocused);
    }

    private ref EngineLinks Links(Engine engine)
    {
        if (!_links.Ready)
        {
            var s = engine.Services;
            _links = new EngineLinks
            {
                Ready = true,
                Quality = s.TryGet<QualitySettings>(out var quality) ? quality : null,
                QualityVersion = -1,
                Lifetime = s.TryGet<AppLifetime>(out var lifetime) ? lifetime : null,
                Images = s.TryGet<ImageLibrary>(out var images) ? images : null,
                Poses = s.TryGet<IPoseProvider>(out var poses) ? poses : null,
                Videos = s.TryGet<VideoScreens>(out var videos) ? videos : null,
            };
        }
        return ref _links;
    }

    private void Draw()
    {
        var area = ContentArea;
        var scale = _quality.ResolutionScale * _quality.Supersampling;
        var smooth = _quality.EdgeSmoothing && _quality.Supersampling == 1;
        var direct = scale == 1f && !smooth;
        var scene = _engine?.CurrentScene;
        if (scene is not null) _list.Collect(scene, Links(_engine!).Poses);
        var cpuMs = _clock?.Lap() ?? 0;
        Text.GlyphQuads = 0;
        double sceneMs = 0, resolveMs = 0;
        if (scene is not null && !direct)
        {
            _renderer.EnsureTarget((int)MathF.Round(area.Width * scale), (int)MathF.Round(area.Height * scale));
            _renderer.DrawToTarget(_list, _quality);
            if (_clock is not null) sceneMs = _clock.Lap();
        }
        DrewDirect = direct;
        SceneWidth = direct ? (int)area.Width : _renderer.Target.Texture.Width;

        BeginDrawing();
        // The letterbox bars in the scene's sky; a window the picture fills has none.
        var bars = area.X > 0f || area.Y > 0f || area.Width < GetRenderWidth() || area.Height < GetRenderHeight();
        if (bars) DrawBars(area, BarSky(scene is not null));
        // The scene's copy covers the whole area: clearing under it first costs a software renderer a full pass.
        else if (scene is null) ClearBackground(Color.Black);
        if (scene is not null)
        {
            if (direct)
            {
                _renderer.DrawToScreen(_list, _quality, area);
                if (_clock is not null) sceneMs += _clock.Lap();
            }
            else
            {
                _renderer.DrawTarget(area, smooth);
                if (_clock is not null) resolveMs = _clock.Lap();
            }
        }
        else if (_clock is not null) sceneMs = _clock.Lap();
        if (scene is not null && scene.TryGetSystem<UISystem>(out var ui)) _ui.Draw(ui, area);
        else _ui.ResetCounts();
        if (_engine is not null && _engine.Services.TryGet<Notices>(out var notices)) _notices.Draw(Text, area, notices.Current, _engine.Clock.UnscaledSeconds);
        DrawOverlay?.Invoke(this);
        var interfaceMs = _clock?.Lap() ?? 0;
        if (_captureRequested)
        {
            _captureRequested = false;
            Rlgl.DrawRenderBatchActive(); // the overlay is still batched until now
            _captured = LoadImageFromScreen();
        }
        EndDrawing();
        if (_clock is not null)
        {
            var presentMs = _clock.Lap();
            // The scene's laps were taken after the shadow pass inside it.
            LastPhases = new FramePhases(cpuMs, _renderer.ShadowMs, sceneMs, resolveMs, interfaceMs, presentMs);
        }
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
        if (IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        if (IsKeyPressed(KeyboardKey.F12))
        {
            if (_options.DataFolder is { } data) SaveScreenshotInDataFolder(data);
            else SaveScreenshot(Path.Combine(Environment.CurrentDirectory, ScreenshotsFolder, ScreenshotName()));
        }
    }

    private string ScreenshotName() => $"{_options.Identity.ScreenshotPrefix}{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Textures.Dispose();
        Fonts.Dispose();
        _renderer.Dispose();
        _ui.Dispose();
        _audioDevice?.Dispose();
        _rawClicks?.Dispose();
        LeaveFullScreen();
        CloseWindow();
    }

    /// <summary>The engine's services the loop touches each frame, looked up once per engine.</summary>
    private struct EngineLinks
    {
        public bool Ready;
        public QualitySettings? Quality;
        public int QualityVersion;
        public AppLifetime? Lifetime;
        public ImageLibrary? Images;
        public IPoseProvider? Poses;
        public VideoScreens? Videos;
    }
}
