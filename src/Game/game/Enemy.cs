using Featherdrop.Platform.Services;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

/// <summary>A walker on the street: picks its animation and pace; the walk carries it along.</summary>
public sealed class Enemy : Component, IContactHandler
{
    public const float PushDistance = 3f;

    private Animator anim = null!;
    public bool right;

    // The walkers this one was parted from lately, with the physics step of each parting.
    [NonCloned] private readonly List<(SceneObject Other, long Step)> _partedFrom = [];

    protected override void OnStarted()
    {
        anim = Owner.GetComponent<Animator>()!;
        SetState(1);
    }

    public void SetState(int state)
    {
        switch (state)
        {
            case 0:
                anim.SetTrigger("idle");
                break;
            case 1:
                anim.SetTrigger("walk");
                anim.Speed = right ? Service<RandomSource>().Range(0.3f, 0.6f) : Service<RandomSource>().Range(0.3f, 2.0f);
                break;
            case 2:
                anim.SetTrigger("hit");
                break;
        }
    }

    public void OnContactStarted(SceneObject other) { }

    /// <summary>
    /// Parts touching walkers: at each step of the contact the one further back along the
    /// street is put 3 ahead, so it steps past the other. Both walkers hear of the same
    /// contact, so a pair is parted once a step; two pushing each other would send both off
    /// together.
    /// </summary>
    public void OnContactKept(SceneObject other)
    {
        if (other.Tag != Tags.Enemy) return;
        var partner = other.GetComponent<Enemy>();
        if (partner is { IsDestroyed: false })
        {
            if (PartedLately(other)) return;
            if (!IsAhead(Owner, other)) return; // the partner's own notice moves this one
        }
        var body = other.GetComponent<PhysicsBody>();
        var p = body?.Position ?? other.Transform.Position;
        var moved = new Vector3(p.X + PushDistance, p.Y, p.Z);
        if (body is not null) body.Position = moved;
        else other.Transform.Position = moved;
        // The bump before the parting must not leave either sliding: the walk alone sets the pace.
        StopSliding(body);
        StopSliding(Owner.GetComponent<PhysicsBody>());
        NoteParted(other);
        if (partner is { IsDestroyed: false }) partner.NoteParted(Owner);
        Log.Warning("contact!");
    }

    public void OnContactStopped(SceneObject other) { }

    // The physics still reports a pair touching at the step after one of them jumped away,
    // so a pair parted in this step or the one before is left alone.
    private bool PartedLately(SceneObject other)
    {
        var step = Clock.PhysicsStepCount;
        foreach (var (o, at) in _partedFrom)
            if (ReferenceEquals(o, other) && at >= step - 1) return true;
        return false;
    }

    private void NoteParted(SceneObject other)
    {
        var step = Clock.PhysicsStepCount;
        // Compacted in place: a predicate would cost a closure at every parting.
        var kept = 0;
        for (var i = 0; i < _partedFrom.Count; i++)
        {
            var e = _partedFrom[i];
            if (e.Step < step - 1 || !SceneObject.Exists(e.Other)) continue;
            _partedFrom[kept++] = e;
        }
        _partedFrom.RemoveRange(kept, _partedFrom.Count - kept);
        _partedFrom.Add((other, step));
    }

    // Which of two walkers stays put: the one further along; side by side, the one spawned first.
    private static bool IsAhead(SceneObject a, SceneObject b)
    {
        var (ax, bx) = (PositionOf(a).X, PositionOf(b).X);
        if (ax != bx) return ax > bx;
        return a.SiblingIndex < b.SiblingIndex;
    }

    private static void StopSliding(PhysicsBody? body)
    {
        if (body is null || body.IsKinematic) return;
        var v = body.Velocity;
        body.Velocity = new Vector3(0f, v.Y, v.Z);
    }

    private static Vector3 PositionOf(SceneObject obj) => obj.GetComponent<PhysicsBody>()?.Position ?? obj.Transform.Position;
}
