using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Bench;

/// <summary>
/// A short animation of "Pebble Hop", one of the studio's other apps, for the in-house video
/// advert: an orange pebble hops from stone to stone across a pond at sunset, in the app's
/// colours, its name above. Drawn with the engine's own shapes and text, nothing from outside.
/// </summary>
internal static class AppTrailer
{
    public const string Name = "Pebble Hop";
    public const string Slug = "pebble-hop";

    // The app's two colours (its catalogue icon's) and the pond's.
    private static readonly Colour Orange = Colour.FromHex("#FF7043");
    private static readonly Colour Yellow = Colour.FromHex("#FFD54F");
    private static readonly Colour SunsetSky = Colour.FromHex("#FFC988");
    private static readonly Colour Pond = Colour.FromHex("#2E7FA6");
    private static readonly Colour Stone = Colour.FromHex("#9AA3AE");
    private static readonly Colour Reed = Colour.FromHex("#5E9E58");
    private static readonly Colour Hill = Colour.FromHex("#7FB069");

    private const float HopSeconds = 0.5f;
    private const float HopLength = 3f;
    private const float HopHeight = 1.7f;
    private const int Stones = 24;

    public static ISceneBuilder Scene => new DelegateSceneBuilder("pebble-hop", Build);

    private static void Build(Scene scene)
    {
        var camera = scene.CreateObject("Main Camera");
        camera.AddComponent(new Camera { IsMain = true, Background = SunsetSky, FieldOfView = 40f, FarClip = 200f });
        var sun = scene.CreateObject("Sun");
        sun.Transform.Rotation = CameraPose.LookRotation(Vector3.Normalize(new Vector3(-0.4f, -0.7f, 0.6f)), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Colour = Colour.FromHex("#FFF1DC"), Intensity = 1.05f, Ambient = Colour.FromHex("#9C8FA8") });

        Shape(scene, "Pond", MeshShape.Cube, Pond, new Vector3(30f, -0.35f, 6f), new Vector3(120f, 0.5f, 30f));
        Shape(scene, "Sun disc", MeshShape.Sphere, Yellow, new Vector3(8f, 9f, 60f), new Vector3(9f));
        for (var i = 0; i < 9; i++)
            Shape(scene, "Hill", MeshShape.Sphere, Hill, new Vector3(-20f + i * 12f, -3f, 34f + (i % 3) * 4f), new Vector3(22f, 14f + (i % 2) * 5f, 12f));
        for (var i = 0; i < Stones; i++)
        {
            var x = i * HopLength;
            Shape(scene, "Stone", MeshShape.Cylinder, Stone, new Vector3(x, -0.1f, 0f), new Vector3(1.5f, 0.35f, 1.3f));
            if (i % 3 == 1) Shape(scene, "Reed", MeshShape.Capsule, Reed, new Vector3(x + 1.4f, 0.4f, 2.2f), new Vector3(0.18f, 1.2f, 0.18f));
            if (i % 4 == 2) Shape(scene, "Lily", MeshShape.Cylinder, Reed, new Vector3(x + 1.5f, -0.08f, -1.4f), new Vector3(0.9f, 0.05f, 0.9f));
        }
        var pebble = Shape(scene, "Pebble", MeshShape.Sphere, Orange, new Vector3(0f, 0.6f, 0f), new Vector3(0.9f));
        Shape(pebble.Owner, "Shine", MeshShape.Sphere, Yellow, new Vector3(-0.18f, 0.22f, -0.33f), new Vector3(0.28f));

        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent(new Canvas());
        canvas.AddComponent<UIRect>();
        var title = scene.CreateObject("Title", canvas);
        // The interface keeps to the picture's 9:16 middle: the name in two lines fits it.
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1060f, 480f));
        title.AddComponent(new UILabel { Text = "PEBBLE\nHOP", FontSize = 215f, Color = Yellow, Effect = TextEffect.Outline, EffectColor = Colour.FromHex("#7A2E12") });
    }

    private static MeshRenderer Shape(Scene scene, string name, MeshShape shape, Colour colour, Vector3 at, Vector3 size) =>
        Shape(scene.CreateObject(name), shape, colour, at, size);

    private static MeshRenderer Shape(SceneObject parent, string name, MeshShape shape, Colour colour, Vector3 at, Vector3 size) =>
        Shape(parent.Scene!.CreateObject(name, parent), shape, colour, at, size);

    private static MeshRenderer Shape(SceneObject obj, MeshShape shape, Colour colour, Vector3 at, Vector3 size)
    {
        obj.Transform.LocalPosition = at;
        obj.Transform.LocalScale = size;
        return obj.AddComponent(new MeshRenderer { Shape = shape, Colour = colour, CastShadows = shape == MeshShape.Sphere });
    }

    /// <summary>Poses the scene <paramref name="seconds"/> in: the pebble mid-hop, squashed as it lands, and the camera a little behind it.</summary>
    public static void Pose(Scene scene, float seconds)
    {
        var pebble = Root(scene, "Pebble");
        var hops = seconds / HopSeconds;
        var hop = MathF.Floor(hops);
        var u = hops - hop;
        var x = (hop + u) * HopLength;
        var y = 0.6f + HopHeight * 4f * u * (1f - u);
        // Squashed flat for the moment on a stone, stretched tall in the air.
        var squash = u < 0.12f ? 1f - 0.35f * MathF.Sin(u / 0.12f * MathF.PI) : 1f + 0.12f * MathF.Sin((u - 0.12f) / 0.88f * MathF.PI);
        pebble.Position = new Vector3(x, y - (1f - squash) * 0.3f, 0f);
        pebble.LocalScale = new Vector3(0.9f / MathF.Sqrt(squash), 0.9f * squash, 0.9f / MathF.Sqrt(squash));
        pebble.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -u * MathF.PI);

        var camera = Root(scene, "Main Camera");
        var at = new Vector3(x + 2f, 2.6f, -9.5f);
        camera.Position = at;
        camera.Rotation = CameraPose.LookRotation(new Vector3(x + 2f, 1.3f, 0f) - at, Vector3.UnitY);
    }

    private static Transform Root(Scene scene, string name) => scene.Roots.First(r => r.Name == name).Transform;

    /// <summary>A frame of the trailer, <paramref name="width"/> × <paramref name="height"/>, drawn off screen by <paramref name="host"/>.</summary>
    public static ScreenCapture Frame(WindowHost host, float seconds, int width, int height)
    {
        Pose(host.Engine!.CurrentScene!, seconds);
        return host.CaptureOffscreen(width, height, 0f);
    }
}
