/*
 * Checks that shadow casters standing still are drawn in few shadow draws without altering the
 * picture, and that a change to one of them still shows. Street builds a scene seen from above and
 * keeps its posts in _posts, so that a test can alter one afterwards. Settle runs frames until the
 * casters count as still and captures the result. The captures are then compared pixel by pixel or
 * by their number of shaded ground pixels.
 */
using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>A still street casts in a few draws, and what moves or hides takes its shadow with it.</summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowCasterTests(WindowFixture fx) : IDisposable
{
    private static readonly Colour Ground = new(40, 200, 40);
    /// <summary>
    /// The frame rate is not limited, so the long settling runs need not wait for a clock.
    /// </summary>
    private static readonly RenderQuality Shadows = new() { TargetFps = 0, Shadows = true, ShadowSamples = 1 };
    private const int Posts = 24;

    private readonly List<SceneObject> _posts = [];

    /// <summary>A lane seen from above: two rows of posts, a flat awning, a sun from the side.</summary>
    private void Street(Scene s)
    {
        var cam = s.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0, 22, 0);
        // The view runs along the Y axis here, so Z serves as the up vector; Y would leave the
        // camera's roll undefined.
        cam.Transform.LocalRotation = CameraPose.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        cam.AddComponent(new Camera { Background = new Colour(150, 200, 240) });
        var sun = s.CreateObject("sun");
        sun.Transform.LocalRotation = CameraPose.LookRotation(new Vector3(0.6f, -1f, 0.2f), Vector3.UnitZ);
        sun.AddComponent(new DirectionalLight { Shadows = Featherdrop.Platform.Quality.LightShadows.Hard, Ambient = new Colour(60, 60, 60) });
        var ground = s.CreateObject("ground");
        ground.Transform.LocalScale = new Vector3(60, 1, 60);
        // The ground only receives shadows, which leaves the posts and the awning as the casters:
        // 24 + 1 = 25.
        ground.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = Ground, CastShadows = false });
        _posts.Clear();
        for (var i = 0; i < Posts; i++)
        {
            var post = s.CreateObject("post" + i);
            // Even posts stand at x = -4 and odd ones at x = 3, each 1.5 further along z, from -18
            // to 16.5.
            post.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -4f : 3f, 1f, -18f + i * 1.5f);
            post.Transform.LocalScale = new Vector3(0.6f, 2f, 0.6f);
            post.AddComponent(new MeshRenderer { Shape = (i % 3) switch { 0 => MeshShape.Cube, 1 => MeshShape.Cylinder, _ => MeshShape.Sphere }, Colour = new Colour(200, 60, 60) });
            _posts.Add(post);
        }
        var awning = s.CreateObject("awning");
        awning.Transform.LocalPosition = new Vector3(-1f, 2.5f, 4f);
        awning.Transform.LocalScale = new Vector3(2f, 1f, 3f);
        awning.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI); // facing down, away from the sun
        awning.AddComponent(new MeshRenderer { Shape = MeshShape.Plane, Colour = new Colour(200, 60, 60) });
    }

    /// <summary>
    /// Shaded ground keeps a green lead over red but falls below 120. The background's green of 200
    /// is too bright to pass, and the red posts have no green lead.
    /// </summary>
    private static int Shaded(ScreenCapture shot) => shot.Pixels.Count(p => p.G > p.R + 20 && p.G < 120);

    private ScreenCapture Settle(int frames)
    {
        // The capture runs a frame of its own, so Settle(90) takes 91 frames, about one and a half
        // simulated seconds.
        for (var i = 0; i < frames; i++) fx.Host.RunFrame(1f / 60f);
        return fx.Host.RunFrameAndCapture(1f / 60f);
    }

    [WindowFact]
    public void A_still_street_casts_the_same_shadows_in_a_few_draws()
    {
        fx.Show(Street, Shadows);
        var first = Settle(2);
        // Read before the next Settle, whose frames bring a new figure.
        var drawsFirst = fx.Host.ShadowDrawCalls;
        var merged = Settle(90);
        Assert.True(drawsFirst <= 2 && fx.Host.ShadowDrawCalls <= 5, $"shadow draws at first {drawsFirst}, once still {fx.Host.ShadowDrawCalls}, for {Posts + 1} casters");
        Assert.True(Shaded(first) > 2000, $"shadowed ground pixels: {Shaded(first)}");
        Assert.Equal(first.Pixels, merged.Pixels);
    }

    [WindowTheory]
    [InlineData("moved")]
    [InlineData("hidden")]
    [InlineData("no longer casting")]
    public void A_merged_caster_that_changes_takes_its_shadow_along(string change)
    {
        fx.Show(Street, Shadows);
        var before = Shaded(Settle(90));
        // Post 12 stands at x = -4, z = 0, well inside the view, so the loss of its shadow shows
        // in the count.
        var post = _posts[Posts / 2];
        switch (change)
        {
            case "moved": post.Transform.LocalPosition += new Vector3(0, 0, 80f); break;
            case "hidden": post.SetActive(false); break;
            default: post.GetComponent<MeshRenderer>()!.CastShadows = false; break;
        }
        // Only three frames pass after the change, so the old shadow must go at once and not when
        // the street has settled again.
        var after = Shaded(Settle(2));
        Assert.True(after < before - 40, $"shadowed pixels before {before}, after {after}");
        // and once it stands still again, the patches agree with it
        var settled = Shaded(Settle(90));
        Assert.InRange(settled, after - 5, after + 5);
    }

    /// <summary>
    /// The window belongs to the fixture and outlives the test, so only the engine is disposed and
    /// detached.
    /// </summary>
    public void Dispose()
    {
        if (fx.Host.Engine is { } engine) engine.Dispose();
        fx.Host.Engine = null;
    }
}
