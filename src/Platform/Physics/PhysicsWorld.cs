using System.Numerics;
using Featherdrop.Platform.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// The physics of one scene, on Jitter2. The engine steps it at a fixed 0.02 s of game time,
/// single-threaded, after the components' own step moments; contact and trigger moments go
/// out once the step is done. A body left at rest for a second falls asleep and costs nothing
/// until something moves it; its kept contacts go on reporting every step from the pair table.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly World _world = new();
    private readonly LayerMatrix _layers = new();
    private readonly ContactTable _contacts = new();
    private readonly RoundOnBoxContacts _roundOnBox;
    private readonly List<BodyRecord> _records = [];
    private readonly Dictionary<RigidBodyShape, Collider> _shapes = [];
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private int _rayLayerMask;
    private bool _rayHitsTriggers;
    private int _nextId;
    private bool _disposed;
    private bool _sleepEnabled = true;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    internal PhysicsWorld(Scene scene)
    {
        Scene = scene;
        // Sleep is ours (see FallAsleep): Jitter's own would restart at every velocity we set.
        _world.AllowDeactivation = false;
        // Repeatable runs: the same seed and inputs give the same game, frame for frame.
        _world.SolveMode = SolveMode.Deterministic;
        // Gravity is ours (see PhysicsBody): Jitter's would act one step late.
        _world.Gravity = Jitter2.LinearMath.JVector.Zero;
        _roundOnBox = new RoundOnBoxContacts(_world, ColliderOf);
        var filter = new CollisionFilter(this, _layers, _contacts, _roundOnBox, _world.NarrowPhaseFilter);
        _world.BroadPhaseFilter = filter;
        _world.NarrowPhaseFilter = filter;
        _onBegin = _contacts.OnBegin;
        _onEnd = _contacts.OnEnd;
        _rayFilter = AcceptsRay;
    }

    public Scene Scene { get; }

    /// <summary>Acceleration of every body that uses gravity, in m/s².</summary>
    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (_gravity == value) return;
            _gravity = value;
            WakeAll(); // a sleeping body would hang in the air
        }
    }

    /// <summary>
    /// Whether resting bodies may fall asleep (on by default). Off, every body stays awake and
    /// is simulated at every step: benchmarks set the solver's full cost against ours with it.
    /// </summary>
    public bool SleepEnabled
    {
        get => _sleepEnabled;
        set
        {
            if (_sleepEnabled == value) return;
            _sleepEnabled = value;
            if (!value) WakeAll();
        }
    }

    /// <summary>Wall time spent inside the solver's own steps since the world was made, in stopwatch ticks.</summary>
    public long SolverTicks { get; private set; }

    /// <summary>Bodies and stand-alone colliders now taking part in the simulation.</summary>
    public int BodyCount => _records.Count;

    /// <summary>Object pairs now touching (solid contacts only).</summary>
    public int ContactCount => _contacts.PairCount;

    /// <summary>Sizes of every table that names an object, for leak checks: all 0 once every object has left.</summary>
    internal PhysicsTableSizes TableSizes => new(
        _records.Count,
        _shapes.Count,
        _disposed ? 0 : _world.RigidBodies.Count - 1, // Jitter's own null body always stays
        _contacts.ArbiterCount,
        _contacts.PairCount,
        _contacts.TriggerCount,
        _contacts.PendingEventCount);

    /// <summary>
    /// Turns collisions between layers <paramref name="a"/> and <paramref name="b"/> off (or back
    /// on), world-wide. Pairs touching when it goes off separate at the next step and report
    /// their contact as stopped; triggers between the layers stop noticing each other too.
    /// </summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if (!_layers.Set(a, b, ignore)) return;
        // Jitter never tests a pair of sleepers again, so the new rule must find them awake.
        WakeAll();
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        LayerMatrix.Check(a, nameof(a));
        LayerMatrix.Check(b, nameof(b));
        return _layers.Ignores(a, b);
    }

    /// <summary>
    /// The nearest collider that a ray from <paramref name="origin"/> along
    /// <paramref name="direction"/> meets within <paramref name="maxDistance"/>. Only objects
    /// whose layer bit is set in <paramref name="layerMask"/> count; triggers only when asked.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = ~0, bool hitTriggers = false)
    {
        hit = default;
        var length = direction.Length();
        if (_disposed || !(length > 0f) || !(maxDistance > 0f)) return false;
        var unit = direction / length;
        _rayLayerMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJitter(), unit.ToJitter(), maxDistance, _rayFilter, null,
                out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || ColliderOf(shape) is not { } collider || shape.RigidBody?.Tag is not BodyRecord record)
            return false;
        hit = new RaycastHit(record.Owner, collider, origin + unit * lambda, normal.ToNumerics(), lambda);
        return true;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var r in _records) r.InWorld = false;
        _records.Clear();
        _shapes.Clear();
        _contacts.Clear();
        _world.Dispose();
    }

    // ---- the step ----

    internal void Step(float stepSeconds)
    {
        if (_disposed) return;
        _contacts.BeginStep(_world, _layers);
        var gravity = _gravity;
        for (var i = 0; i < _records.Count; i++)
        {
            var r = _records[i];
            var t = r.Owner.Transform;
            if (t.Version != r.SyncedVersion)
            {
                // Game code moved the object since the last step: teleport.
                Place(r);
                WakeWithPartners(r.Rigid);
                r.Body?.OnTeleported();
            }
            r.Body?.BeforeStep(r, stepSeconds, gravity);
        }
        var solverStart = System.Diagnostics.Stopwatch.GetTimestamp();
        _world.Step(stepSeconds, false);
        SolverTicks += System.Diagnostics.Stopwatch.GetTimestamp() - solverStart;
        for (var i = 0; i < _records.Count; i++) _records[i].Body?.AfterStep(_records[i]);
        if (_sleepEnabled) FallAsleep();
        _contacts.EndStep(_world);
        _contacts.Dispatch(Scene.Engine);
    }

    /// <summary>End of frame: drops anything a destroyed object left behind.</summary>
    internal void ForgetObject(SceneObject obj)
    {
        for (var i = _records.Count - 1; i >= 0; i--)
            if (_records[i].Owner.IsDestroyed) RemoveRecord(_records[i]);
    }

    // ---- membership ----

    internal BodyRecord AddBody(PhysicsBody body)
    {
        var record = NewRecord(body.Owner, body);
        body.Configure(record);
        var components = body.Owner.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Collider c || !c.Created || c.IsDestroyed) continue;
            if (c.Record is not null) DetachCollider(c); // was standing alone until now
            AddShape(record, c);
        }
        body.ApplyMass(record);
        return record;
    }

    /// <summary>Puts a collider into the world: on its object's body if there is one, else alone.</summary>
    internal void AttachCollider(Collider c)
    {
        if (_disposed || c.Record is not null) return;
        var body = c.Owner.GetComponent<PhysicsBody>();
        if (body is not null)
        {
            // A body that hasn't joined yet collects its colliders when it does.
            if (body.Record is { } bodyRecord)
            {
                AddShape(bodyRecord, c);
                body.ApplyMass(bodyRecord);
            }
            return;
        }
        var record = NewRecord(c.Owner, null);
        var rigid = record.Rigid;
        if (c.IsTrigger)
        {
            // A static trigger misses kinematic movers (Jitter never tests kinematic-static
            // pairs), so a lone trigger is a dynamic body that cannot move.
            rigid.MotionType = MotionType.Dynamic;
            rigid.AffectedByGravity = false;
            rigid.AllowedMotion = MotionAxes.None;
        }
        else
        {
            rigid.MotionType = MotionType.Static;
        }
        AddShape(record, c);
    }

    internal void DetachCollider(Collider c)
    {
        if (c.Record is not { } record || c.Shape is not { } shape) return;
        if (record.Body is null)
        {
            RemoveRecord(record);
            return;
        }
        WakeWithPartners(record.Rigid);
        record.Rigid.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes.Remove(shape);
        record.Colliders.Remove(c);
        c.Detach();
        record.Body.ApplyMass(record);
        UpdateSleep(record);
    }

    internal void RemoveRecord(BodyRecord record)
    {
        if (!record.InWorld || !ReferenceEquals(record.World, this)) return;
        // A collider names its shape only while its record is in the world, so the shapes
        // go before the record is marked out; read afterwards they would stay in the table.
        foreach (var c in record.Colliders)
        {
            if (c.Shape is { } shape) _shapes.Remove(shape);
            c.Detach();
        }
        record.Colliders.Clear();
        record.InWorld = false;
        _contacts.Remove(record);
        if (!_disposed)
        {
            // What rested on it must fall.
            WakeWithPartners(record.Rigid);
            _world.Remove(record.Rigid);
        }
        var last = _records[^1];
        _records[record.Slot] = last;
        last.Slot = record.Slot;
        _records.RemoveAt(_records.Count - 1);
    }

    internal Collider? ColliderOf(RigidBodyShape shape)
    {
        // Most bodies carry one collider: the broad phase asks at every step for every near pair.
        if (shape.RigidBody?.Tag is BodyRecord { Colliders: [var only] } record && only.IsAttachedAs(record, shape)) return only;
        return _shapes.GetValueOrDefault(shape);
    }

    private bool AcceptsRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape
        && ColliderOf(shape) is { } collider
        && (_rayHitsTriggers || !collider.IsTrigger)
        && (_rayLayerMask & (1 << (collider.Owner.Layer & 31))) != 0;

    private BodyRecord NewRecord(SceneObject owner, PhysicsBody? body)
    {
        var rigid = _world.CreateRigidBody();
        var record = new BodyRecord(++_nextId, this, owner, rigid, body) { Slot = _records.Count };
        rigid.Tag = record;
        rigid.AffectedByGravity = false;
        rigid.BeginCollide += _onBegin;
        rigid.EndCollide += _onEnd;
        _records.Add(record);
        Place(record);
        return record;
    }

    private void AddShape(BodyRecord record, Collider c)
    {
        var shape = c.BuildShape();
        record.Rigid.AddShape(shape, MassInertiaUpdateMode.Preserve);
        _shapes[shape] = c;
        record.Colliders.Add(c);
        c.Attach(record, shape);
        UpdateSleep(record);
        WakeWithPartners(record.Rigid);
    }

    // ---- sleep ----

    /// <summary>Steps at rest before a body may sleep: one second.</summary>
    internal const int StepsBeforeSleep = 50;

    /// <summary>
    /// A body that carries a trigger, and a lone trigger, never sleeps: Jitter tests no pair of a
    /// sleeper and a sleeping or static body, so the trigger would lose what rests inside it.
    /// </summary>
    private static void UpdateSleep(BodyRecord record)
    {
        var trigger = false;
        foreach (var c in record.Colliders) trigger |= c.IsTrigger;
        record.MaySleep = record.Body is not null && !trigger;
    }

    /// <summary>
    /// Puts to sleep each group of touching bodies that has all been at rest for a second. Jitter
    /// sleeps a whole group or none of it, so one mover keeps its partners awake; it keeps the
    /// sleepers' contacts, so their kept moments go on.
    /// </summary>
    private void FallAsleep()
    {
        for (var i = 0; i < _records.Count; i++)
        {
            var r = _records[i];
            if (r.RestSteps < StepsBeforeSleep || !r.Rigid.IsActive) continue;
            var island = r.Rigid.Island;
            var rested = true;
            foreach (var other in island.Bodies)
                rested &= other.Tag is BodyRecord { MaySleep: true } o && o.RestSteps >= StepsBeforeSleep;
            if (!rested) continue;
            foreach (var other in island.Bodies) ((BodyRecord)other.Tag!).RestSteps = 0;
            _world.ForceSleepIsland(island);
        }
    }

    /// <summary>Wakes the body (unless static) and every non-static body it touches.</summary>
    internal static void WakeWithPartners(RigidBody rigid)
    {
        Wake(rigid);
        foreach (var arbiter in rigid.Contacts)
        {
            Wake(arbiter.Body1);
            Wake(arbiter.Body2);
        }
    }

    internal static void Wake(RigidBody rigid)
    {
        if (rigid.MotionType != MotionType.Static && !rigid.IsActive) rigid.SetActivationState(true);
    }

    private void WakeAll()
    {
        if (_disposed) return;
        for (var i = 0; i < _records.Count; i++) Wake(_records[i].Rigid);
    }

    private static void Place(BodyRecord record)
    {
        var t = record.Owner.Transform;
        record.Rigid.Position = t.Position.ToJitter();
        record.Rigid.Orientation = t.Rotation.ToJitter();
        record.SyncedVersion = t.Version;
    }
}
