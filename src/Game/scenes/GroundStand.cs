using System.Numerics;
using Featherdrop.Platform.Scenes;

/// <summary>
/// Reaches a post from under its object down to the ground, whatever height the object was
/// placed at, so a thing set up in the air stands on something. Sized once, when it starts.
/// </summary>
public sealed class GroundStand : Component
{
    /// <summary>A child whose unit-tall shape, centred on it, is stretched into the post.</summary>
    public SceneObject Post = null!;

    /// <summary>A child set on the ground under the post (its foot); optional.</summary>
    public SceneObject? Foot;

    /// <summary>Height of the ground, in world units.</summary>
    public float GroundY;

    /// <summary>Where the post meets the object, below its origin (local units).</summary>
    public float TopOffset;

    protected override void OnStarted()
    {
        if (!SceneObject.Exists(Post)) return;
        var at = Transform.Position;
        var top = at.Y - TopOffset;
        var length = MathF.Max(0f, top - GroundY);
        Post.Transform.Position = new Vector3(at.X, (top + GroundY) / 2f, at.Z);
        Post.Transform.LocalScale = new Vector3(1f, length, 1f);
        Post.SetActive(length > 0.01f);
        if (SceneObject.Exists(Foot)) Foot!.Transform.Position = new Vector3(at.X, GroundY, at.Z);
    }
}
