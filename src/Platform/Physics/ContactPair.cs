namespace Featherdrop.Platform.Physics;

/// <summary>Two records touching (or overlapping, for triggers); pooled by the contact table.</summary>
internal sealed class ContactPair
{
    public BodyRecord A = null!;
    public BodyRecord B = null!;

    /// <summary>Jitter arbiters (shape pairs) alive between A and B.</summary>
    public int Arbiters;

    /// <summary>
    /// Arbiters Jitter dropped while neither side could move (each asleep or static): the
    /// shapes still touch, so the pair is kept until one side wakes.
    /// </summary>
    public int Held;

    /// <summary>The step a held pair was first seen with a side awake; -1 while both still sleep.</summary>
    public int WokeStep;

    /// <summary>Started (or entered) has been reported.</summary>
    public bool Reported;

    /// <summary>Touched at some point since the last report; catches a touch that began and ended in one step.</summary>
    public bool Touched;

    /// <summary>For triggers: the last step whose narrow phase saw the overlap.</summary>
    public int SeenStep;

    public void Reset(BodyRecord a, BodyRecord b)
    {
        A = a;
        B = b;
        Arbiters = 0;
        Held = 0;
        WokeStep = -1;
        Reported = false;
        Touched = false;
        SeenStep = -1;
    }

    /// <summary>Into the pool: a pooled pair must not keep the objects of its last use alive.</summary>
    public void Clear()
    {
        A = null!;
        B = null!;
    }

    public bool Involves(BodyRecord r) => ReferenceEquals(A, r) || ReferenceEquals(B, r);

    public BodyRecord Partner(BodyRecord r) => ReferenceEquals(A, r) ? B : A;
}
