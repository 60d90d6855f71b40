using Featherdrop.Platform.Scenes;
using Jitter2;
using Jitter2.Dynamics;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// Turns Jitter's per-shape-pair notices into per-object contact and trigger moments.
/// Jitter only records here while it steps; the moments go out afterwards, from
/// <see cref="Dispatch"/>, so a moment may destroy, hide or move anything.
/// </summary>
internal sealed class ContactTable
{
    private readonly Dictionary<Arbiter, ArbiterEntry> _arbiters = [];
    private readonly Dictionary<long, ContactPair> _pairs = [];
    private readonly Dictionary<long, ContactPair> _triggers = [];
    private readonly Stack<ContactPair> _pool = new();
    private readonly List<ContactEvent> _events = [];
    private readonly List<Arbiter> _deadArbiters = [];
    private readonly List<long> _deadKeys = [];
    private readonly List<long> _orderedKeys = [];
    private readonly List<Component> _handlers = [];
    private int _step;
    private bool _dispatching;

    private readonly record struct ArbiterEntry(ContactPair Pair, ulong Key1, ulong Key2);

    public int PairCount => _pairs.Count;
    public int TriggerCount => _triggers.Count;
    public int ArbiterCount => _arbiters.Count;

    /// <summary>Moments collected and not yet delivered; 0 between steps.</summary>
    public int PendingEventCount => _events.Count;

    /// <summary>Before a step: drops arbiters whose layers no longer collide (the broad-phase filter only stops new ones).</summary>
    public void BeginStep(World world, LayerMatrix layers)
    {
        _step++;
        foreach (var (arbiter, entry) in _arbiters)
            if (layers.Ignores(entry.Pair.A.Owner.Layer, entry.Pair.B.Owner.Layer)) _deadArbiters.Add(arbiter);
        foreach (var (_, pair) in _pairs)
        {
            if (pair.Held == 0 || !layers.Ignores(pair.A.Owner.Layer, pair.B.Owner.Layer)) continue;
            pair.Held = 0;
            pair.WokeStep = -1;
            PhysicsWorld.Wake(pair.A.Rigid);
            PhysicsWorld.Wake(pair.B.Rigid);
        }
        foreach (var arbiter in _deadArbiters)
        {
            Forget(arbiter);
            // A resting pair must wake to part; without its arbiter, a sleeper would hang in the air.
            PhysicsWorld.Wake(arbiter.Body1);
            PhysicsWorld.Wake(arbiter.Body2);
            world.Remove(arbiter); // raises no end notice; the pair's count tells the story
        }
        _deadArbiters.Clear();
    }

    /// <summary>Jitter's begin notice; each body raises it, so the second copy is ignored.</summary>
    public void OnBegin(Arbiter arbiter)
    {
        if (_arbiters.ContainsKey(arbiter)) return;
        if (arbiter.Body1.Tag is not BodyRecord r1 || arbiter.Body2.Tag is not BodyRecord r2) return;
        var pair = GetOrAdd(_pairs, r1, r2);
        pair.Arbiters++;
        pair.Touched = true;
        ref var data = ref arbiter.Handle.Data;
        if (r1.Driven || r2.Driven) data.Friction = 0f; // a body moved to a position slides; see PhysicsBody.MovePosition
        _arbiters.Add(arbiter, new ArbiterEntry(pair, data.Key.Key1, data.Key.Key2));
    }

    public void OnEnd(Arbiter arbiter)
    {
        if (!_arbiters.Remove(arbiter, out var entry)) return;
        var pair = entry.Pair;
        pair.Arbiters--;
        // Jitter may drop a sleeping pair's arbiter though nothing moved; the touch goes on.
        if (pair.Reported && Still(arbiter.Body1) && Still(arbiter.Body2)) pair.Held++;
    }

    private static bool Still(RigidBody body) => body.MotionType == MotionType.Static || !body.IsActive;

    /// <summary>
    /// A held pair whose side woke is let go after one whole step awake: by then Jitter has
    /// found the touch anew (a woken body's pairs come back a step late), or the touch is over.
    /// </summary>
    private void Release(ContactPair pair)
    {
        if (Still(pair.A.Rigid) && Still(pair.B.Rigid))
        {
            pair.WokeStep = -1;
            return;
        }
        if (pair.WokeStep < 0) pair.WokeStep = _step;
        else if (_step > pair.WokeStep || pair.Arbiters > 0)
        {
            pair.Held = 0;
            pair.WokeStep = -1;
        }
    }

    /// <summary>Called from the narrow phase for every step a trigger overlaps another shape.</summary>
    public void SeeTrigger(BodyRecord r1, BodyRecord r2) => GetOrAdd(_triggers, r1, r2).SeenStep = _step;

    /// <summary>After a step: works out which pairs started, were kept, stopped, entered or exited.</summary>
    public void EndStep(World world)
    {
        // Jitter drops some arbiters silently (a pair left without a dynamic body, say).
        foreach (var (arbiter, entry) in _arbiters)
            if (!world.GetArbiter(entry.Key1, entry.Key2, out var live) || !ReferenceEquals(live, arbiter))
                _deadArbiters.Add(arbiter);
        foreach (var arbiter in _deadArbiters) Forget(arbiter);
        _deadArbiters.Clear();

        foreach (var key in InKeyOrder(_pairs))
        {
            var pair = _pairs[key];
            if (pair.Held > 0) Release(pair);
            if (pair.Arbiters > 0 || pair.Held > 0)
            {
                Emit(pair.Reported ? ContactMoment.Kept : ContactMoment.Started, pair);
                pair.Reported = true;
                pair.Touched = false;
                continue;
            }
            if (!pair.Reported && pair.Touched) Emit(ContactMoment.Started, pair);
            if (pair.Reported || pair.Touched) Emit(ContactMoment.Stopped, pair);
            _deadKeys.Add(key);
        }
        RemoveDead(_pairs);

        foreach (var key in InKeyOrder(_triggers))
        {
            var pair = _triggers[key];
            if (pair.SeenStep == _step)
            {
                if (!pair.Reported) Emit(ContactMoment.TriggerEntered, pair);
                pair.Reported = true;
                continue;
            }
            if (pair.Reported) Emit(ContactMoment.TriggerExited, pair);
            _deadKeys.Add(key);
        }
        RemoveDead(_triggers);
    }

    /// <summary>
    /// A record left the world (hidden, destroyed, rebuilt). Its partners are told the contact
    /// stopped, or the trigger was left; the leaver itself is told nothing.
    /// </summary>
    public void Remove(BodyRecord record)
    {
        foreach (var (arbiter, entry) in _arbiters)
            if (entry.Pair.Involves(record)) _deadArbiters.Add(arbiter);
        foreach (var arbiter in _deadArbiters) _arbiters.Remove(arbiter);
        _deadArbiters.Clear();
        EndPairsOf(_pairs, record, ContactMoment.Stopped);
        EndPairsOf(_triggers, record, ContactMoment.TriggerExited);
    }

    /// <summary>Delivers the collected moments. Moments queued while delivering go out in the same pass.</summary>
    public void Dispatch(Engine engine)
    {
        if (_dispatching) return;
        _dispatching = true;
        try
        {
            for (var i = 0; i < _events.Count; i++) Deliver(engine, _events[i]);
        }
        finally
        {
            _events.Clear();
            _handlers.Clear();
            _dispatching = false;
        }
    }

    public void Clear()
    {
        _arbiters.Clear();
        _pairs.Clear();
        _triggers.Clear();
        _events.Clear();
        _pool.Clear();
    }

    private void Deliver(Engine engine, ContactEvent e)
    {
        var self = e.Self;
        if (!self.ActiveInHierarchy) return;
        var trigger = e.Moment is ContactMoment.TriggerEntered or ContactMoment.TriggerExited;
        _handlers.Clear();
        var components = self.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Created || c.IsDestroyed) continue;
            if (trigger ? c is ITriggerHandler : c is IContactHandler) _handlers.Add(c);
        }
        for (var i = 0; i < _handlers.Count; i++)
        {
            var c = _handlers[i];
            // An earlier handler may have hidden or destroyed the object: it counts as gone.
            if (c.IsDestroyed || !self.ActiveInHierarchy) continue;
            try
            {
                switch (e.Moment)
                {
                    case ContactMoment.Started: ((IContactHandler)c).OnContactStarted(e.Other); break;
                    case ContactMoment.Kept: ((IContactHandler)c).OnContactKept(e.Other); break;
                    case ContactMoment.Stopped: ((IContactHandler)c).OnContactStopped(e.Other); break;
                    case ContactMoment.TriggerEntered: ((ITriggerHandler)c).OnTriggerEntered(e.Other); break;
                    case ContactMoment.TriggerExited: ((ITriggerHandler)c).OnTriggerExited(e.Other); break;
                }
            }
            catch (Exception ex)
            {
                engine.ReportException(c, ex);
            }
        }
    }

    private void Forget(Arbiter arbiter)
    {
        if (_arbiters.Remove(arbiter, out var entry)) entry.Pair.Arbiters--;
    }

    private void Emit(ContactMoment moment, ContactPair pair)
    {
        _events.Add(new ContactEvent(moment, pair.A.Owner, pair.B.Owner));
        _events.Add(new ContactEvent(moment, pair.B.Owner, pair.A.Owner));
    }

    private void EndPairsOf(Dictionary<long, ContactPair> pairs, BodyRecord record, ContactMoment moment)
    {
        foreach (var key in InKeyOrder(pairs))
        {
            var pair = pairs[key];
            if (!pair.Involves(record)) continue;
            if (pair.Reported) _events.Add(new ContactEvent(moment, pair.Partner(record).Owner, record.Owner));
            _deadKeys.Add(key);
        }
        RemoveDead(pairs);
    }

    /// <summary>
    /// The pairs' keys sorted (by the two bodies' record numbers), so moments go out in the same
    /// order in every process: Jitter's begin notices, and with them a dictionary's order, are not.
    /// </summary>
    private List<long> InKeyOrder(Dictionary<long, ContactPair> pairs)
    {
        _orderedKeys.Clear();
        foreach (var key in pairs.Keys) _orderedKeys.Add(key);
        _orderedKeys.Sort();
        return _orderedKeys;
    }

    private void RemoveDead(Dictionary<long, ContactPair> pairs)
    {
        foreach (var key in _deadKeys)
            if (pairs.Remove(key, out var pair))
            {
                pair.Clear();
                _pool.Push(pair);
            }
        _deadKeys.Clear();
    }

    private ContactPair GetOrAdd(Dictionary<long, ContactPair> pairs, BodyRecord r1, BodyRecord r2)
    {
        var (a, b) = r1.Id < r2.Id ? (r1, r2) : (r2, r1);
        var key = ((long)a.Id << 32) | (uint)b.Id;
        if (pairs.TryGetValue(key, out var pair)) return pair;
        pair = _pool.Count > 0 ? _pool.Pop() : new ContactPair();
        pair.Reset(a, b);
        pairs.Add(key, pair);
        return pair;
    }
}
