using System.Numerics;
using Featherdrop.Platform.Scenes;
using Jitter2.Collision.Shapes;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// A collision shape on a scene object. With a <see cref="PhysicsBody"/> on the same object it
/// moves with that body; without one it stands still (static) and only bodies meet it. A
/// trigger collider reports overlaps (<see cref="ITriggerHandler"/>) and never pushes.
/// Sizes take the object's scale when the collider joins the world or one of its values changes.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    [NonCloned] private BodyRecord? _record;
    [NonCloned] private RigidBodyShape? _shape;

    /// <summary>Reports overlaps instead of colliding.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Rebuild();
        }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (_center == value) return;
            _center = value;
            Rebuild();
        }
    }

    /// <summary>The body this collider moves with; null when it stands alone or is out of the world.</summary>
    public PhysicsBody? AttachedBody => Record?.Body;

    /// <summary>The record this collider's shape sits on; a clone's copied reference doesn't count.</summary>
    internal BodyRecord? Record =>
        _record is { InWorld: true } r && _shape is not null && ReferenceEquals(r.World.ColliderOf(_shape), this) ? r : null;

    internal RigidBodyShape? Shape => Record is null ? null : _shape;

    /// <summary>True when this collider was put into the world as <paramref name="shape"/> on <paramref name="record"/>.</summary>
    internal bool IsAttachedAs(BodyRecord record, RigidBodyShape shape) => ReferenceEquals(_shape, shape) && ReferenceEquals(_record, record);

    internal void Attach(BodyRecord record, RigidBodyShape shape)
    {
        _record = record;
        _shape = shape;
    }

    internal void Detach()
    {
        _record = null;
        _shape = null;
    }

    internal RigidBodyShape BuildShape()
    {
        var s = Transform.LossyScale;
        var scale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        var core = CreateShape(scale);
        var offset = _center * scale;
        return offset == Vector3.Zero ? core : new TransformedShape(core, offset.ToJitter());
    }

    /// <summary>The shape at the given (positive) object scale, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>Jitter rejects degenerate shapes; keep every extent measurable.</summary>
    internal static float Extent(float value) => MathF.Max(value, 1e-3f);

    /// <summary>Re-makes the shape after a change of its values.</summary>
    protected void Rebuild()
    {
        if (Record is not { } record) return;
        var world = record.World;
        world.DetachCollider(this);
        world.AttachCollider(this);
    }

    protected internal override void OnShown() => Scene.Physics.AttachCollider(this);

    protected internal override void OnHidden() => Record?.World.DetachCollider(this);

    protected internal override void OnDestroyed() => Record?.World.DetachCollider(this);
}
