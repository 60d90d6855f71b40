/*
 * Draws known particles in the shared test window and judges them by the pixels that come back.
 * Frame builds a small scene through the fixture: a camera six units back along z, and a component
 * that puts the given particles in the render list. The tests then gather the red pixels or read
 * the middle one, and compare counts, ratios and colours with ranges that leave room for rounding
 * and blending.
 */
using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>How the window draws particles: round soft spots facing the camera, glowing ones adding light.</summary>
[Collection(WindowCollection.Name)]
public sealed class ParticleDrawingTests(WindowFixture fx)
{
    private static readonly Colour Sky = new(40, 60, 90);

    /// <summary>Hands the frame a fixed set of particles.</summary>
    private sealed class FixedParticles : Component, IRenderContributor
    {
        public RenderParticle[] Particles = [];

        public void Contribute(RenderList list)
        {
            foreach (var p in Particles) list.AddParticle(p);
        }
    }

    /// <summary>
    /// The capture is the second frame after the scene is shown; a further call puts a new engine
    /// and scene in the same window.
    /// </summary>
    private ScreenCapture Frame(params RenderParticle[] particles)
    {
        fx.Show(s =>
        {
            var cam = s.CreateObject("cam");
            cam.Transform.LocalPosition = new Vector3(0f, 0f, -6f);
            cam.AddComponent(new Camera { Background = Sky });
            s.CreateObject("particles").AddComponent(new FixedParticles { Particles = particles });
        });
        fx.Host.RunFrame(1f / 60f);
        return fx.Host.RunFrameAndCapture(1f / 60f);
    }

    /// <summary>
    /// Evenly blended rim pixels still count: (240, 30, 30) mixed half and half with the sky gives
    /// (140, 45, 60), and 140 is above both 105 and 120.
    /// </summary>
    private static bool IsRed(Colour p) => p.R > p.G + 60 && p.R > p.B + 60;

    [WindowFact]
    public void A_particle_is_a_round_spot_with_a_soft_rim_not_a_square()
    {
        var shot = Frame(new RenderParticle(Vector3.Zero, 3f, new Colour(240, 30, 30)));
        var red = new List<(int X, int Y)>();
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
            if (IsRed(shot[x, y])) red.Add((x, y));
        Assert.True(red.Count > 500, $"only {red.Count} red pixels");

        var (minX, maxX) = (red.Min(p => p.X), red.Max(p => p.X));
        var (minY, maxY) = (red.Min(p => p.Y), red.Max(p => p.Y));
        // The + 1 counts both end pixels: a box from 0 to 99 is 100 wide, and a disc in it covers
        // about 7854 of 10000 pixels, a fill of 0.785.
        var fill = red.Count / (float)((maxX - minX + 1) * (maxY - minY + 1));
        Assert.InRange(fill, 0.6f, 0.86f); // a disc fills π/4 of its square; a square fills all
        Assert.InRange((maxX - minX) / (float)(maxY - minY), 0.9f, 1.1f); // round, facing the camera
        Assert.False(IsRed(shot[minX, minY]), "the spot's corner is filled");
        // The rim fades: between the full colour in the middle and the sky outside lie blends.
        var centre = shot[(minX + maxX) / 2, (minY + maxY) / 2];
        Assert.True(centre.R > 220, $"middle {centre}");
        var row = (minY + maxY) / 2;
        // Sky (red 40) and the full middle (red above 220) both fall outside 60 to 200, so only
        // fading pixels count, on the left and right rims together.
        var blends = Enumerable.Range(0, shot.Width).Select(x => shot[x, row]).Count(p => p.R > Sky.R + 20 && p.R < 200);
        Assert.True(blends >= 4, $"only {blends} blended pixels across the rim");
    }

    [WindowFact]
    public void A_glowing_particle_adds_its_light_and_a_plain_one_covers_what_is_behind()
    {
        var back = new RenderParticle(new Vector3(0f, 0f, 1f), 3f, new Colour(30, 30, 230));
        var glow = Frame(back, new RenderParticle(Vector3.Zero, 1.2f, new Colour(230, 30, 30), Glow: true));
        var plain = Frame(back, new RenderParticle(Vector3.Zero, 1.2f, new Colour(230, 30, 30)));

        var g = glow[glow.Width / 2, glow.Height / 2];
        var p = plain[plain.Width / 2, plain.Height / 2];
        // Added light gives 30 + 230 in red, clipped to 255, and 230 + 30 in blue; covering leaves
        // blue near 30.
        Assert.True(g.R > 180 && g.B > 180, $"a glow over blue keeps the blue and adds red: {g}");
        Assert.True(p.R > 180 && p.B < 80, $"a plain spot hides the blue behind it: {p}");
    }
    /// <summary>
    /// The flake ranges agree with one another: face on is 1.4 to 1.8, a quarter turn inverts that
    /// to about 0.56 to 0.71, and a turn of 0.3 scales it to 0.42 to 0.54, both inside their rows'
    /// limits.
    /// </summary>
    [WindowTheory]
    [InlineData(ParticleLook.Streak, 0.3f, 3f, 0f, 0f, 1f, 5f, 100f)] // a spark flying along x
    [InlineData(ParticleLook.Line, 0.3f, 0f, 3f, 0f, 1f, 0f, 0.2f)] // a piece of an arc standing up
    [InlineData(ParticleLook.Flake, 3f, 0f, 0f, 0f, 1f, 1.4f, 1.8f)] // a slip of paper face on
    [InlineData(ParticleLook.Flake, 3f, 0f, 0f, 1.5708f, 1f, 0.5f, 0.75f)] // rolled a quarter turn
    [InlineData(ParticleLook.Flake, 3f, 0f, 0f, 0f, 0.3f, 0.35f, 0.62f)] // turned most of the way over
    public void Streaks_run_along_their_tail_and_flakes_roll_and_narrow_as_they_turn(
        ParticleLook look, float size, float tailX, float tailY, float angle, float turn, float minAspect, float maxAspect)
    {
        var shot = Frame(new RenderParticle(Vector3.Zero, size, new Colour(240, 30, 30), false, look, new Vector3(tailX, tailY, 0f), angle, turn));
        var red = new List<(int X, int Y)>();
        for (var y = 0; y < shot.Height; y++)
        for (var x = 0; x < shot.Width; x++)
            if (IsRed(shot[x, y])) red.Add((x, y));
        Assert.True(red.Count > 100, $"only {red.Count} red pixels");

        var aspect = (red.Max(p => p.X) - red.Min(p => p.X) + 1f) / (red.Max(p => p.Y) - red.Min(p => p.Y) + 1f);
        Assert.InRange(aspect, minAspect, maxAspect);
    }
}
