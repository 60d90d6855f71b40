/*
 * Launches the ball along +X when it starts, then lets the first contact with ground or a walker
 * end it. Contacts with any other tag change nothing, so the ball carries on.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

/// <summary>The poo: launched forward from the bird, pays 5 coins on a walker, splats on the ground.</summary>
public sealed class ShitBall : Component, IContactHandler
{
    public SceneObject fx1 = null!;
    public SceneObject fx2 = null!;
    public Feedback EnemyFeedback = null!;

    protected override void OnStarted()
    {
        var body = Owner.GetComponent<PhysicsBody>()!;
        body.AddForce(new Vector3(5, 0, 0), ForceMode.Force);
        body.Velocity = new Vector3(5, 0, 0);
    }

    public void OnContactStarted(SceneObject other)
    {
        // Once the ball counts as destroyed, later contacts are dropped, so a walker touched after
        // that adds no second 5 coins.
        if (IsDestroyed) return;
        var here = Transform.Position;
        if (other.Tag == Tags.Ground)
        {
            var a = Scene.Instantiate(fx1, here, fx1.Transform.Rotation);
            var b = Scene.Instantiate(fx2, here, fx2.Transform.Rotation);
            Scene.Destroy(Owner);
            // The splats are separate scene objects, so they outlast the ball and need their own
            // three-second removal.
            Scene.Destroy(a, 3f);
            Scene.Destroy(b, 3f);
        }
        else if (other.Tag == Tags.Enemy)
        {
            GameManager.Instance!.AddCoins(5);
            // A walker without its own Feedback still pays; EnemyFeedback, however, must be
            // assigned.
            other.GetComponent<Feedback>()?.Play();
            EnemyFeedback.Play();
            Scene.Instantiate(fx1, here, fx1.Transform.Rotation);
            Scene.Destroy(Owner);
            Scene.Destroy(other, 10f);
        }
    }

    public void OnContactKept(SceneObject other) { }
    public void OnContactStopped(SceneObject other) { }
}
