using Featherdrop.Platform.Scenes;
using Jitter2.Dynamics;

namespace Featherdrop.Platform.Physics;

/// <summary>
/// One Jitter body and the scene object it stands for: a <see cref="PhysicsBody"/> with its
/// colliders, or a single collider without a body (static, or a trigger volume).
/// </summary>
internal sealed class BodyRecord
{
    public BodyRecord(int id, PhysicsWorld world, SceneObject owner, RigidBody rigid, PhysicsBody? body)
    {
        Id = id;
        World = world;
        Owner = owner;
        Rigid = rigid;
        Body = body;
    }

    /// <summary>Unique in its world, never reused; orders contact pairs.</summary>
    public int Id { get; }
    public PhysicsWorld World { get; }
    public SceneObject Owner { get; }
    public RigidBody Rigid { get; }

    /// <summary>The body component, or null for a collider standing on its own.</summary>
    public PhysicsBody? Body { get; }

    public List<Collider> Colliders { get; } = [];
    public bool InWorld { get; set; } = true;

    /// <summary>Index in the world's record list, for swap-removal.</summary>
    public int Slot { get; set; }

    /// <summary>The transform version we last wrote or read; any other value means game code moved it.</summary>
    public int SyncedVersion { get; set; }

    /// <summary>True while a move-to-position drives this body through the current step.</summary>
    public bool Driven { get; set; }

    /// <summary>A force, impulse or move acted on the body in the current step.</summary>
    public bool Pushed { get; set; }

    /// <summary>Steps in a row the body has spent at rest and unpushed; it sleeps after a second of them.</summary>
    public int RestSteps { get; set; }

    /// <summary>False for what must never sleep: a lone collider, or a body that carries a trigger.</summary>
    public bool MaySleep { get; set; }
}
