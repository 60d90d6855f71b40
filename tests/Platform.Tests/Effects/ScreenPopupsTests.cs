/*
 * Checks how ScreenPopups turns a world point into pieces on a canvas: placed where the camera
 * sees the point, rising and fading or flying to a target, then put away for reuse. The nested Rig
 * builds camera, canvas, counter and popups, and its helpers read a piece as a child of the
 * popups' owner. Tests call Show, which reports whether anything was shown, and then step the
 * fixture. ArrivalFeedback raises Arrivals, so a test can count how often an arrival was played.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Effects;

/// <summary>Interface pieces that spring up where something happened in the world.</summary>
public sealed class ScreenPopupsTests
{
    private static readonly Colour Gold = new(255, 204, 51);

    /// <summary>A camera at the origin looking along +z, a canvas, a counter at its top-left, and popups.</summary>
    private sealed class Rig : IDisposable
    {
        public readonly EngineFixture Fx;
        public ScreenPopups Popups = null!;
        public UIRect Counter = null!;
        public int Arrivals;

        /// <summary>
        /// The optional configure runs after the component has joined the layer but before the
        /// first frame, so tests can change the settings before any frame has used them. The frame
        /// at the end lets the scene start before a test calls Show.
        /// </summary>
        public Rig(Action<ScreenPopups>? configure = null)
        {
            Fx = new EngineFixture(s =>
            {
                s.CreateObject("cam").AddComponent(new Camera { FieldOfView = 60f });
                var canvas = s.CreateObject("canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UIRect>();
                var counter = s.CreateObject("counter", canvas);
                Counter = counter.AddComponent<UIRect>().Place(new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(80f, 80f));
                var layer = s.CreateObject("layer", canvas);
                layer.AddComponent<UIRect>().Stretch();
                // The template is made on its own and not through the scene, so it is not itself a
                // visible label on the canvas.
                var template = new SceneObject("score");
                template.AddComponent<UIRect>().SetSize(new Vector2(200f, 100f));
                template.AddComponent(new UILabel { Text = "+5", Color = Gold, EffectColor = Colour.Black });
                Popups = layer.AddComponent(new ScreenPopups
                {
                    Template = template, Capacity = 3, LifetimeSeconds = 1f, Rise = new Vector2(0f, 200f), FadeAfter = 0.5f,
                    ArrivalFeedback = layer.AddComponent<Feedback>().Add(new CallStep(() => Arrivals++)),
                });
                configure?.Invoke(Popups);
            });
            Fx.Frames(1);
        }

        /// <summary>
        /// Pieces are the layer's only children, so the child index is the piece index.
        /// </summary>
        public SceneObject Piece(int i) => Popups.Owner.GetChild(i);
        public Vector2 Centre(int i) => Piece(i).GetComponent<UIRect>()!.Rect.Center;
        public Colour ColourOf(int i) => Piece(i).GetComponent<UILabel>()!.Color;

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// At distance 10 a 60 degree view reaches 5.77 up and down, and 3.25 to each side. On a canvas
    /// 1080 by 1920, x = 2 gives 540 + 2 / 3.25 × 540, about 872.5, and y = -3 gives 960 - 3 / 5.77
    /// × 960, about 461.2; canvas y grows upwards.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 540f, 960f)] // straight ahead: the middle of the canvas
    [InlineData(2f, 0f, 872.5f, 960f)] // to the right: 2 of the 3.25 either side of the axis at 9:16
    [InlineData(0f, -3f, 540f, 461.2f)] // below: 3 of the 5.77
    public void A_show_starts_where_the_point_is_seen_rises_fades_and_is_put_away(float x, float y, float canvasX, float canvasY)
    {
        using var rig = new Rig();
        var world = new Vector3(x, y, 10f);

        Assert.True(rig.Popups.Show(world));
        rig.Fx.Frames(1);
        Assert.True(rig.Piece(0).ActiveSelf);
        Assert.InRange(Vector2.Distance(rig.Centre(0), new Vector2(canvasX, canvasY)), 0f, 12f); // one frame of rising
        Assert.Equal(Gold, rig.ColourOf(0));

        rig.Fx.Seconds(0.8f);
        // About 0.82 s of the 1 s life have passed. A steady rise of 200 would stand near 163, and
        // the fade that began at 0.5 is well under way without having reached zero.
        Assert.True(rig.Centre(0).Y > canvasY + 150f, $"risen only to {rig.Centre(0).Y}");
        Assert.InRange(rig.ColourOf(0).A, (byte)1, (byte)180); // fading
        Assert.True(rig.Piece(0).GetComponent<UILabel>()!.EffectColor.A < 200, "its outline fades with it");

        // This brings the total to about 1.12 s, past the 1 s lifetime, so the piece must be
        // switched off and no longer counted as active.
        rig.Fx.Seconds(0.3f);
        Assert.False(rig.Piece(0).ActiveSelf);
        Assert.Equal(0, rig.Popups.ActiveCount);
    }

    [Fact]
    public void Shows_take_free_pieces_and_skip_when_none_is_free()
    {
        using var rig = new Rig();
        for (var i = 0; i < 3; i++) Assert.True(rig.Popups.Show(new Vector3(0f, 0f, 10f)));
        // All three pieces are in use, so the fourth Show is refused; it neither takes over a
        // running piece nor adds one.
        Assert.False(rig.Popups.Show(new Vector3(0f, 0f, 10f)));
        Assert.Equal(3, rig.Popups.Owner.ChildCount); // made once, never more

        // Once the 1 s lifetime is over the pieces are free again, and the next Show succeeds
        // without the child count growing.
        rig.Fx.Seconds(1.1f);
        Assert.Equal(0, rig.Popups.ActiveCount);
        Assert.True(rig.Popups.Show(new Vector3(0f, 0f, 10f)));
        Assert.Equal(3, rig.Popups.Owner.ChildCount);
    }

    [Fact]
    public void A_point_behind_the_camera_shows_nothing()
    {
        // The camera looks along +z, so z = -10 lies behind it. Show must refuse the point, and
        // the two frames make sure that no piece turns up late.
        using var rig = new Rig();
        Assert.False(rig.Popups.Show(new Vector3(0f, 0f, -10f)));
        rig.Fx.Frames(2);
        Assert.Equal(0, rig.Popups.ActiveCount);
    }

    [Fact]
    public void Flying_pieces_leave_one_after_another_end_on_the_target_and_the_first_arrival_plays_once()
    {
        using var rig = new Rig(p =>
        {
            p.CountPerShow = 3;
            p.StaggerSeconds = 0.1f;
            p.LifetimeSeconds = 0.5f;
            p.Scatter = 80f;
        });
        // The target is set here and not in configure because the rig's Counter field can only be
        // read through rig once the constructor has returned.
        rig.Popups.FlyTo = rig.Counter;
        var target = rig.Counter.VisualRect.Center;

        rig.Popups.Show(new Vector3(0f, 0f, 10f));
        // A point straight ahead is seen at the middle of the canvas, so the flight's full length
        // is measured from there.
        var start = new Vector2(540f, 960f);
        rig.Fx.Frames(2);
        Assert.True(rig.Piece(0).ActiveSelf);
        Assert.False(rig.Piece(2).ActiveSelf); // still waiting its turn

        // Pieces leave at 0, 0.1 and 0.2 s and fly for 0.5 s. At about 0.48 s the first is nearly
        // there, while the last has flown only some 0.28 s.
        rig.Fx.Seconds(0.45f);
        Assert.True(Vector2.Distance(rig.Centre(0), target) < 0.15f * Vector2.Distance(start, target), $"the first piece is at {rig.Centre(0)}, the counter at {target}");
        Assert.True(Vector2.Distance(rig.Centre(2), target) > 100f, "the last piece should still be on its way");

        // The last piece lands at about 0.7 s and the clock now stands near 0.88 s. Three pieces
        // have arrived, yet the feedback has played once for the whole show.
        rig.Fx.Seconds(0.4f);
        Assert.Equal(0, rig.Popups.ActiveCount);
        Assert.Equal(1, rig.Arrivals);
    }
}
