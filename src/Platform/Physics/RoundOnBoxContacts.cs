using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// Contacts of spheres and upright capsules on static boxes (characters on the ground), worked out
/// in closed form where Jitter's narrow phase would run its general convex test, which costs
/// far more per pair. The points go into ordinary Jitter arbiters, registered at the same
/// moment of the step as Jitter's own, so the solver and the contact moments see no difference.
/// </summary>
internal sealed class RoundOnBoxContacts(World world, Func<RigidBodyShape, Collider?> colliderOf)
{
    private readonly record struct Claim(BodyRecord Box, BoxShape BoxShape, BodyRecord Round, RigidBodyShape RoundShape);

    /// <summary>
    /// Called from the narrow phase for a pair about to be tested: a pair this class can work
    /// out gets its contact points here, and true says Jitter need not test it.
    /// </summary>
    public bool TryTouch(BodyRecord ra, RigidBodyShape sa, BodyRecord rb, RigidBodyShape sb)
    {
        if (IsStaticBox(ra, sa) && IsRound(rb, sb)) Touch(new Claim(ra, (BoxShape)sa, rb, sb));
        else if (IsStaticBox(rb, sb) && IsRound(ra, sa)) Touch(new Claim(rb, (BoxShape)sb, ra, sa));
        else return false;
        return true;
    }

    private void Touch(in Claim c)
    {
        var rigid = c.Round.Rigid;
        // As Jitter: a kinematic body is never tested against a static one.
        if (rigid.MotionType != MotionType.Dynamic) return;
        Round(c.RoundShape, out var radius, out var halfLength, out var offset);
        var box = c.Box.Rigid;
        var boxRotation = box.Orientation.ToNumerics();
        var toLocal = Quaternion.Conjugate(boxRotation);
        var boxPosition = box.Position.ToNumerics();
        var half = c.BoxShape.Size.ToNumerics() * 0.5f;
        var rotation = rigid.Orientation.ToNumerics();
        var centre = rigid.Position.ToNumerics() + Vector3.Transform(offset, rotation);
        var local = Vector3.Transform(centre - boxPosition, toLocal);
        if (halfLength == 0f)
        {
            Register(c, Sphere(local, radius, half), boxRotation, boxPosition);
            return;
        }
        var axis = Vector3.Transform(Vector3.Transform(Vector3.UnitY, rotation), toLocal) * halfLength;
        var touched = Register(c, Sphere(local - axis, radius, half), boxRotation, boxPosition);
        touched |= Register(c, Sphere(local + axis, radius, half), boxRotation, boxPosition);
        // Neither end touches, but the middle may lie across an edge.
        if (!touched) Register(c, Sphere(NearestOnSegment(local - axis, local + axis, half), radius, half), boxRotation, boxPosition);
    }

    private const float TouchMargin = 1e-4f;

    /// <summary>A sphere against the box centred at the origin of its own frame.</summary>
    private static Hit Sphere(Vector3 centre, float radius, Vector3 half)
    {
        var inside = Vector3.Clamp(centre, -half, half);
        var gap = centre - inside;
        var distanceSquared = gap.LengthSquared();
        if (distanceSquared > 0f)
        {
            // A shape placed right on the box is a hair off it in floats; it rests, as in Jitter's test.
            var reach = radius + TouchMargin;
            if (distanceSquared > reach * reach) return default;
            var distance = MathF.Sqrt(distanceSquared);
            var normal = gap / distance;
            return new Hit(true, inside, centre - normal * radius, normal);
        }
        // The centre is inside: out through the nearest face.
        var room = half - Vector3.Abs(centre);
        var n = room.X <= room.Y && room.X <= room.Z ? new Vector3(MathF.CopySign(1f, centre.X), 0f, 0f)
            : room.Y <= room.Z ? new Vector3(0f, MathF.CopySign(1f, centre.Y), 0f)
            : new Vector3(0f, 0f, MathF.CopySign(1f, centre.Z));
        var onFace = centre + n * Vector3.Dot(n, room);
        return new Hit(true, onFace, centre - n * radius, n);
    }

    /// <summary>The point of the segment nearest the box, by alternating projections.</summary>
    private static Vector3 NearestOnSegment(Vector3 a, Vector3 b, Vector3 half)
    {
        var ab = b - a;
        var lengthSquared = ab.LengthSquared();
        var p = (a + b) * 0.5f;
        for (var i = 0; i < 6; i++)
        {
            var q = Vector3.Clamp(p, -half, half);
            var t = Math.Clamp(Vector3.Dot(q - a, ab) / lengthSquared, 0f, 1f);
            p = a + ab * t;
        }
        return p;
    }

    private bool Register(in Claim c, in Hit hit, Quaternion boxRotation, Vector3 boxPosition)
    {
        if (!hit.Touching) return false;
        var onBox = (Vector3.Transform(hit.OnBox, boxRotation) + boxPosition).ToJitter();
        var onRound = (Vector3.Transform(hit.OnRound, boxRotation) + boxPosition).ToJitter();
        var normal = Vector3.Transform(hit.Normal, boxRotation).ToJitter(); // from the box to the round shape
        // Jitter keys a pair by its shape ids, the smaller first.
        var (boxId, roundId) = (c.BoxShape.ShapeId, c.RoundShape.ShapeId);
        if (boxId < roundId)
        {
            world.RegisterContact(boxId, roundId, c.Box.Rigid, c.Round.Rigid, onBox, onRound, normal, default);
        }
        else
        {
            var reversed = -normal;
            world.RegisterContact(roundId, boxId, c.Round.Rigid, c.Box.Rigid, onRound, onBox, reversed, default);
        }
        return true;
    }

    private readonly record struct Hit(bool Touching, Vector3 OnBox, Vector3 OnRound, Vector3 Normal);

    private bool IsStaticBox(BodyRecord r, RigidBodyShape s) =>
        r.Body is null && s is BoxShape && r.Rigid.MotionType == MotionType.Static && colliderOf(s) is { IsTrigger: false };

    /// <summary>A solid sphere, or a capsule on a body that cannot turn (so it stays as placed).</summary>
    private bool IsRound(BodyRecord r, RigidBodyShape s) =>
        r.Body is { } body
        && !body.ContinuousCollision
        && colliderOf(s) is { IsTrigger: false }
        && Round(s, out _, out var halfLength, out _)
        && (halfLength == 0f || (body.Locks & BodyLocks.Rotation) == BodyLocks.Rotation);

    /// <summary>Radius, half the straight length (0 for a sphere) and offset from the body of a round shape.</summary>
    private static bool Round(RigidBodyShape shape, out float radius, out float halfLength, out Vector3 offset)
    {
        offset = Vector3.Zero;
        var core = shape;
        if (shape is TransformedShape t)
        {
            if (!IsIdentity(t.Transformation)) return Fail(out radius, out halfLength);
            offset = t.Translation.ToNumerics();
            core = t.OriginalShape as RigidBodyShape;
        }
        switch (core)
        {
            case SphereShape sphere:
                radius = sphere.Radius;
                halfLength = 0f;
                return true;
            case CapsuleShape capsule:
                radius = capsule.Radius;
                halfLength = capsule.Length * 0.5f;
                return true;
            default:
                return Fail(out radius, out halfLength);
        }
    }

    private static bool Fail(out float radius, out float halfLength)
    {
        radius = halfLength = 0f;
        return false;
    }

    private static bool IsIdentity(in JMatrix m) =>
        m.M11 == 1f && m.M22 == 1f && m.M33 == 1f
        && m.M12 == 0f && m.M13 == 0f && m.M21 == 0f && m.M23 == 0f && m.M31 == 0f && m.M32 == 0f;
}
