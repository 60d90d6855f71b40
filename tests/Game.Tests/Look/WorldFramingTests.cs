/*
 * Checks what the game's cameras put on screen by running a game fixture, reading the live camera
 * and testing geometry instead of pixels. The street test casts rays through the bottom of the
 * picture and asks whether they meet the box of a drawn item; the roof tests turn points and box
 * corners into picture fractions and compare those with allowed ranges. Shapes are judged by their
 * boxes, so a hit or an overlap means that boxes meet. The waits matter: a view is read only after
 * its camera has had time to take over.
 */
using System.Numerics;
using Featherdrop.Game.Tests.Run;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Game.Tests.Look;

/// <summary>What the cameras frame: the street fills the picture, the roof's wide shot shows its bird.</summary>
public sealed class WorldFramingTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(45f)]
    [InlineData(88f)]
    public void Along_the_street_the_bottom_of_the_picture_shows_world_not_sky(float birdX)
    {
        using var f = new RunFixture();
        f.Teleport(birdX);
        f.Seconds(1f); // the follow camera settles on the bird
        var list = new RenderList();
        list.Collect(f.Scene);
        var camera = list.Camera!;

        foreach (var across in new[] { 0f, 0.5f, 1f })
        {
            // The three rays pass through the left corner, the middle and the right corner of the
            // bottom edge, where y is 1.
            ScreenRay.Through(camera, list.View, new Vector2(across, 1f), CameraView.PortraitAspect, out var origin, out var direction, out var length);
            Assert.True(HitsAnything(list, origin, direction, length), $"sky shows at the bottom {across:0.0} across with the bird at x = {birdX}");
        }
    }

    [Fact]
    public void The_roofs_wide_shot_shows_every_gift_spot_and_the_home_bird_large()
    {
        using var f = RunFixture.WithCoins(1000);
        f.Manager.OpenGift("01100");
        f.Seconds(12f); // the cutscene has ended and the close-up is over: the wide shot holds
        var view = Live(f);
        var roof = f.Find("Roof");
        var bird = roof.FindChild("Home Bird")!;

        var (birdMin, birdMax) = Projected(view, bird);
        Assert.InRange(birdMin.X, 0f, 1f);
        Assert.InRange(birdMax.X, 0f, 1f);
        // Both values are picture fractions, so 0.12 asks for at least 12 percent of the picture's
        // height.
        Assert.True(birdMax.Y - birdMin.Y >= 0.12f, $"the home bird fills only {birdMax.Y - birdMin.Y:P0} of the picture's height");
        var gifts = roof.FindChild("Gifts")!;
        // Child 0 is passed over; child n is taken as gift n, the same numbering the close-up test
        // uses.
        for (var n = 1; n < gifts.ChildCount; n++)
        {
            var spot = Vector3.Transform(Vector3.Zero, gifts.GetChild(n).Transform.WorldMatrix);
            var at = Fraction(view, spot);
            Assert.True(at.X is > 0.05f and < 0.95f && at.Y is > 0.05f and < 0.95f, $"gift {n} stands outside the shot at {at}");
        }
    }

    [Fact]
    public void The_roofs_wide_shot_shows_a_furnished_home_chimney_aerial_and_lights()
    {
        using var f = RunFixture.WithCoins(1000);
        f.Manager.OpenGift("01100");
        f.Seconds(12f);
        var view = Live(f);
        var furniture = f.Find("Roof").FindChild("Roof furniture")!;

        foreach (var part in new[] { "Chimney", "Aerial", "Lights", "Tiles" })
        {
            // The part's picture box is cut to the picture, and width times height is the share
            // shown: from (0.9, 0.5) to (1.2, 0.6) leaves 0.1 by 0.1, or 0.01. The edge checks are
            // needed too, because a part beyond two edges has two negative factors and so a
            // positive product.
            var (min, max) = Projected(view, furniture.FindChild(part)!);
            // Some of it in the picture, and not just a sliver at an edge.
            var shown = (MathF.Min(max.X, 1f) - MathF.Max(min.X, 0f)) * (MathF.Min(max.Y, 1f) - MathF.Max(min.Y, 0f));
            Assert.True(max.X > 0.05f && min.X < 0.95f && max.Y > 0.02f && min.Y < 0.98f && shown > 0.002f, $"the {part} is out of the shot ({min} to {max})");
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_close_up_holds_the_new_gift_near_the_middle_with_nothing_of_the_home_bird_before_it(int gift)
    {
        using var f = RunFixture.WithCoins(1000);
        // The code is the gift's number in two digits followed by 100, so gift 3 opens with
        // "03100".
        f.Manager.OpenGift($"{gift:00}100");
        f.Seconds(5f); // the close-up camera has taken over
        var view = Live(f);
        var roof = f.Find("Roof");

        var spot = roof.FindChild("Gifts")!.GetChild(gift);
        // Aims 0.35 above the spot's origin, in the spot's own space, so the check follows the
        // gift's body and not its foot.
        var middle = Vector3.Transform(new Vector3(0f, 0.35f, 0f), spot.Transform.WorldMatrix);
        var at = Fraction(view, middle);
        Assert.True(at.X is > 0.3f and < 0.7f && at.Y is > 0.3f and < 0.7f, $"gift {gift} shows at {at}");
        Assert.True(Bounds.TryGetDrawn(roof.FindChild("Home Bird")!, null, out var bird));
        var sight = middle - view.Pose.Position;
        // The ray ends at the gift's middle, so a bird standing behind the gift does not count.
        Assert.False(RayHitsBox(view.Pose.Position, Vector3.Normalize(sight), sight.Length(), bird), "the home bird stands between the close-up camera and the gift");
    }

    [Fact]
    public void Nothing_on_the_roof_pokes_into_the_home_bird()
    {
        using var f = new RunFixture();
        var roof = f.Find("Roof");
        var bird = roof.FindChild("Home Bird")!;
        // The bird hangs under the roof, so its own renderers turn up in the roof's list and must
        // be skipped, or the bird would overlap itself.
        var own = Renderers(bird).ToHashSet();
        Assert.True(Bounds.TryGetDrawn(bird, null, out var birdBox));
        // The bird's feet may rest on the roof; everything else keeps clear of it.
        var body = new Bounds(birdBox.Center + new Vector3(0f, 0.05f, 0f), birdBox.Extents - new Vector3(0f, 0.05f, 0f));
        foreach (var r in Renderers(roof))
        {
            if (own.Contains(r)) continue;
            // System.Numerics transforms row vectors, so the left matrix applies first: the shape
            // within its owner, then the owner in the world.
            var box = Bounds.OfShape(r.Shape, r.ShapeMatrix * r.Owner.Transform.WorldMatrix);
            Assert.False(Overlap(body, box), $"'{r.Owner.Name}' ({r.Shape} at {box.Center}) pokes into the home bird");
        }
    }

    private static List<MeshRenderer> Renderers(SceneObject root)
    {
        var list = new List<MeshRenderer>();
        root.GetComponentsInChildren(list);
        return list;
    }

    private static CameraView Live(RunFixture f)
    {
        Assert.True(CameraView.TryGetLive(f.Scene, out var view));
        return view;
    }

    /// <summary>Where a point lands on the picture: 0 to 1 across from the left and down from the top.</summary>
    private static Vector2 Fraction(in CameraView view, Vector3 point)
    {
        var pose = view.Pose;
        var d = point - pose.Position;
        var forward = Vector3.Normalize(pose.Forward);
        var up = Vector3.Normalize(pose.Up);
        // The order of the cross product matters: up (0,1,0) with forward (0,0,1) gives right
        // (1,0,0), and swapping them would mirror the picture.
        var right = Vector3.Cross(up, forward);
        var depth = Vector3.Dot(d, forward);
        // At depth zero the divisions below break down, and behind the camera the result would
        // come out mirrored, so the test stops here.
        Assert.True(depth > 0f, "the point is behind the camera");
        // The field of view is vertical and in degrees; dividing by 360 halves it and converts it
        // in one step. At 60 degrees tan is about 0.577, so at depth 10 the top edge lies 5.77
        // above the middle.
        var tan = MathF.Tan(pose.FieldOfView * MathF.PI / 360f);
        var x = Vector3.Dot(d, right) / (depth * tan * view.Aspect);
        var y = Vector3.Dot(d, up) / (depth * tan);
        return new Vector2((x + 1f) / 2f, (1f - y) / 2f);
    }

    /// <summary>
    /// Returns the smallest and largest picture fractions over the eight corners of the drawn box.
    /// The result encloses the object but can be looser than its outline, and it may run outside 0
    /// to 1. An object with nothing drawn, or a corner behind the camera, fails the test.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Projected(in CameraView view, SceneObject obj)
    {
        Assert.True(Bounds.TryGetDrawn(obj, null, out var b));
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the side on x, y and z: i = 5 gives (1, -1, 1).
            var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            var p = Fraction(view, corner);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only touch do not overlap.
    /// </summary>
    private static bool Overlap(in Bounds a, in Bounds b) =>
        MathF.Abs(a.Center.X - b.Center.X) < a.Extents.X + b.Extents.X &&
        MathF.Abs(a.Center.Y - b.Center.Y) < a.Extents.Y + b.Extents.Y &&
        MathF.Abs(a.Center.Z - b.Center.Z) < a.Extents.Z + b.Extents.Z;

    private static bool HitsAnything(RenderList list, Vector3 origin, Vector3 direction, float length)
    {
        foreach (ref readonly var item in list.Items)
            if (RayHitsBox(origin, direction, length, Bounds.OfShape(item.Shape, item.World))) return true;
        return false;
    }

    /// <summary>
    /// Narrows the stretch from 0 to length by the two faces of the box on each axis; once it is
    /// empty the ray misses. With a unit direction along x from 0 and a box from 4 to 6, length 10
    /// leaves 4 to 6, while length 3 gives near 4 beyond far 3. A ray starting inside the box hits.
    /// </summary>
    private static bool RayHitsBox(Vector3 origin, Vector3 direction, float length, in Bounds box)
    {
        var (near, far) = (0f, length);
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            var (lo, hi) = (box.Min[axis], box.Max[axis]);
            // A ray parallel to these faces would divide by almost zero, so it only has to start
            // between them.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var t1 = (lo - o) / d;
            var t2 = (hi - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            near = MathF.Max(near, t1);
            far = MathF.Min(far, t2);
            if (near > far) return false;
        }
        return true;
    }
}
