using Featherdrop.Platform.Services;
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

/// <summary>A walker on the street: picks its animation and pace; the walk carries it along.</summary>
public sealed class Enemy : Component, IContactHandler
{
    private Animator anim = null!;
    public bool right;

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

    public void OnContactKept(SceneObject other)
    {
        if (other.Tag != "enemy") return;
        var body = other.GetComponent<PhysicsBody>();
        var p = body?.Position ?? other.Transform.Position;
        var moved = new Vector3(p.X + 3f, p.Y, p.Z);
        if (body is not null) body.Position = moved;
        else other.Transform.Position = moved;
        Log.Warning("contact!");
    }

    public void OnContactStopped(SceneObject other) { }
}
