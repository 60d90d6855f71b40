using System.Numerics;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// One animated value of a state's pose: the <see cref="Property"/> of the object at
/// <see cref="Path"/> (child names joined by '/', empty for the animator's own object),
/// as a function of the state's time in seconds.
/// </summary>
public sealed class PoseChannel
{
    internal PoseChannel(string path, PoseProperty property, Func<float, Vector3> value, int slot)
    {
        Path = path;
        Property = property;
        Value = value;
        Slot = slot;
    }

    public string Path { get; }
    public PoseProperty Property { get; }
    public Func<float, Vector3> Value { get; }
    internal int Slot { get; }
}
