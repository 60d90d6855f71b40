using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// The world's two Jitter filters: the broad phase applies the layer matrix and turns trigger
/// overlaps into sightings instead of collisions; the narrow phase passes the rest on.
/// Stepping is single-threaded, so neither needs a lock.
/// </summary>
internal sealed class CollisionFilter(PhysicsWorld world, LayerMatrix layers, ContactTable contacts, RoundOnBoxContacts roundOnBox,
    INarrowPhaseFilter? inner)
    : IBroadPhaseFilter, INarrowPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
        if (sa.RigidBody?.Tag is not BodyRecord ra || sb.RigidBody?.Tag is not BodyRecord rb) return true;
        if (ReferenceEquals(ra, rb)) return false;
        // Two colliders without a body never meet, triggers included.
        if (ra.Body is null && rb.Body is null) return false;
        if (layers.Ignores(ra.Owner.Layer, rb.Owner.Layer)) return false;
        // Jitter calls this in its narrow phase, for every near pair at every step, before its
        // contact test. A trigger needs only to know of an overlap: the contact test would
        // measure its depth too, and a shape deep inside a volume costs it a slow refinement.
        if (world.ColliderOf(sa) is { IsTrigger: true } || world.ColliderOf(sb) is { IsTrigger: true })
        {
            if (NarrowPhase.Overlap(sa, sb, ra.Rigid.Orientation, rb.Rigid.Orientation, ra.Rigid.Position, rb.Rigid.Position))
                contacts.SeeTrigger(ra, rb);
            return false;
        }
        // A pair worked out in closed form gets its contact here and skips Jitter's test.
        return !roundOnBox.TryTouch(ra, sa, rb, sb);
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB,
        ref JVector normal, ref float penetration)
    {
        return inner?.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration) ?? true;
    }
}
