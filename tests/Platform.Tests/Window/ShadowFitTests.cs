using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>The shadow map covers what the picture shows, so a close-up's shadows are as fine as its picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowFitTests(WindowFixture fx) : IDisposable
{
    private static readonly RenderQuality Hard = new() { TargetFps = 0, Shadows = true, ShadowSamples = 1, ShadowMapSize = 1024, ShadowDistance = 28f };

    /// <summary>A long low wall across a patch of ground, seen from just above: its shadow is a band crossing the picture at a slant.</summary>
    private static void CloseUp(Scene s)
    {
        var cam = s.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        cam.Transform.LocalRotation = CameraPose.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        cam.AddComponent(new Camera { Background = new Colour(150, 200, 240) });
        var sun = s.CreateObject("sun");
        sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0.5f, -1f, 0.1f), Vector3.UnitZ);
        sun.AddComponent(new DirectionalLight { Shadows = Featherdrop.Platform.Quality.LightShadows.Hard, Ambient = new Colour(60, 60, 60) });
        var ground = s.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(60f, 1f, 60f);
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = new Colour(40, 200, 40), CastShadows = false });
        var wall = s.CreateObject("wall");
        wall.Transform.LocalPosition = new Vector3(-0.4f, 0.25f, 0f);
        wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.45f);
        wall.Transform.LocalScale = new Vector3(0.08f, 0.5f, 12f);
        wall.AddComponent(new MeshRenderer { Shape = MeshShape.Cube, Colour = new Colour(200, 60, 60) });
    }

    private static bool Shaded(Colour p) => p.G > p.R + 20 && p.G < 120;

    [WindowFact]
    public void A_close_up_shadow_has_straight_edges_not_the_steps_of_a_map_spread_over_the_distance()
    {
        fx.Show(CloseUp, Hard);
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f);
        var shot = fx.Host.RunFrameAndCapture(1f / 60f);

        // Each row's outermost shaded pixel on either side: two lines, if the map is fine enough.
        var (left, right) = (new List<Vector2>(), new List<Vector2>());
        for (var y = shot.Height / 5; y < shot.Height * 4 / 5; y++)
        {
            var row = Enumerable.Range(0, shot.Width).Where(x => Shaded(shot[x, y])).ToList();
            if (row.Count == 0) continue;
            left.Add(new Vector2(y, row.Min()));
            right.Add(new Vector2(y, row.Max()));
        }
        Assert.True(left.Count > shot.Height / 2, $"the shadow crosses only {left.Count} rows");
        var worst = MathF.Max(Bumpiness(left), Bumpiness(right));
        Assert.True(worst <= 3f, $"a shadow edge strays {worst:0.0} pixels from a straight line");
    }

    /// <summary>The largest distance, in pixels across, of a point from the straight line fitted through them all.</summary>
    private static float Bumpiness(List<Vector2> points)
    {
        var (my, mx) = (points.Average(p => p.X), points.Average(p => p.Y));
        var slope = points.Sum(p => (p.X - my) * (p.Y - mx)) / points.Sum(p => (p.X - my) * (p.X - my));
        return points.Max(p => MathF.Abs(p.Y - (mx + slope * (p.X - my))));
    }

    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
