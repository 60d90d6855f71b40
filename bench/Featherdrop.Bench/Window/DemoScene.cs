/*
 * Builds a small demonstration scene in code: camera, sun, ground, five shapes, a bird and the UI
 * over them. Build is the entry point, reached through Builder, and makes the bird before the UI
 * because the UI's slider needs the Bob component that Bird returns. After that the scene moves by
 * itself: Spin turns some of the shapes and Bob raises and lowers the bird, each once a frame.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Bench.Window;

/// <summary>
/// A small lit scene for trying the window: shapes on a ground under a sun with shadows, a
/// bird made of several renderers, and a UI built from the UI model (title, a panel with a
/// countdown ring, a button that counts its taps and a slider setting the bird's bobbing).
/// Wire <see cref="Builder"/> into a scene catalogue.
/// </summary>
public static class DemoScene
{
    public const string Name = "window-demo";
    public const string Title = "FEATHERDROP";
    public const string Subtitle = "Tap to flap";
    public const string Footer = "Score 1 250   Best 4 800";
    /// <summary>
    /// Both the length of the countdown in DemoUI and the divisor that turns the time left into the
    /// ring's fill.
    /// </summary>
    public const float CountdownSeconds = 10f;

    public static readonly Colour Sky = new(142, 200, 240);
    public static readonly Colour Ground = new(120, 186, 92);
    public static readonly Colour Ink = new(28, 32, 48);

    /// <summary>
    /// Registers Build under Name, so that is the name to load the scene by.
    /// </summary>
    public static ISceneBuilder Builder { get; } = new DelegateSceneBuilder(Name, Build);

    public static void Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 6.5f, -11f);
        // The direction is the target minus the camera's own position, so the position must be set
        // first.
        cam.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0f, 1f, 3f) - cam.Transform.LocalPosition, Vector3.UnitY);
        cam.AddComponent(new Camera { Background = Sky, FieldOfView = 55f });
        cam.AddComponent<CameraBrain>();

        var sun = scene.CreateObject("Sun");
        sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(-0.6f, -1f, 0.35f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Colour = new Colour(255, 246, 230), Intensity = 0.85f, Ambient = new Colour(118, 128, 150) });

        var ground = scene.CreateObject("Ground");
        ground.Transform.LocalScale = new Vector3(24f, 1f, 60f);
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 15f);
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = Ground, CastShadows = false });

        Shape(scene, "Cube", MeshShape.Cube, new Vector3(-3f, 0.75f, 2f), new Vector3(1.5f), new Colour(226, 78, 66), spin: 40f);
        Shape(scene, "Sphere", MeshShape.Sphere, new Vector3(0f, 0.8f, 1f), new Vector3(1.6f), new Colour(246, 196, 58), spin: 0f);
        Shape(scene, "Cylinder", MeshShape.Cylinder, new Vector3(3f, 1f, 2f), new Vector3(1.2f, 2f, 1.2f), new Colour(70, 140, 220), spin: 0f);
        Shape(scene, "Capsule", MeshShape.Capsule, new Vector3(-2f, 1f, 7f), new Vector3(1f), new Colour(150, 96, 200), spin: 0f);
        Shape(scene, "Cone", MeshShape.Cone, new Vector3(2.5f, 0.75f, 7.5f), new Vector3(1.4f, 1.5f, 1.4f), new Colour(240, 140, 50), spin: 25f);
        var bob = Bird(scene, new Vector3(0f, 3.2f, 4f));
        DemoUI.Build(scene, bob);
    }

    /// <summary>
    /// A spin of 0 adds no Spin component, so still shapes cost no per-frame work. Otherwise it is
    /// in degrees per second.
    /// </summary>
    private static void Shape(Scene scene, string name, MeshShape shape, Vector3 at, Vector3 size, Colour colour, float spin)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        o.Transform.LocalScale = size;
        o.AddComponent(new MeshRenderer { Shape = shape, Colour = colour });
        if (spin != 0f) o.AddComponent(new Spin { DegreesPerSecond = spin });
    }

    /// <summary>
    /// Head and wings are children of the bird, so moving the one parent carries them all. The
    /// returned Bob is the handle through which the UI changes the speed.
    /// </summary>
    private static Bob Bird(Scene scene, Vector3 at)
    {
        var bird = scene.CreateObject("Bird");
        bird.Transform.LocalPosition = at;
        bird.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.4f); // side on, heading right
        var bob = bird.AddComponent(new Bob());
        var white = new Colour(250, 250, 245);
        // The stretch is set on the renderer and not on the Transform, so it shapes the body
        // without distorting the head and wings attached to it.
        bird.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Colour = white, LocalScale = new Vector3(1f, 0.9f, 1.3f) });
        var head = scene.CreateObject("Head", bird);
        head.Transform.LocalPosition = new Vector3(0f, 0.45f, 0.55f);
        head.AddComponent(new MeshRenderer { Shape = MeshShape.Sphere, Colour = white, LocalScale = new Vector3(0.6f) });
        // A second renderer on the same object. The quarter turn about X lays the cone's height
        // along the head's Z axis, so it points forwards.
        head.AddComponent(new MeshRenderer
        {
            Shape = MeshShape.Cone, Colour = new Colour(250, 160, 40), LocalOffset = new Vector3(0f, -0.02f, 0.38f),
            LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f), LocalScale = new Vector3(0.18f, 0.3f, 0.18f),
        });
        // The sign mirrors both the offset and the tilt: -1 puts the left wing at x = -0.6, tilted
        // by -0.35 radians (about 20 degrees), and 1 gives the right wing its mirror image.
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = scene.CreateObject(side < 0 ? "Wing L" : "Wing R", bird);
            wing.Transform.LocalPosition = new Vector3(0.6f * side, 0.1f, -0.05f);
            wing.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.35f * side);
            wing.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, Colour = new Colour(230, 232, 240), LocalScale = new Vector3(0.9f, 0.1f, 0.6f) });
        }
        return bob;
    }

    private sealed class Spin : Component, IFrameUpdate
    {
        public float DegreesPerSecond;

        /// <summary>
        /// Scaled by the frame's length, so the rate does not depend on the frame rate: 40 degrees
        /// a second is about 0.67 degrees in a sixtieth of a second.
        /// </summary>
        public void OnFrame() =>
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Clock.DeltaSeconds);
    }

    internal sealed class Bob : Component, IFrameUpdate
    {
        /// <summary>
        /// NaN means the resting height has not been read yet. It is taken on the first frame, so a
        /// position set after the component is added still counts.
        /// </summary>
        private float _baseY = float.NaN;
        private float _phase;

        /// <summary>Radians of the bobbing wave per second.</summary>
        public float Speed = 2.5f;

        public void OnFrame()
        {
            if (float.IsNaN(_baseY)) _baseY = Transform.LocalPosition.Y;
            _phase += Speed * Clock.DeltaSeconds; // a phase, so changing the speed never jumps
            var p = Transform.LocalPosition;
            // Only Y is replaced, so X and Z stay as others set them. Y is worked out from the
            // resting height and not from the last one, so it cannot drift: a bird resting at 3.2
            // stays between 2.95 and 3.45.
            Transform.LocalPosition = p with { Y = _baseY + 0.25f * MathF.Sin(_phase) };
        }
    }
}
