namespace Featherdrop.Platform.Physics;

/// <summary>Which pairs of the 32 object layers collide; symmetric, all pairs on at first.</summary>
internal sealed class LayerMatrix
{
    public const int LayerCount = 32;

    // Bit b of row a set: layers a and b ignore each other.
    private readonly uint[] _ignored = new uint[LayerCount];

    public bool Ignores(int a, int b) => (_ignored[a & 31] & (1u << (b & 31))) != 0;

    /// <returns>True when the rule changed.</returns>
    public bool Set(int a, int b, bool ignore)
    {
        Check(a, nameof(a));
        Check(b, nameof(b));
        if (Ignores(a, b) == ignore) return false;
        if (ignore)
        {
            _ignored[a] |= 1u << b;
            _ignored[b] |= 1u << a;
        }
        else
        {
            _ignored[a] &= ~(1u << b);
            _ignored[b] &= ~(1u << a);
        }
        return true;
    }

    public static void Check(int layer, string name)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(name, layer, "Layers run from 0 to 31.");
    }
}
