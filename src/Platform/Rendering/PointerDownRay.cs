using System.Numerics;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// A pointer press that no UI took goes into the scene: a ray from the screen point through the
/// main camera, as drawn, against the physics colliders; the object it meets first hears
/// <see cref="IPointerDownHandler.OnPointerDown"/>. A press on the letterbox bars meets nothing.
/// The scene's first camera makes it: without one the ray has nowhere to start.
/// </summary>
internal sealed class PointerDownRay : SceneSystem
{
    public override FramePhase Phase => FramePhase.Input;

    /// <summary>Last of the input phase, after the UI: only a press that nothing routed is the scene's.</summary>
    public override int Order => int.MaxValue;

    public override void OnFrame()
    {
        var input = Scene.Engine.Input;
        if (input.PointerPressed) Cast(Scene, input.PointerPosition, input.Viewport);
    }

    private static void Cast(Scene scene, Vector2 windowPoint, in Viewport viewport)
    {
        if (!scene.HasPhysics || !viewport.HasContent) return;
        var fraction = viewport.ToContentFraction(windowPoint);
        if (fraction.X is < 0f or > 1f || fraction.Y is < 0f or > 1f) return;
        var camera = Camera.FindMain(scene);
        if (camera is null) return;
        scene.Engine.Services.TryGet<IPoseProvider>(out var poses);
        var pose = ScreenRay.DrawnPoseOf(camera, poses);
        ScreenRay.Through(camera, pose, fraction, viewport.Content.Width / viewport.Content.Height,
            out var origin, out var direction, out var length);
        // Trigger volumes count: a press lands on what the player sees, solid or not.
        if (!scene.Physics.Raycast(origin, direction, length, out var hit, hitTriggers: true)) return;

        var colliderOwner = hit.Collider.HasOwner ? hit.Collider.Owner : null;
        if (colliderOwner is not null) Notify(scene, colliderOwner);
        if (!ReferenceEquals(colliderOwner, hit.Object)) Notify(scene, hit.Object);
    }

    private static void Notify(Scene scene, SceneObject obj)
    {
        var components = obj.Components;
        var count = components.Count; // handlers may add components; those hear the next press
        for (var i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is not IPointerDownHandler handler) continue;
            var c = components[i];
            if (!c.Started || !c.Enabled || c.IsDestroyed || !c.Owner.ActiveInHierarchy) continue;
            try { handler.OnPointerDown(); }
            catch (Exception e) { scene.Engine.ReportException(c, e); }
        }
    }
}
