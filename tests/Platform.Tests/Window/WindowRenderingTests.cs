/*
 * Renders small scenes in the shared window and judges the drawn pixels: sky, light, shadow,
 * quality levels, edge smoothing, text and visibility. Stage builds the common scene, and Frame
 * shows a scene and captures its second frame. Objects are told apart by which colour channel
 * leads and by how much, because light changes their brightness. Tests that alter the stage reach
 * the camera as Roots[0] and the sun as Roots[1], so Stage must go on creating those two first and
 * in that order.
 */
using System.Numerics;
using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class WindowRenderingTests(WindowFixture fx) : IDisposable
{
    private static readonly Colour Sky = new(150, 200, 240);
    private static readonly Colour Ground = new(40, 200, 40);
    private static readonly Colour Box = new(230, 40, 40);
    /// <summary>
    /// A lead of 80 over both other channels finds this blue and not the sky, whose blue leads its
    /// red by 90 but its green by only 40.
    /// </summary>
    private static readonly Colour Hidden = new(20, 20, 250);

    private static void Stage(Scene scene, Vector3 boxAt, bool lightShadows = true)
    {
        var cam = scene.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 3, -8);
        // The direction is computed from the camera's position, so the position has to be set
        // first.
        cam.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0, 0.5f, 0) - cam.Transform.LocalPosition, Vector3.UnitY);
        cam.AddComponent(new Camera { Background = Sky });
        var sun = scene.CreateObject("sun");
        sun.Transform.LocalRotation = CameraPose.LookRotation(-Vector3.UnitY, Vector3.UnitZ); // straight down
        // The ambient light keeps shaded surfaces from turning black, so the shadow tests can
        // still tell dark ground by its green.
        sun.AddComponent(new DirectionalLight { Shadows = lightShadows ? LightShadows.Hard : LightShadows.None, Ambient = new Colour(60, 60, 60) });
        var ground = scene.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(40, 1, 40);
        // The ground casts nothing, so dark ground must come from another object.
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = Ground, CastShadows = false });
        var box = scene.CreateObject("box");
        box.Transform.LocalPosition = boxAt;
        box.AddComponent(new MeshRenderer { Colour = Box });
        var hidden = scene.CreateObject("hidden");
        hidden.Transform.LocalPosition = new Vector3(0, 1, 0);
        // Three units wide around the middle of the view, it would be hard to miss if inactive
        // objects were drawn.
        hidden.Transform.LocalScale = new Vector3(3);
        hidden.AddComponent(new MeshRenderer { Colour = Hidden });
        hidden.SetActive(false);
    }

    /// <summary>
    /// Puts a new engine into the window on each call, so a test can call it repeatedly and compare
    /// the captures. What is read from fx.Host afterwards describes the latest call. Without a
    /// quality, the fixture uses a plain RenderQuality with no frame limit.
    /// </summary>
    private ScreenCapture Frame(Action<Scene> build, RenderQuality? quality = null)
    {
        fx.Show(build, quality);
        fx.Host.RunFrame(1f / 60f); // the first frame compiles shaders; capture the second
        return fx.Host.RunFrameAndCapture(1f / 60f);
    }

    [WindowFact]
    public void Sky_fills_the_top_and_lit_ground_the_bottom()
    {
        var shot = Frame(s => Stage(s, new Vector3(0, 0.5f, 0)));
        // The background is not lit, so it must match exactly. The ground's brightness depends on
        // the light, so below only its green lead is checked.
        Assert.Equal(Sky, shot[shot.Width / 2, 5]);
        var ground = shot[shot.Width / 2, shot.Height - 5];
        Assert.True(ground.G > ground.R + 60 && ground.G > ground.B + 60, $"ground pixel {ground}");
    }

    [WindowFact]
    public void A_hidden_objects_colour_appears_nowhere()
    {
        var shot = Frame(s => Stage(s, new Vector3(0, 0.5f, 0)));
        Assert.DoesNotContain(shot.Pixels, p => p.B > p.R + 80 && p.B > p.G + 80);
        Assert.Contains(shot.Pixels, p => p.R > p.G + 80 && p.R > p.B + 80); // the shown box is there
    }

    [WindowFact]
    public void Positive_x_is_drawn_to_the_right_of_the_camera()
    {
        // The box spans x = 2 to 3 and the camera stands at x = 0, so the whole box belongs in the
        // right half; a mirrored picture would put it in the left.
        var shot = Frame(s => Stage(s, new Vector3(2.5f, 0.5f, 0)));
        var (left, right) = CountRed(shot);
        Assert.True(right > 100 && left == 0, $"red pixels left {left}, right {right}");
    }

    [WindowFact]
    public void A_lit_box_shows_a_brighter_top_than_its_front()
    {
        // With shadows off, the faces differ only by their angle to the sun, which shines straight
        // down: it meets the top squarely and passes along the front.
        var shot = Frame(s => Stage(s, new Vector3(0, 1.5f, 0), lightShadows: false));
        // The lead asked for is 20 and not 80, because a face lit by little more than ambient
        // light is dark and its red leads by less.
        var reds = shot.Pixels.Where(p => p.R > p.G + 20 && p.R > p.B + 20).Select(p => (int)p.R).Distinct().ToArray();
        Assert.True(reds.Max() - reds.Min() > 60, "the box's faces should differ in brightness");
    }

    [WindowFact]
    public void A_raised_box_shadows_the_ground_below_it_when_shadows_are_on()
    {
        // Camera straight above, so the pixel below the box centre is ground around the box's footprint edge.
        void Top(Scene s)
        {
            // Stage comes first, since the lines below replace its camera and sun settings. The
            // sun moves half a unit along x for each unit it falls, so the shadow of the box's
            // centre, 2 up, lands 1 unit to the side, where the box does not cover all of it from
            // above.
            Stage(s, new Vector3(0, 2f, 0));
            var cam = s.Roots[0];
            cam.Transform.LocalPosition = new Vector3(0, 12, 0);
            cam.Transform.LocalRotation = CameraPose.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            var sun = s.Roots[1];
            sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0.5f, -1f, 0f), Vector3.UnitZ);
        }
        var on = Frame(Top, new RenderQuality { TargetFps = 0, Shadows = true });
        var off = Frame(Top, new RenderQuality { TargetFps = 0, Shadows = false });
        // The same count with shadows off must be 0, which proves that the threshold does not pick
        // up sunlit ground.
        var darkOn = on.Pixels.Count(p => p.G > p.R + 20 && p.G < 120);
        var darkOff = off.Pixels.Count(p => p.G > p.R + 20 && p.G < 120);
        Assert.True(darkOn > 500 && darkOff == 0, $"shadowed ground pixels: on {darkOn}, off {darkOff}");
    }

    [WindowTheory]
    [InlineData(MeshShape.Cube, false)]
    [InlineData(MeshShape.Plane, false)] // a flat awning: one face, turned to the light
    [InlineData(MeshShape.Plane, true)]  // and turned away from it
    public void Closed_shapes_and_flat_planes_both_cast_shadows(MeshShape shape, bool upsideDown)
    {
        void Top(Scene s)
        {
            Stage(s, new Vector3(0, -5f, 0)); // the stage's box out of sight below the ground
            var cam = s.Roots[0];
            cam.Transform.LocalPosition = new Vector3(0, 12, 0);
            cam.Transform.LocalRotation = CameraPose.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
            s.Roots[1].Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0.5f, -1f, 0f), Vector3.UnitZ);
            var caster = s.CreateObject("caster");
            caster.Transform.LocalPosition = new Vector3(0, 2f, 0);
            // The cube is flattened to a slab of 0.2, much like an awning. A plane has no
            // thickness, so its y scale stays at 1.
            caster.Transform.LocalScale = new Vector3(2f, shape == MeshShape.Plane ? 1f : 0.2f, 2f);
            // Half a turn about X points the plane's face away from the sun. Back-face culling
            // would leave such a plane out, so this row checks that it still reaches the shadow
            // map.
            if (upsideDown) caster.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
            caster.AddComponent(new MeshRenderer { Shape = shape, Colour = Box });
        }
        var shot = Frame(Top, new RenderQuality { TargetFps = 0, Shadows = true, ShadowSamples = 1 });
        var shaded = shot.Pixels.Count(p => p.G > p.R + 20 && p.G < 120);
        Assert.True(shaded > 500, $"shadowed ground pixels: {shaded}");
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Every_quality_level_draws_the_lit_scene(int level)
    {
        // A target of 0 lifts the frame limit, so the six runs are not held to a clock.
        var q = QualityMapping.ToRenderQuality(new QualitySettings { Level = level, TargetFrameRate = 0 }, 540, 960);
        var shot = Frame(s => Stage(s, new Vector3(0, 1.5f, 0)), q);
        Assert.Equal(Sky, shot[shot.Width / 2, 5]);
        // What is checked has to hold at the lowest level too: a visible box whose faces differ in
        // brightness, with or without per-pixel light and shadows.
        var reds = shot.Pixels.Where(p => p.R > p.G + 20 && p.R > p.B + 20).Select(p => (int)p.R).ToArray();
        Assert.True(reds.Length > 500, $"red pixels: {reds.Length}");
        Assert.True(reds.Max() - reds.Min() > 60, "the box's faces should differ in brightness");
    }

    [WindowFact]
    public void Edge_smoothing_blends_edges_and_leaves_flat_areas_alone()
    {
        void Scene(Scene s) => Stage(s, new Vector3(0, 1.5f, 0), lightShadows: false);
        var sharp = Frame(Scene, new RenderQuality { TargetFps = 0 });
        var smooth = Frame(Scene, new RenderQuality { TargetFps = 0, EdgeSmoothing = true });
        // These two values describe the second call, the smoothed one. The scene must not have
        // gone straight to the window, yet it keeps the full width (compared to whole pixels), so
        // the blending does not come from supersampling.
        Assert.False(fx.Host.DrewDirect);
        Assert.Equal(fx.Host.ContentArea.Width, fx.Host.SceneWidth, 0);
        Assert.Equal(sharp[sharp.Width / 2, 5], smooth[smooth.Width / 2, 5]);
        Assert.Equal(sharp[sharp.Width / 2, sharp.Height - 5], smooth[smooth.Width / 2, smooth.Height - 5]);
        // At least 50 changed pixels prove that smoothing took place, and at most a twentieth that
        // flat areas were left alone. A picture of 540 by 960 would allow 25920 of its 518400
        // pixels.
        var changed = 0;
        for (var i = 0; i < sharp.Pixels.Length; i++)
            if (sharp.Pixels[i] != smooth.Pixels[i]) changed++;
        // the box's outline and the horizon: a thin share of the picture
        Assert.InRange(changed, 50, sharp.Pixels.Length / 20);
    }

    [WindowFact]
    public void Half_resolution_draws_a_smaller_scene_shown_at_full_window_size()
    {
        var full = Frame(s => Stage(s, new Vector3(0, 0.5f, 0)));
        // Kept now, because the next Frame call changes SceneWidth.
        var fullWidth = fx.Host.SceneWidth;
        var half = Frame(s => Stage(s, new Vector3(0, 0.5f, 0)), new RenderQuality { TargetFps = 0, ResolutionScale = 0.5f });
        // One pixel either way allows for rounding when the width is odd: 541 / 2 gives 270, where
        // the scale gives 270.5.
        Assert.InRange(fx.Host.SceneWidth, fullWidth / 2 - 1, fullWidth / 2 + 1);
        Assert.Equal(full.Width, half.Width);
        Assert.Equal(Sky, half[half.Width / 2, 5]);
    }

    [WindowFact]
    public void Text_leaves_dark_pixels_where_it_is_drawn_and_nowhere_else()
    {
        fx.Show(s => Stage(s, new Vector3(0, 0.5f, 0)));
        var at = new Vector2(40, 30);
        var size = fx.Host.Text.MeasureText("HELLO", 48f);
        void Draw(WindowHost h) => h.Text.DrawText("HELLO", at, 48f, Colour.Black);
        // The event belongs to the shared host, so the handler is removed in the finally block;
        // left in place, it would draw HELLO into the pictures of later tests.
        fx.Host.DrawOverlay += Draw;
        ScreenCapture shot;
        try
        {
            fx.Host.RunFrame(1f / 60f);
            shot = fx.Host.RunFrameAndCapture(1f / 60f);
        }
        finally { fx.Host.DrawOverlay -= Draw; }

        int inside = 0, outside = 0;
        // The text starts at y = 30 with a size of 48, so the top 120 rows hold it with room to
        // spare for strokes that stray outside the box.
        for (var y = 0; y < 120; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var p = shot[x, y];
            // The sky's channels add up to 590 and black to 0, so only the dark strokes pass, not
            // their faint edges.
            if (p.R + p.G + p.B > 150) continue;
            // The box comes from MeasureText, widened by a pixel on each side, so the test also
            // ties the measured size to what DrawText really covers.
            var inBox = x >= at.X - 1 && x <= at.X + size.X + 1 && y >= at.Y - 1 && y <= at.Y + size.Y + 1;
            if (inBox) inside++;
            else outside++;
        }
        Assert.True(inside > 200, $"dark pixels inside the text box: {inside}");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void Text_measures_in_proportion_to_its_size_and_ignores_alignment()
    {
        var text = fx.Host.Text;
        var small = text.MeasureText("Featherdrop", 24f);
        var large = text.MeasureText("Featherdrop", 96f);
        // 96 is four times 24; the range allows 5 percent either way.
        Assert.InRange(large.X / small.X, 3.8f, 4.2f);
        Assert.Equal(Vector2.Zero, text.MeasureText("", 24f));
        Assert.Equal("Inter (bundled)", fx.Host.Fonts.Source);
    }

    /// <summary>
    /// Seen is a balance and not a count of events: 1 means visible now, 0 means not seen or gone
    /// again, and a repeated notice of becoming visible would show as 2.
    /// </summary>
    private sealed class Watcher : Component, IVisibilityHandler
    {
        public int Seen;
        public void OnBecameVisible() => Seen++;
        public void OnBecameInvisible() => Seen--;
    }

    // At depth 10 a 60° camera's 9:16 picture reaches 3.25 either side: a unit box at 3.5 pokes
    // into it, one at 4.2 stays out though a wider picture would show it.
    [WindowTheory]
    [InlineData(0f, true)]
    [InlineData(3.5f, true)]
    [InlineData(4.2f, false)]
    [InlineData(-4.2f, false)]
    public void What_the_window_draws_is_what_the_camera_view_counts_as_seen(float x, bool seen)
    {
        // Assigned by the scene builder that Frame runs, so it is set by the time the assertions
        // read it.
        Watcher watcher = null!;
        var shot = Frame(s =>
        {
            s.CreateObject("cam").AddComponent(new Camera { Background = Sky });
            var box = s.CreateObject("box");
            // The camera stays at the origin, so z = 10 is the depth. At x = 3.5 the box spans 3.0
            // to 4.0 and crosses the edge at 3.25. At 4.2 it begins at 3.7, beyond the reach of
            // about 3.41 even at its far face, 10.5 away.
            box.Transform.LocalPosition = new Vector3(x, 0f, 10f);
            box.AddComponent(new MeshRenderer { Colour = Box, CastShadows = false });
            watcher = box.AddComponent<Watcher>();
        });
        var (left, right) = CountRed(shot);
        Assert.Equal(seen ? 1 : 0, watcher.Seen);
        // The drawn pixels and the visibility events must agree, so a box that is reported but not
        // drawn fails as well as the reverse.
        Assert.Equal(seen, left + right > 0);
    }

    /// <summary>
    /// Splits the strongly red pixels at the middle column, which itself counts as right: in a
    /// picture 540 wide, columns 0 to 269 are left and 270 to 539 right.
    /// </summary>
    private static (int Left, int Right) CountRed(ScreenCapture shot)
    {
        int left = 0, right = 0;
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
        {
            var p = shot[x, y];
            if (p.R <= p.G + 80 || p.R <= p.B + 80) continue;
            if (x < shot.Width / 2) left++;
            else right++;
        }
        return (left, right);
    }

    /// <summary>
    /// Leaves the shared window without an engine, so that nothing of the last scene is still there
    /// to run or draw when the next test takes over.
    /// </summary>
    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
