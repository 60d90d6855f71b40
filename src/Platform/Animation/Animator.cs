using Featherdrop.Platform.Physics;
using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame it advances the
/// current state by the frame time × <see cref="Speed"/> × the state's speed, carries its
/// object by the state's root velocity over that time, tests the transitions (from any
/// state first, then the current state's, in order; at most one fires per frame), and
/// writes the pose of every animated child. Objects a state does not animate go back to
/// their rest pose, taken when the animator first plays. Parameters and state are per
/// animator and are not copied to clones: a clone starts in the default state.
/// </summary>
public sealed class Animator : Component, IFrameUpdate
{
    public AnimatorController? Controller;

    /// <summary>Playback speed: scales state time and root motion alike.</summary>
    public float Speed = 1f;

    /// <summary>Runs on wall time, ignoring the game's time scale.</summary>
    public bool UseUnscaledTime;

    [NonCloned] private float[] _values = [];
    [NonCloned] private AnimatorState? _current;
    [NonCloned] private float _time;
    [NonCloned] private AnimatorState? _previous;
    [NonCloned] private float _previousTime;
    [NonCloned] private float _blendSeconds;
    [NonCloned] private float _blendElapsed;
    [NonCloned] private int _boundVersion = -1;
    [NonCloned] private Transform?[] _targets = [];
    [NonCloned] private Vector3[] _restPosition = [];
    [NonCloned] private PhysicsBody? _body;
    [NonCloned] private Vector3 _pendingRootMotion;
    [NonCloned] private long _rootMotionStep = -1;
    [NonCloned] private Quaternion[] _restRotation = [];
    [NonCloned] private Vector3[] _restScale = [];
    [NonCloned] private AnimatorController? _boundController;
    [NonCloned] private int[] _live = [];
    [NonCloned] private int _liveCount;
    [NonCloned] private int _liveVersion = -1;

    // The engine's clone copies every field as it stands; state bound to another owner is a
    // template's, so a clone notices the change of owner and starts afresh.
    [NonCloned] private SceneObject? _boundOwner;

    private AnimatorState? CurrentState { get { Ensure(); return _current; } }
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds the current state has played (playback time, speed applied).</summary>
    public float StateSeconds => _time;

    /// <summary>State time over state length: 0 at entry, 1 at the end of the first pass (keeps growing in loops).</summary>
    public float NormalizedTime => _current is null ? 0f : _time / _current.LengthSeconds;

    public bool IsInTransition => _previous is not null;

    public void SetTrigger(string name) => Write(name, AnimatorParameterKind.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorParameterKind.Trigger, 0f);
    public void SetBool(string name, bool value) => Write(name, AnimatorParameterKind.Bool, value ? 1f : 0f);
    public bool GetBool(string name) => Read(name, AnimatorParameterKind.Bool) != 0f;

    /// <summary>True while a trigger waits for a transition to consume it.</summary>
    public bool IsTriggerSet(string name) => Read(name, AnimatorParameterKind.Trigger) != 0f;

    /// <summary>Jumps to a state at its start (a playing state restarts).</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Enters a state, fading the present pose into it over <paramref name="blendSeconds"/>.</summary>
    public void CrossFade(string stateName, float blendSeconds)
    {
        Ensure();
        var state = Controller?.FindState(stateName);
        if (state is null)
        {
            WarnMissing($"State '{stateName}'");
            return;
        }
        Enter(state, blendSeconds);
    }

    protected internal override void OnCreated() => Ensure();

    public void OnFrame()
    {
        if (!Ensure()) return;
        var dt = UseUnscaledTime ? Clock.UnscaledDeltaSeconds : Clock.DeltaSeconds;
        var step = dt * Speed;
        var current = _current!;

        // Time and root motion of the frame, blended while a fade runs.
        var weight = BlendWeight();
        var move = current.RootVelocity * (step * current.Speed) * weight;
        _time = Math.Max(0f, _time + step * current.Speed);
        if (_previous is { } previous)
        {
            move += previous.RootVelocity * (step * previous.Speed) * (1f - weight);
            _previousTime = Math.Max(0f, _previousTime + step * previous.Speed);
            _blendElapsed += Math.Abs(step);
            if (_blendElapsed >= _blendSeconds) _previous = null;
        }
        if (move != Vector3.Zero) ApplyRootMotion(Vector3.Transform(move, Transform.Rotation));

        FireTransition();
        ApplyPose();
    }

    // A body is moved through the physics step, so its walk collides instead of teleporting.
    // Frames without a step in between add up, since only the last move target counts.
    private void ApplyRootMotion(Vector3 worldMove)
    {
        _body ??= Owner.GetComponent<PhysicsBody>();
        if (_body is null || _body.IsDestroyed)
        {
            Transform.Position += worldMove;
            return;
        }
        if (Clock.PhysicsStepCount != _rootMotionStep)
        {
            _rootMotionStep = Clock.PhysicsStepCount;
            _pendingRootMotion = Vector3.Zero;
        }
        _pendingRootMotion += worldMove;
        _body.MovePosition(_body.Position + _pendingRootMotion);
    }

    private void FireTransition()
    {
        var controller = Controller!;
        var normalized = NormalizedTime;
        var any = controller.AnyStateList;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (ReferenceEquals(t.To, _current)) continue;
            if (!t.CanFire(_values, normalized)) continue;
            t.ConsumeTriggers(_values);
            Enter(t.To, t.BlendSeconds);
            return;
        }
        var own = _current!.TransitionList;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (!t.CanFire(_values, normalized)) continue;
            t.ConsumeTriggers(_values);
            Enter(t.To, t.BlendSeconds);
            return;
        }
    }

    private void Enter(AnimatorState state, float blendSeconds)
    {
        if (blendSeconds > 0f && _current is not null)
        {
            _previous = _current;
            _previousTime = _time;
            _blendSeconds = blendSeconds;
            _blendElapsed = 0f;
        }
        else _previous = null;
        _current = state;
        _time = 0f;
    }

    private float BlendWeight() => _previous is null || _blendSeconds <= 0f ? 1f : Math.Clamp(_blendElapsed / _blendSeconds, 0f, 1f);

    private void ApplyPose()
    {
        var w = BlendWeight();
        var controller = Controller!;
        var current = _current!;
        var time = StateTime(current, _time);
        var previous = _previous;
        var previousTime = previous is null ? 0f : StateTime(previous, _previousTime);
        var live = LiveSlots();
        for (var i = 0; i < _liveCount; i++)
        {
            var slot = live[i];
            var target = _targets[slot]!;
            var property = controller.Slot(slot).Property;
            var cur = Offset(current, time, slot, property);
            // Euler offsets are mixed linearly: fades are short and the angles small.
            var off = previous is null ? cur : Vector3.Lerp(Offset(previous, previousTime, slot, property), cur, w);
            // A pose that stands still (a part its state leaves at rest) is not written again.
            switch (property)
            {
                case PoseProperty.Position:
                    target.SetLocalPositionIfChanged(_restPosition[slot] + off);
                    break;
                case PoseProperty.Scale:
                    target.SetLocalScaleIfChanged(_restScale[slot] * off);
                    break;
                default:
                    target.SetLocalRotationIfChanged(off == Vector3.Zero ? _restRotation[slot] : _restRotation[slot] * Transform.FromEulerDegrees(off));
                    break;
            }
        }
    }

    /// <summary>
    /// The slots whose part is shown (the looks a model does not show need no pose). Worked out
    /// again only when something in the scene was shown, hidden, moved under another parent or
    /// destroyed: most frames, nothing was.
    /// </summary>
    private int[] LiveSlots()
    {
        var scene = Owner.Scene;
        var version = scene?.HierarchyVersion ?? -1;
        if (_liveVersion == version && _liveVersion >= 0) return _live;
        _liveVersion = version;
        if (_live.Length < _targets.Length) _live = new int[_targets.Length];
        _liveCount = 0;
        for (var slot = 0; slot < _targets.Length; slot++)
            if (_targets[slot] is { } target && target.Owner.ActiveInHierarchy) _live[_liveCount++] = slot;
        return _live;
    }

    private static float StateTime(AnimatorState state, float time) =>
        state.Loop ? time % state.LengthSeconds : Math.Min(time, state.LengthSeconds);

    private static Vector3 Offset(AnimatorState state, float t, int slot, PoseProperty property)
    {
        var channels = state.BySlot;
        var channel = slot < channels.Length ? channels[slot] : null;
        if (channel is null) return property == PoseProperty.Scale ? Vector3.One : Vector3.Zero;
        return channel.Value(t);
    }

    /// <summary>Sets up parameters and targets on first use or after the controller changed.</summary>
    private bool Ensure()
    {
        var controller = Controller;
        if (controller is null || !HasOwner) return false;
        controller.EnsureIndexed();
        if (!ReferenceEquals(controller, _boundController) || !ReferenceEquals(_boundOwner, Owner))
        {
            _boundController = controller;
            _boundOwner = Owner;
            _targets = [];
            _liveVersion = -1;
            _values = new float[controller.ParameterCount];
            controller.FillDefaults(_values);
            _current = controller.DefaultState;
            _time = 0f;
            _previous = null;
            _boundVersion = -1;
        }
        if (_boundVersion != controller.Version)
        {
            _boundVersion = controller.Version;
            if (_values.Length < controller.ParameterCount)
            {
                var grown = new float[controller.ParameterCount];
                controller.FillDefaults(grown);
                Array.Copy(_values, grown, _values.Length);
                _values = grown;
            }
            _current ??= controller.DefaultState;
            Bind(controller);
        }
        return _current is not null;
    }

    private void Bind(AnimatorController controller)
    {
        var n = controller.SlotCount;
        var targets = new Transform?[n];
        var restPosition = new Vector3[n];
        var restRotation = new Quaternion[n];
        var restScale = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            // A slot bound before keeps its rest pose: the object now shows a pose, not its rest.
            if (i < _targets.Length && _targets[i] is { } known)
            {
                targets[i] = known;
                restPosition[i] = _restPosition[i];
                restRotation[i] = _restRotation[i];
                restScale[i] = _restScale[i];
                continue;
            }
            var target = Find(controller.Slot(i).Path);
            if (target is null)
            {
                WarnMissing($"Animated object '{controller.Slot(i).Path}'");
                continue;
            }
            targets[i] = target.Transform;
            restPosition[i] = target.Transform.LocalPosition;
            restRotation[i] = target.Transform.LocalRotation;
            restScale[i] = target.Transform.LocalScale;
        }
        _targets = targets;
        _liveVersion = -1;
        _restPosition = restPosition;
        _restRotation = restRotation;
        _restScale = restScale;
    }

    private SceneObject? Find(string path)
    {
        var obj = Owner;
        if (path.Length == 0) return obj;
        foreach (var part in path.Split('/'))
        {
            obj = obj.FindChild(part);
            if (obj is null) return null;
        }
        return obj;
    }

    private void Write(string name, AnimatorParameterKind kind, float value)
    {
        Ensure();
        if (Controller is { } c && c.TryGetParameter(name, out var index, out var found) && found == kind && index < _values.Length)
            _values[index] = value;
        else WarnMissing($"Parameter '{name}'");
    }

    private float Read(string name, AnimatorParameterKind kind)
    {
        Ensure();
        if (Controller is { } c && c.TryGetParameter(name, out var index, out var found) && found == kind && index < _values.Length)
            return _values[index];
        WarnMissing($"Parameter '{name}'");
        return 0f;
    }

    private void WarnMissing(string what)
    {
        var where = HasOwner ? Owner.Name : "?";
        (HasOwner ? Owner.Scene?.Engine.Log : null)?.Warning($"{what} does not exist on the animator of '{where}'.");
    }
}
