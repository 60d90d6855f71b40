using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Clones a template at the feedback's object (plus <see cref="Offset"/> in its local axes),
/// with the template's own rotation unless <see cref="UseOwnerRotation"/>; optionally as a
/// child of the feedback's object, and optionally destroyed after some seconds.
/// </summary>
public sealed class CloneStep(SceneObject template) : FeedbackStep
{
    public SceneObject Template = template;
    public Vector3 Offset;
    internal bool ParentToOwner;
    internal bool UseOwnerRotation;

    /// <summary>Game seconds after which the clone is destroyed; 0 keeps it.</summary>
    public float DestroyAfterSeconds;

    /// <summary>The clone made by the latest play, if any.</summary>
    public SceneObject? LastClone { get; private set; }

    protected internal override float Play(Feedback feedback)
    {
        if (!SceneObject.Exists(Template)) return 0f;
        var at = feedback.Transform;
        var position = at.Position + Vector3.Transform(Offset, at.Rotation);
        var rotation = UseOwnerRotation ? at.Rotation : Template.Transform.LocalRotation;
        var clone = feedback.Scene.Instantiate(Template, position, rotation, ParentToOwner ? feedback.Owner : null);
        if (DestroyAfterSeconds > 0f) feedback.Scene.Destroy(clone, DestroyAfterSeconds);
        LastClone = clone;
        return 0f;
    }

    protected override void OnCloned() => LastClone = null;
}
