namespace Featherdrop.Platform.Physics;

/// <summary>How many entries each of a physics world's tables holds (leak checks and benchmarks).</summary>
internal readonly record struct PhysicsTableSizes(
    int Records,
    int Shapes,
    int JitterBodies,
    int Arbiters,
    int ContactPairs,
    int TriggerPairs,
    int PendingMoments)
{
    public override string ToString() =>
        $"{Records} records, {Shapes} shapes, {JitterBodies} Jitter bodies, {Arbiters} arbiters, " +
        $"{ContactPairs} contact pairs, {TriggerPairs} trigger pairs, {PendingMoments} pending moments";
}
