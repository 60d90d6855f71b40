using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;
using Jitter2.Dynamics;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// A rigid body on its scene object, shaped by the colliders on the same object. It joins the
/// world when its object is shown and leaves it when hidden or destroyed (rejoining at rest,
/// from wherever the object then stands). After each step the body writes its world pose to
/// the object's transform; a transform moved by game code in between is a teleport.
/// A body at rest for a second falls asleep; any push, move, teleport or change of its
/// values wakes it, as does a body that hits it or the loss of what it rests on.
/// </summary>
public sealed class PhysicsBody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuousCollision;
    private BodyLocks _locks;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private Vector3 _constantForce;

    [NonCloned] private BodyRecord? _record;
    [NonCloned] private Vector3 _pendingAcceleration;
    [NonCloned] private bool _hasMoveTarget;
    [NonCloned] private Vector3 _moveTarget;
    [NonCloned] private bool _driving;
    [NonCloned] private Vector3 _drive;
    [NonCloned] private Vector3 _ownVelocity;
    [NonCloned] private Vector3 _previousPosition;
    [NonCloned] private Vector3 _currentPosition;
    [NonCloned] private Quaternion _previousRotation = Quaternion.Identity;
    [NonCloned] private Quaternion _currentRotation = Quaternion.Identity;

    /// <summary>Kilograms; scales forces and impulses. Must be above 0.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be above 0.");
            _mass = value;
            if (Record is { } r)
            {
                ApplyMass(r);
                PhysicsWorld.WakeWithPartners(r.Rigid);
            }
        }
    }

    /// <summary>Linear damping per second: each step keeps (1 − Drag × 0.02) of the velocity.</summary>
    public float Drag
    {
        get => _drag;
        set
        {
            _drag = MathF.Max(0f, value);
            if (Record is { } r) ApplyDamping(r.Rigid);
        }
    }

    /// <summary>Angular damping per second, as <see cref="Drag"/>.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set
        {
            _angularDrag = MathF.Max(0f, value);
            if (Record is { } r) ApplyDamping(r.Rigid);
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            if (_useGravity == value) return;
            _useGravity = value;
            if (Record is { } r) PhysicsWorld.Wake(r.Rigid);
        }
    }

    /// <summary>
    /// A kinematic body stops at once and stays where it is; it moves only by
    /// <see cref="MovePosition"/> or a teleport, pushes dynamic bodies and ignores forces.
    /// Switching back makes it dynamic again, at rest, with its mass.
    /// </summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            _velocity = Vector3.Zero;
            _angularVelocity = Vector3.Zero;
            _pendingAcceleration = Vector3.Zero;
            if (Record is { } r) ApplyMotionType(r);
        }
    }

    /// <summary>Axes the body may not move along or turn about.</summary>
    public BodyLocks Locks
    {
        get => _locks;
        set
        {
            _locks = value & BodyLocks.All;
            if (Record is not { } r) return;
            r.Rigid.AllowedMotion = (MotionAxes)((int)BodyLocks.All & ~(int)_locks);
            PhysicsWorld.Wake(r.Rigid);
        }
    }

    /// <summary>Locks all three rotation axes, so hits never tumble the body.</summary>
    public bool FreezeRotation
    {
        get => (_locks & BodyLocks.Rotation) == BodyLocks.Rotation;
        set => Locks = value ? _locks | BodyLocks.Rotation : _locks & ~BodyLocks.Rotation;
    }

    /// <summary>Sweeps the body between steps so a fast one cannot pass through thin colliders.</summary>
    public bool ContinuousCollision
    {
        get => _continuousCollision;
        set
        {
            _continuousCollision = value;
            if (Record is { } r) r.Rigid.EnableCcd = value;
        }
    }

    /// <summary>World-space velocity in m/s. Ignored on a kinematic body, which stays at rest.</summary>
    public Vector3 Velocity
    {
        get => Record is { } r ? r.Rigid.Velocity.ToNumerics() : _velocity;
        set
        {
            if (_isKinematic) return;
            if (Record is { } r)
            {
                // Jitter wakes a sleeper only for a push above its tolerance; every push counts here.
                if (value != r.Rigid.Velocity.ToNumerics()) PhysicsWorld.Wake(r.Rigid);
                r.Rigid.Velocity = value.ToJitter();
            }
            else _velocity = value;
        }
    }

    /// <summary>World-space angular velocity in rad/s. Ignored on a kinematic body.</summary>
    internal Vector3 AngularVelocity
    {
        get => Record is { } r ? r.Rigid.AngularVelocity.ToNumerics() : _angularVelocity;
        set
        {
            if (_isKinematic) return;
            if (Record is { } r)
            {
                if (value != r.Rigid.AngularVelocity.ToNumerics()) PhysicsWorld.Wake(r.Rigid);
                r.Rigid.AngularVelocity = value.ToJitter();
            }
            else _angularVelocity = value;
        }
    }

    /// <summary>A force in newtons acting at every step until changed (dynamic bodies only).</summary>
    public Vector3 ConstantForce
    {
        get => _constantForce;
        set => _constantForce = value;
    }

    /// <summary>World position. Setting it teleports the body (no sweep, no interpolation smear).</summary>
    public Vector3 Position
    {
        // A transform moved by game code since the last step is where the body is about to be.
        get => Record is { } r && r.SyncedVersion == Transform.Version ? r.Rigid.Position.ToNumerics() : Transform.Position;
        set
        {
            Transform.Position = value;
            SyncTeleport();
        }
    }

    /// <summary>World rotation. Setting it teleports, as <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => Record is { } r && r.SyncedVersion == Transform.Version ? r.Rigid.Orientation.ToNumerics() : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            SyncTeleport();
        }
    }

    /// <summary>True while the body takes part in the simulation (its object is shown).</summary>
    public bool IsSimulated => Record is not null;

    /// <summary>True while the body sleeps: at rest, not simulated until something moves it.</summary>
    public bool IsAsleep => Record is { } r && !r.Rigid.IsActive;

    /// <summary>
    /// Pushes the body. Force and acceleration act over the next step; impulse and velocity
    /// change alter the velocity at once. Kinematic bodies ignore all four.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: _pendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: _pendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        }
    }

    /// <summary>An instantaneous push in newton-seconds: the velocity changes by impulse / mass at once.</summary>
    public void AddImpulse(Vector3 impulse) => AddForce(impulse, ForceMode.Impulse);

    /// <summary>
    /// Moves the body to <paramref name="target"/> over the next step, swept, so it meets what
    /// lies on the way. A kinematic body arrives exactly. A dynamic body gets the move on top
    /// of its own motion (gravity keeps pulling it, a wall stops it, it slides without
    /// friction during the move) and keeps no momentum from it afterwards.
    /// </summary>
    public void MovePosition(Vector3 target)
    {
        _moveTarget = target;
        _hasMoveTarget = true;
    }

    /// <summary>
    /// The pose between the last two steps, <paramref name="t"/> from 0 (the one before) to
    /// 1 (the last), for drawing at frame rates above the step rate.
    /// </summary>
    public void GetInterpolatedPose(float t, out Vector3 position, out Quaternion rotation)
    {
        if (Record is null)
        {
            position = Transform.Position;
            rotation = Transform.Rotation;
            return;
        }
        t = Math.Clamp(t, 0f, 1f);
        position = Vector3.Lerp(_previousPosition, _currentPosition, t);
        rotation = Quaternion.Slerp(_previousRotation, _currentRotation, t);
    }

    // ---- lifecycle ----

    protected internal override void OnShown()
    {
        if (!ReferenceEquals(Owner.GetComponent<PhysicsBody>(), this))
        {
            Log.Warning($"'{Owner.Name}' has more than one PhysicsBody; only the first one simulates.");
            return;
        }
        Scene.Physics.AddBody(this);
    }

    protected internal override void OnHidden() => Leave();

    protected internal override void OnDestroyed()
    {
        var world = Owner.Scene is { HasPhysics: true } scene ? scene.Physics : null;
        Leave();
        // The object stays: its colliders now stand alone.
        if (world is null || !Owner.ActiveInHierarchy) return;
        var components = Owner.ComponentList;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is Collider { Created: true, IsDestroyed: false } c) world.AttachCollider(c);
    }

    // ---- the world's side ----

    /// <summary>The live record of this body; a clone's copied reference doesn't count.</summary>
    internal BodyRecord? Record => _record is { InWorld: true } r && ReferenceEquals(r.Body, this) ? r : null;

    internal void Configure(BodyRecord record)
    {
        _record = record;
        var rigid = record.Rigid;
        ApplyMotionType(record);
        ApplyDamping(rigid);
        rigid.AllowedMotion = (MotionAxes)((int)BodyLocks.All & ~(int)_locks);
        rigid.EnableCcd = _continuousCollision;
        if (!_isKinematic)
        {
            rigid.Velocity = _velocity.ToJitter();
            rigid.AngularVelocity = _angularVelocity.ToJitter();
        }
        OnTeleported();
    }

    internal void ApplyMass(BodyRecord record) => record.Rigid.SetMassInertia(_mass);

    internal void OnTeleported()
    {
        _currentPosition = _previousPosition = Transform.Position;
        _currentRotation = _previousRotation = Transform.Rotation;
    }

    internal void BeforeStep(BodyRecord record, float stepSeconds, Vector3 gravity)
    {
        var rigid = record.Rigid;
        if (!_isKinematic)
        {
            // Forces and gravity land in this step's velocity, not the next one's.
            var push = (_pendingAcceleration + _constantForce / _mass) * stepSeconds;
            record.Pushed = push != Vector3.Zero;
            if (record.Pushed) PhysicsWorld.Wake(rigid);
            // A sleeper gains nothing from gravity: what it rests on holds it.
            var change = push;
            if (_useGravity && (record.Pushed || rigid.IsActive)) change += gravity * stepSeconds;
            if (change != Vector3.Zero) rigid.Velocity = (rigid.Velocity.ToNumerics() + change).ToJitter();
        }
        _pendingAcceleration = Vector3.Zero;
        if (!_hasMoveTarget) return;
        _hasMoveTarget = false;
        var drive = (_moveTarget - rigid.Position.ToNumerics()) / stepSeconds;
        record.Pushed |= drive != Vector3.Zero;
        // Held in place (a character standing still): a sleeper may go on sleeping.
        if (drive == Vector3.Zero && !rigid.IsActive) return;
        PhysicsWorld.Wake(rigid);
        _driving = true;
        _ownVelocity = rigid.Velocity.ToNumerics();
        _drive = drive;
        rigid.Velocity = (_ownVelocity + _drive).ToJitter();
        if (_isKinematic) return;
        // Friction would eat into the move; the body slides for this step.
        record.Driven = true;
        SetFriction(rigid, zero: true);
    }

    internal void AfterStep(BodyRecord record)
    {
        var rigid = record.Rigid;
        if (_driving)
        {
            _driving = false;
            var change = rigid.Velocity.ToNumerics() - (_ownVelocity + _drive);
            rigid.Velocity = (_isKinematic ? _ownVelocity : Undrive(_ownVelocity, _drive, change)).ToJitter();
            if (record.Driven)
            {
                record.Driven = false;
                SetFriction(rigid, zero: false);
            }
        }
        _previousPosition = _currentPosition;
        _previousRotation = _currentRotation;
        if (!rigid.IsActive)
        {
            // Asleep: nothing moved, and the transform keeps the version we synced.
            record.RestSteps = 0;
            return;
        }
        record.RestSteps = !record.Pushed && AtRest(rigid) ? record.RestSteps + 1 : 0;
        record.Pushed = false;
        _currentPosition = rigid.Position.ToNumerics();
        _currentRotation = rigid.Orientation.ToNumerics();
        Transform.SetPositionAndRotation(_currentPosition, _currentRotation);
        record.SyncedVersion = Transform.Version;
    }

    private const float RestSpeed = 0.05f;

    private bool AtRest(RigidBody rigid) =>
        !_isKinematic
        && rigid.Velocity.ToNumerics().LengthSquared() < RestSpeed * RestSpeed
        && rigid.AngularVelocity.ToNumerics().LengthSquared() < RestSpeed * RestSpeed;

    private void Leave()
    {
        if (Record is { } r) r.World.RemoveRecord(r);
        _record = null;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        _pendingAcceleration = Vector3.Zero;
        _hasMoveTarget = false;
        _driving = false;
    }

    private void SyncTeleport()
    {
        if (Record is not { } r) return;
        r.Rigid.Position = Transform.Position.ToJitter();
        r.Rigid.Orientation = Transform.Rotation.ToJitter();
        r.SyncedVersion = Transform.Version;
        PhysicsWorld.WakeWithPartners(r.Rigid);
        OnTeleported();
    }

    private void ApplyMotionType(BodyRecord record)
    {
        var rigid = record.Rigid;
        PhysicsWorld.WakeWithPartners(rigid);
        rigid.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        // Jitter keeps the velocity across the switch; a frozen body must not drift.
        rigid.Velocity = Jitter2.LinearMath.JVector.Zero;
        rigid.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        if (!_isKinematic) ApplyMass(record);
    }

    private void ApplyDamping(RigidBody rigid)
    {
        const float dt = GameClock.FixedStepSeconds;
        rigid.Damping = (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));
    }

    /// <summary>
    /// The body's own velocity after a driven step: what the step changed, less the part that
    /// only cancelled the drive (a wall or a slope stopping the move must not bounce it back).
    /// </summary>
    private static Vector3 Undrive(Vector3 own, Vector3 drive, Vector3 change) => new(
        own.X + Absorb(drive.X, change.X),
        own.Y + Absorb(drive.Y, change.Y),
        own.Z + Absorb(drive.Z, change.Z));

    private static float Absorb(float drive, float change)
    {
        if (drive > 0f && change < 0f) return MathF.Min(change + drive, 0f);
        if (drive < 0f && change > 0f) return MathF.Max(change + drive, 0f);
        return change;
    }

    private static void SetFriction(RigidBody rigid, bool zero)
    {
        foreach (var arbiter in rigid.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            data.Friction = zero ? 0f : MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
        }
    }
}
