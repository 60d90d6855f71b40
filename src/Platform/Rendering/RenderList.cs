using System.Numerics;
using System.Runtime.InteropServices;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// What one frame draws, gathered from the scene: the camera and its pose, the light, every
/// visible shape on a shown object, and particles. Reused frame after frame, so gathering
/// allocates nothing once the lists have grown.
/// </summary>
public sealed class RenderList
{
    private readonly List<RenderItem> _items = [];
    private readonly List<RenderParticle> _particles = [];
    private IPoseProvider? _poses;

    public ReadOnlySpan<RenderItem> Items => CollectionsMarshal.AsSpan(_items);
    public ReadOnlySpan<RenderParticle> Particles => CollectionsMarshal.AsSpan(_particles);

    public Camera? Camera { get; private set; }

    /// <summary>The pose to draw from: the camera brain's when there is one, else the camera's own.</summary>
    public CameraPose View { get; private set; }

    public DirectionalLight? Light { get; private set; }

    public int ShadowCasterCount { get; private set; }

    public void AddParticle(in RenderParticle particle) => _particles.Add(particle);

    public void Clear()
    {
        _items.Clear();
        _particles.Clear();
        Camera = null;
        Light = null;
        ShadowCasterCount = 0;
    }

    /// <summary>Refills the list from <paramref name="scene"/>, drawing poses from <paramref name="poses"/> where it has them.</summary>
    public void Collect(Scene scene, IPoseProvider? poses = null)
    {
        Clear();
        _poses = poses;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            Walk(root, DrawnPose.WorldMatrix(root, poses), poses is not null && poses.TryGetWorldMatrix(root, out _));
        }
        _poses = null;

        Camera = Camera.FindMain(scene);
        Light = DirectionalLight.FindFirst(scene);
        if (Camera is not null) View = CameraView.PoseOf(Camera, poses);
    }

    private void Walk(SceneObject obj, Matrix4x4 world, bool overridden)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return;
        var components = obj.ComponentList;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.Enabled || c.IsDestroyed) continue;
            if (c is MeshRenderer r)
            {
                if (!r.Visible) continue;
                _items.Add(new RenderItem(r.Shape, overridden ? r.PlacedIn(world) : r.PlacedIn(obj.Transform, world), r.Colour, r.CastShadows, r));
                if (r.CastShadows) ShadowCasterCount++;
            }
            else if (c is IRenderContributor contributor) contributor.Contribute(this);
        }
        var children = obj.ChildList;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            Matrix4x4 childWorld;
            var childOverridden = overridden;
            if (_poses is not null && _poses.TryGetWorldMatrix(child, out var own)) { childWorld = own; childOverridden = true; }
            else childWorld = overridden ? DrawnPose.LocalMatrix(child.Transform) * world : child.Transform.WorldMatrix;
            Walk(child, childWorld, childOverridden);
        }
    }
}
