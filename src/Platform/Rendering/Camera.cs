using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// A view into the scene from its object's pose, looking along the object's forward (+z).
/// The window draws through the main camera; a <see cref="CameraBrain"/> on it lets virtual
/// cameras take over the pose.
/// </summary>
public sealed class Camera : Component
{
    public CameraProjection Projection = CameraProjection.Perspective;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView = 60f;

    /// <summary>Half the view's height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;

    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>What shows where nothing is drawn: the sky.</summary>
    public Colour Background = new(49, 77, 121);

    public bool IsMain = true;

    // Visibility and pointer presses are judged through a camera, so their systems exist from the first one on.
    protected internal override void OnCreated()
    {
        Scene.GetSystem<CameraSystem>();
        Scene.GetSystem<PointerDownRay>();
    }

    /// <summary>
    /// The main camera: the first active, enabled camera marked main in scene order, or
    /// failing that the first active, enabled camera.
    /// </summary>
    public static Camera? FindMain(Scene scene)
    {
        Camera? any = null;
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var main = Find(roots[i], ref any);
            if (main is not null) return main;
        }
        return any;
    }

    private static Camera? Find(SceneObject obj, ref Camera? any)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Camera { Enabled: true, IsDestroyed: false } cam) continue;
            if (cam.IsMain) return cam;
            any ??= cam;
        }
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var found = Find(obj.GetChild(i), ref any);
            if (found is not null) return found;
        }
        return null;
    }
}
