using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Scenes;

/// <summary>
/// Base of every behaviour on a scene object. The engine calls its moments on the main thread:
/// <list type="number">
/// <item><see cref="OnCreated"/> when its object first takes part in a running scene (at scene
/// load in scene order, at once for a clone), then <see cref="OnShown"/>;</item>
/// <item><see cref="OnStarted"/> at the start of the next frame, before anything else of that
/// frame touches it, so a caller can set a fresh clone's fields first;</item>
/// <item>each frame: physics steps (<see cref="IPhysicsStep"/>, then contact and trigger
/// moments), then <see cref="IFrameUpdate"/>, then routines whose wait is over, then
/// end-of-frame destroys;</item>
/// <item><see cref="OnHidden"/> / <see cref="OnShown"/> when its object is hidden or shown
/// (hiding ends its routines), and <see cref="OnDestroyed"/> once, when destroyed or when its
/// scene unloads.</item>
/// </list>
/// Per-frame, per-step, contact and trigger moments are opt-in through their interfaces.
/// Fields are copied when a template is cloned, so keep state in fields, not in closures.
/// </summary>
public abstract class Component
{
    [NonCloned] private SceneObject? _owner;
    [NonCloned] internal bool Created;
    [NonCloned] internal bool StartQueued;
    [NonCloned] internal bool Started;
    [NonCloned] internal bool Destroyed;
    [NonCloned] internal long CreatedOrder; // the scene's count of creations when this one was created

    /// <summary>The object this component sits on.</summary>
    public SceneObject Owner
    {
        get => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not on a scene object.");
        internal set => _owner = value;
    }

    public bool HasOwner => _owner is not null;
    public Transform Transform => Owner.Transform;
    public Scene Scene => Owner.Scene ?? throw new InvalidOperationException($"'{Owner.Name}' is a template, not in a scene.");
    public Engine Engine => Scene.Engine;
    public GameClock Clock => Scene.Engine.Clock;
    public Log Log => Scene.Engine.Log;

    /// <summary>A service the host registered (stored settings, random source, localisation...).</summary>
    public T Service<T>() where T : class => Scene.Engine.Services.Get<T>();

    /// <summary>Disabled components get no frame or step moments; their routines go on.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True once destroyed, directly or with its object; a destroyed component counts as empty.</summary>
    public bool IsDestroyed => Destroyed || (_owner?.IsDestroyed ?? false);

    /// <summary>True when <paramref name="c"/> names a live component.</summary>
    public static bool Exists(Component? c) => c is not null && !c.IsDestroyed;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnShown() { }
    protected internal virtual void OnHidden() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>
    /// Starts a routine owned by this component and runs its first step now. On a hidden
    /// object nothing starts: a warning is logged and an empty handle returned.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var label = name ?? GetType().Name;
        if (IsDestroyed || _owner?.Scene is null || !Owner.ActiveInHierarchy)
        {
            (_owner?.Scene?.Engine.Log)?.Warning(
                $"Routine '{label}' couldn't be started because the scene object '{_owner?.Name}' is inactive!");
            routine.Dispose();
            return RoutineHandle.None;
        }
        return Scene.Routines.Start(this, routine, label);
    }

    internal void ResetForClone()
    {
        _owner = null;
        Created = false;
        StartQueued = false;
        Started = false;
        Destroyed = false;
    }
}
