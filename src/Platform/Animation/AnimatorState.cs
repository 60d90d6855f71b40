using System.Numerics;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// A state of an <see cref="AnimatorController"/>: a length, looping or not, a procedural
/// pose made of channels, and an optional root velocity that carries the animator's own
/// object while the state plays (scaled by the playback speed).
/// </summary>
public sealed class AnimatorState
{
    private readonly List<PoseChannel> _channels = [];
    private readonly List<AnimatorTransition> _transitions = [];
    internal PoseChannel?[] BySlot = [];

    internal AnimatorState(AnimatorController controller, string name, float lengthSeconds, bool loop)
    {
        Controller = controller;
        Name = name;
        LengthSeconds = lengthSeconds > 0f ? lengthSeconds : 1f;
        Loop = loop;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public float LengthSeconds { get; }
    public bool Loop { get; }

    /// <summary>This state's own playback multiplier, on top of the animator's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Units per second at speed 1, in the animator object's local axes (+Z is forward).</summary>
    public Vector3 RootVelocity { get; set; }

    public IReadOnlyList<PoseChannel> Channels => _channels;
    internal List<AnimatorTransition> TransitionList => _transitions;

    /// <summary>Offsets the local position of the object at <paramref name="path"/>.</summary>
    public AnimatorState Move(string path, Func<float, Vector3> offset) => Add(path, PoseProperty.Position, offset);

    /// <summary>Turns the object at <paramref name="path"/> by Euler degrees on top of its rest rotation.</summary>
    public AnimatorState Rotate(string path, Func<float, Vector3> degrees) => Add(path, PoseProperty.Rotation, degrees);

    /// <summary>Multiplies the rest local scale of the object at <paramref name="path"/>.</summary>
    public AnimatorState Scale(string path, Func<float, Vector3> factor) => Add(path, PoseProperty.Scale, factor);

    /// <summary>Moves the animator's object while this state plays, in its local axes.</summary>
    public AnimatorState WithRootMotion(Vector3 unitsPerSecond)
    {
        RootVelocity = unitsPerSecond;
        return this;
    }

    /// <summary>Adds a transition from this state; its conditions are set on the returned object.</summary>
    public AnimatorTransition TransitionTo(AnimatorState target)
    {
        var t = new AnimatorTransition(Controller, this, target);
        _transitions.Add(t);
        return t;
    }

    private AnimatorState Add(string path, PoseProperty property, Func<float, Vector3> value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _channels.Add(new PoseChannel(path ?? "", property, value, Controller.SlotOf(path ?? "", property)));
        Controller.Changed();
        return this;
    }

    internal void IndexSlots(int slotCount)
    {
        BySlot = new PoseChannel?[slotCount];
        foreach (var c in _channels) BySlot[c.Slot] = c;
    }

    public override string ToString() => Name;
}
