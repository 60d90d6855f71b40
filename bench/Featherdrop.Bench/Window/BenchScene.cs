/*
 * Defines the scene the window benchmarks draw, once as numbers and once as engine objects. Pose
 * gives the place and turn of each primitive from its index and a time; BareLoop calls it
 * directly, while Build creates engine objects whose Mover calls it each frame. Changing a count,
 * colour, camera or pose here must keep the two renderings alike.
 */
using System.Numerics;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Bench.Window;

/// <summary>The measured scene: a ground and rows of bobbing, turning cubes, spheres and cylinders.</summary>
public static class BenchScene
{
    /// <summary>
    /// Five to a row, so 30 rows.
    /// </summary>
    public const int Primitives = 150;
    public const int TextDraws = 15;

    public static readonly Colour[] Palette =
        [new(226, 78, 66), new(246, 196, 58), new(70, 140, 220), new(150, 96, 200), new(90, 180, 100)];

    /// <summary>Where primitive <paramref name="i"/> stands at <paramref name="seconds"/>, and its turn in radians.</summary>
    public static (Vector3 Position, float Turn) Pose(int i, double seconds)
    {
        // Index 7 is column 2, row 1, so x is 0 and z is 1.6. Its wave is offset by 4.9 radians,
        // which at time 0 puts it at y = 0.31, with a turn of 7 radians.
        var column = i % 5;
        var row = i / 5;
        var bob = 0.3f * MathF.Sin((float)seconds * 2f + i * 0.7f);
        return (new Vector3((column - 2) * 2.2f, 0.6f + bob, row * 1.6f), (float)seconds * 0.8f + i);
    }

    public static MeshShape ShapeOf(int i) => (i % 3) switch { 0 => MeshShape.Cube, 1 => MeshShape.Sphere, _ => MeshShape.Cylinder };

    public static void Build(Scene scene, bool shadows)
    {
        var cam = scene.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0f, 9f, -10f);
        cam.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0f, 0f, 14f) - cam.Transform.LocalPosition, Vector3.UnitY);
        cam.AddComponent(new Camera { Background = new Colour(60, 60, 90), FieldOfView = 60f, FarClip = 200f });
        var sun = scene.CreateObject("sun");
        // The reverse of the direction towards the light in BareLoop's shader, so both versions
        // are lit from the same side.
        sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(-0.5f, -1f, 0.45f), Vector3.UnitY);
        sun.AddComponent(new DirectionalLight { Shadows = shadows ? LightShadows.Hard : LightShadows.None });
        var ground = scene.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(16f, 1f, 60f);
        ground.Transform.LocalPosition = new Vector3(0f, 0f, 24f);
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = new Colour(100, 120, 90), CastShadows = false });
        for (var i = 0; i < Primitives; i++)
        {
            var o = scene.CreateObject("p" + i);
            o.AddComponent(new MeshRenderer { Shape = ShapeOf(i), Colour = Palette[i % Palette.Length] });
            o.AddComponent(new Mover { Index = i });
        }
    }

    private sealed class Mover : Component, IFrameUpdate
    {
        public int Index;

        public void OnFrame()
        {
            // Worked out afresh from the game time instead of added up, so no error builds up over
            // a long run.
            var (position, turn) = Pose(Index, Clock.GameSeconds);
            Transform.LocalPosition = position;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn);
        }
    }
}
