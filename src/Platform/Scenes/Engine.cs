using Featherdrop.Platform.Input;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// The running game: clock, log, services, the scene catalogue and the loaded scene. A host
/// drives it one frame at a time with <see cref="Tick"/>, whose phases (<see cref="FramePhase"/>)
/// run in this order:
/// queued main-thread work → input (the pointer routed through the UI first, then one input
/// state for everyone) → component starts → physics steps at 0.02 s, each with its contact
/// moments → per-frame moments → tweens and animation → cameras → audio → routines whose wait
/// has ended → end-of-frame destroys → a pending scene load. The host draws after the tick.
/// Each scene system runs in the phase it declares, after the engine's own work of that phase.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>Most physics steps one frame may run, so a slow frame never snowballs.</summary>
    private const int MaxPhysicsStepsPerFrame = 5;

    private long _physicsAccumulator; // game ticks not yet stepped
    private (int Index, string? Name)? _pendingLoad;
    private int _exceptionCount;
    private Viewport _viewport = Viewport.Headless;
    private bool _disposed;

    // The engine at work on this thread; the last one at work anywhere stands in for a thread
    // that has none (a test's await that resumed elsewhere).
    [ThreadStatic] private static Engine? t_current;
    private static Engine? s_last;

    public Engine(SceneCatalog scenes, Log log, ServiceRegistry? services = null, GameClock? clock = null)
    {
        Scenes = scenes;
        Log = log;
        Services = services ?? new ServiceRegistry();
        Clock = clock ?? new GameClock();
        MainThread = new MainThreadQueue(log);
        // The input state is the engine's from the start; a set-up may hand in its own.
        if (Services.TryGet<InputState>(out var input)) Input = input;
        else Services.Add(Input = new InputState());
        MakeCurrent();
    }

    /// <summary>
    /// The engine whose frame or scene load last ran on this thread, for the few static
    /// properties that reach the running game without a component to start from. A game
    /// process has one; tests may run several side by side, each on its own thread.
    /// </summary>
    public static Engine? Current
    {
        get
        {
            var e = t_current;
            if (e is null || e._disposed) e = Volatile.Read(ref s_last);
            return e is { _disposed: false } ? e : null;
        }
    }

    /// <summary>The scene loaded in <see cref="Current"/>, if any.</summary>
    public static Scene? LoadedScene => Current?.CurrentScene;

    private void MakeCurrent()
    {
        t_current = this;
        Volatile.Write(ref s_last, this);
    }

    public SceneCatalog Scenes { get; }
    public Log Log { get; }
    public ServiceRegistry Services { get; }
    public GameClock Clock { get; }
    public MainThreadQueue MainThread { get; }

    /// <summary>The one input state every component reads; published at the start of each tick.</summary>
    public InputState Input { get; }

    /// <summary>Full-screen overlays holding game time and game input.</summary>
    public OverlayHold Overlay { get; } = new();

    /// <summary>
    /// The screen as the host sees it, written once per frame before the tick (a headless host
    /// keeps the fixed phone-shaped one). A value a host got wrong is made harmless, never thrown.
    /// </summary>
    public Viewport Viewport
    {
        get => _viewport;
        set => _viewport = value.Normalised();
    }

    public Scene? CurrentScene { get; private set; }

    /// <summary>Exceptions thrown by component moments and caught by the engine.</summary>
    public int ExceptionCount => Volatile.Read(ref _exceptionCount);

    /// <summary>How far between its last two physics steps the frame stands, 0 to 1 (for drawing).</summary>
    public float PhysicsInterpolation => (float)Math.Clamp((double)_physicsAccumulator / GameClock.FixedStepTicks, 0, 1);

    /// <summary>Wall time the last frame spent in physics steps and in all, in stopwatch ticks (for benchmarks and meters).</summary>
    public long LastPhysicsTicks { get; private set; }

    public long LastFrameTicks { get; private set; }

    /// <summary>Raised after a scene has loaded and its components have been created.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>
    /// Raised at the start of each tick with its time step, before anything of the frame runs:
    /// the host has fed the frame's input and screen, so a recording reads them here.
    /// </summary>
    public event Action<Engine, float>? TickStarting;

    /// <summary>Raised when a tick's last phase has run (a recording takes the frame's state here).</summary>
    public event Action<Engine>? TickEnded;

    /// <summary>Asks for a scene by number; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(int index)
    {
        if (!Scenes.TryGet(index, out _))
        {
            Log.Error($"Scene {index} couldn't be loaded because it is not in the build.");
            return;
        }
        _pendingLoad = (index, null);
    }

    /// <summary>Asks for a scene by name; it replaces the current one at the end of the frame.</summary>
    public void LoadScene(string name)
    {
        if (!Scenes.TryGet(name, out _, out var index))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build.");
            return;
        }
        _pendingLoad = (index, name);
    }

    /// <summary>Loads a scene at once (start-up, tests). Its components are created before this returns.</summary>
    public Scene LoadSceneNow(int index)
    {
        if (!Scenes.TryGet(index, out var builder))
            throw new ArgumentOutOfRangeException(nameof(index), $"Scene {index} is not in the build.");
        CurrentScene?.Dispose();
        CurrentScene = null;
        MakeCurrent();
        var scene = new Scene(this, index, builder.Name);
        CurrentScene = scene;
        builder.Build(scene);
        scene.FinishLoading();
        SceneLoaded?.Invoke(scene);
        return scene;
    }

    public Scene LoadSceneNow(string name)
    {
        if (!Scenes.TryGet(name, out _, out var index))
            throw new ArgumentException($"Scene '{name}' is not in the build.", nameof(name));
        return LoadSceneNow(index);
    }

    /// <summary>Runs one frame that lasted <paramref name="wallSeconds"/> of real time.</summary>
    public void Tick(float wallSeconds)
    {
        var frameStart = System.Diagnostics.Stopwatch.GetTimestamp();
        LastPhysicsTicks = 0;
        MakeCurrent();
        TickStarting?.Invoke(this, wallSeconds);
        var holding = Overlay.IsHolding;
        Clock.BeginFrame(wallSeconds, holdGameTime: holding);
        MainThread.RunPending();
        Input.BeginFrame(_viewport, holding);
        // The scene of this frame; a load during the frame ends its frame at the next phase.
        var scene = CurrentScene;
        for (var phase = FramePhase.MainThreadWork; phase <= FramePhase.SceneLoad; phase++)
            RunPhase(phase, scene);
        TickEnded?.Invoke(this);
        LastFrameTicks = System.Diagnostics.Stopwatch.GetTimestamp() - frameStart;
    }

    private void RunPhase(FramePhase phase, Scene? scene)
    {
        if (phase == FramePhase.SceneLoad)
        {
            if (_pendingLoad is not { } load) return;
            _pendingLoad = null;
            LoadSceneNow(load.Index);
            return;
        }
        if (scene is null || scene.IsUnloaded || !ReferenceEquals(CurrentScene, scene)) return;
        // The engine's own work of the phase first (main-thread work ran before the scene was
        // taken), then the scene systems that declare it.
        switch (phase)
        {
            case FramePhase.Input:
                RunInput(scene);
                return;
            case FramePhase.Starts: scene.RunStarts(); break;
            case FramePhase.Physics: RunPhysics(scene); break;
            case FramePhase.FrameMoments: scene.RunFrameUpdates(); break;
            case FramePhase.Routines: scene.Routines.Step(); break;
            case FramePhase.EndOfFrame: scene.RunEndOfFrame(); break;
        }
        if (ReferenceEquals(CurrentScene, scene) && !scene.IsUnloaded) scene.RunSystems(phase);
    }

    /// <summary>
    /// The input phase: the published state is routed through the input-phase systems, the UI
    /// first (what they hold counts in this frame); last of them, a press nothing of the UI took
    /// goes down a ray from the screen point through the live camera to the object it lands on.
    /// </summary>
    private void RunInput(Scene scene)
    {
        Input.BeginRouting();
        try { scene.RunSystems(FramePhase.Input); }
        finally { Input.EndRouting(); }
    }

    internal void ReportException(Component c, Exception e)
    {
        Interlocked.Increment(ref _exceptionCount);
        var where = c.HasOwner ? c.Owner.Name : "?";
        Log.Error($"{c.GetType().Name} on '{where}' failed: {e}");
    }

    internal void ReportException(string where, Exception e)
    {
        Interlocked.Increment(ref _exceptionCount);
        Log.Error($"{where} failed: {e}");
    }

    private void RunPhysics(Scene scene)
    {
        // Counted in the clock's ticks, so a step is due exactly when a whole 0.02 s has gathered.
        _physicsAccumulator += Clock.DeltaTicks;
        var steps = 0;
        while (_physicsAccumulator >= GameClock.FixedStepTicks)
        {
            if (steps == MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator = 0; // drop the backlog instead of snowballing
                break;
            }
            _physicsAccumulator -= GameClock.FixedStepTicks;
            Clock.FixedTicks = Clock.GameTicks - _physicsAccumulator;
            var stepStart = System.Diagnostics.Stopwatch.GetTimestamp();
            scene.RunPhysicsStep(GameClock.FixedStepSeconds);
            LastPhysicsTicks += System.Diagnostics.Stopwatch.GetTimestamp() - stepStart;
            Clock.PhysicsStepCount++;
            steps++;
            if (!ReferenceEquals(CurrentScene, scene) || scene.IsUnloaded) break;
        }
    }

    /// <summary>Unloads the scene, then disposes the services the engine was given.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        CurrentScene?.Dispose();
        CurrentScene = null;
        Services.Dispose();
        _disposed = true;
        if (ReferenceEquals(t_current, this)) t_current = null;
        Interlocked.CompareExchange(ref s_last, null, this);
    }
}
