using System.Numerics;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Sunlight: parallel rays along its object's forward (+z), plus an ambient term that lights
/// every surface a little so shadowed sides are never black.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Colour Colour = Colour.White;
    public float Intensity = 1f;
    public Colour Ambient = new(90, 96, 110);
    public LightShadows Shadows = LightShadows.Hard;

    public bool ShadowsEnabled => Shadows != LightShadows.None;

    /// <summary>The direction the light travels, normalised.</summary>
    public Vector3 Direction
    {
        get
        {
            var d = Transform.Forward;
            return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -Vector3.UnitY;
        }
    }

    /// <summary>The first active, enabled light of the scene, in scene order.</summary>
    public static DirectionalLight? FindFirst(Scene scene)
    {
        var roots = scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var found = Find(roots[i]);
            if (found is not null) return found;
        }
        return null;
    }

    private static DirectionalLight? Find(SceneObject obj)
    {
        if (obj.IsDestroyed || !obj.ActiveSelf) return null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
            if (components[i] is DirectionalLight { Enabled: true, IsDestroyed: false } light) return light;
        for (var i = 0; i < obj.ChildCount; i++)
        {
            var found = Find(obj.GetChild(i));
            if (found is not null) return found;
        }
        return null;
    }
}
