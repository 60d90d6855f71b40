namespace Featherdrop.Platform.Animation;

/// <summary>
/// The shared definition of an animation controller, built once by a scene builder and
/// referenced by any number of <see cref="Animator"/>s (clones share it, as they would an
/// asset): parameters, states with their poses, and transitions. The first state added is
/// the default one. Parameters named by a transition condition are declared by it.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = [];
    private readonly List<AnimatorTransition> _anyState = [];
    private readonly List<(string Name, AnimatorParameterKind Kind, float Default)> _parameters = [];
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<(string Path, PoseProperty Property)> _slots = [];
    private bool _indexed;

    internal List<AnimatorTransition> AnyStateList => _anyState;
    public AnimatorState? DefaultState => _states.Count > 0 ? _states[0] : null;
    public int ParameterCount => _parameters.Count;

    /// <summary>Grows at every change; animators rebind their targets when it moves.</summary>
    internal int Version { get; private set; }

    internal int SlotCount => _slots.Count;

    public AnimatorController AddTrigger(string name)
    {
        Declare(name, AnimatorParameterKind.Trigger);
        return this;
    }

    public AnimatorController AddBool(string name, bool initial = false)
    {
        SetDefault(Declare(name, AnimatorParameterKind.Bool), initial ? 1f : 0f);
        return this;
    }

    /// <summary>Adds a state; its name must be new.</summary>
    public AnimatorState AddState(string name, float lengthSeconds = 1f, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"State '{name}' already exists.", nameof(name));
        var state = new AnimatorState(this, name, lengthSeconds, loop);
        _states.Add(state);
        Changed();
        return state;
    }

    /// <summary>Adds a transition that may fire from whichever state plays; these are tested first.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState target)
    {
        var t = new AnimatorTransition(this, null, target);
        _anyState.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public bool TryGetParameter(string name, out int index, out AnimatorParameterKind kind)
    {
        if (_parameterIndex.TryGetValue(name, out index))
        {
            kind = _parameters[index].Kind;
            return true;
        }
        kind = default;
        return false;
    }

    internal void FillDefaults(float[] values)
    {
        for (var i = 0; i < _parameters.Count; i++) values[i] = _parameters[i].Default;
    }

    internal int Declare(string name, AnimatorParameterKind kind)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameterIndex.TryGetValue(name, out var index))
        {
            if (_parameters[index].Kind != kind)
                throw new ArgumentException($"Parameter '{name}' is a {_parameters[index].Kind}, not a {kind}.", nameof(name));
            return index;
        }
        _parameters.Add((name, kind, 0f));
        _parameterIndex[name] = _parameters.Count - 1;
        Changed();
        return _parameters.Count - 1;
    }

    internal (string Path, PoseProperty Property) Slot(int index) => _slots[index];

    internal int SlotOf(string path, PoseProperty property)
    {
        for (var i = 0; i < _slots.Count; i++)
            if (_slots[i].Path == path && _slots[i].Property == property) return i;
        _slots.Add((path, property));
        return _slots.Count - 1;
    }

    internal void Changed()
    {
        Version++;
        _indexed = false;
    }

    /// <summary>Builds each state's channel-by-slot table once the definition stops changing.</summary>
    internal void EnsureIndexed()
    {
        if (_indexed) return;
        foreach (var s in _states) s.IndexSlots(_slots.Count);
        _indexed = true;
    }

    private void SetDefault(int index, float value)
    {
        var p = _parameters[index];
        _parameters[index] = (p.Name, p.Kind, value);
    }
}
