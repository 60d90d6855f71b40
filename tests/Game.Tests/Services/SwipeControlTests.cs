using System.Numerics;
using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static SwipeControl;

namespace Featherdrop.Game.Tests.Services;

/// <summary>
/// The swipe reader driven by the host's pointer, in a window wider than its 540-pixel content
/// area: a tenth of the content is 54 pixels, a tenth of the window 74.
/// </summary>
public sealed class SwipeControlTests
{
    private static readonly Vector2 Start = new(400f, 500f);

    private sealed class Rig : IDisposable
    {
        public Rig(float sensitivity = 10f)
        {
            Game = new GameFixture(new SceneCatalog().Add(new DelegateSceneBuilder("swipe", scene =>
                Swipe = scene.CreateObject("Swipe").AddComponent(new SwipeControl { sensitivity = sensitivity }))));
            Game.Engine.Viewport = new Viewport(new RectF(100f, 0f, 540f, 960f), 740, 960, new RectF(100f, 0f, 540f, 960f), 1f);
            Game.Load(0);
            Game.Frames(1);
        }

        public GameFixture Game { get; }
        public SwipeControl Swipe { get; private set; } = null!;

        /// <summary>Presses at <see cref="Start"/>, then holds at each offset (window pixels, y down) for a frame.</summary>
        public List<SwipeDirection> Drag(params Vector2[] offsets)
        {
            var seen = new List<SwipeDirection>();
            Point(Start, true);
            seen.Add(Swipe.swipeDir);
            foreach (var o in offsets)
            {
                Point(Start + o, true);
                seen.Add(Swipe.swipeDir);
            }
            return seen;
        }

        public void Release()
        {
            Game.Engine.Input.SetPointer(Game.Engine.Input.PointerPosition, false);
            Game.Frames(1);
        }

        private void Point(Vector2 at, bool down)
        {
            Game.Engine.Input.SetPointer(at, down);
            Game.Frames(1);
        }

        public string[] Lines => [.. Game.Memory.Entries.Where(e => e.Level == LogLevel.Info && e.Message is "Left" or "Right" or "Up" or "Down" or "None").Select(e => e.Message)];

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(60f, 0f, SwipeDirection.Right)]
    [InlineData(-60f, 0f, SwipeDirection.Left)]
    // the window's y grows downward: a finger moving up the screen is Up
    [InlineData(0f, -60f, SwipeDirection.Up)]
    [InlineData(0f, 60f, SwipeDirection.Down)]
    [InlineData(55f, 20f, SwipeDirection.Right)]
    [InlineData(-20f, -55f, SwipeDirection.Up)]
    // exactly 45 degrees decides nothing, but is decided (and said) all the same
    [InlineData(50f, -50f, SwipeDirection.None)]
    public void A_drag_past_a_tenth_of_the_content_width_gives_its_direction(float dx, float dy, SwipeDirection expected)
    {
        using var rig = new Rig();

        var seen = rig.Drag(new Vector2(dx, dy));

        Assert.Equal([SwipeDirection.None, expected], seen);
        Assert.Equal([expected.ToString()], rig.Lines);
    }

    [Theory]
    [InlineData(53f, 0f)]
    [InlineData(0f, -53f)]
    [InlineData(-37f, 37f)]
    public void A_drag_shorter_than_the_threshold_never_sets_a_direction(float dx, float dy)
    {
        using var rig = new Rig();

        var seen = rig.Drag(new Vector2(dx, dy), new Vector2(dx, dy), new Vector2(dx * 0.5f, dy * 0.5f));

        Assert.All(seen, d => Assert.Equal(SwipeDirection.None, d));
        Assert.Empty(rig.Lines);
    }

    [Fact]
    public void The_direction_is_decided_once_per_press_kept_until_the_release_and_then_cleared()
    {
        using var rig = new Rig();

        var seen = rig.Drag(new Vector2(30f, 0f), new Vector2(70f, 0f), new Vector2(70f, -300f), new Vector2(-200f, 100f));
        Assert.Equal([SwipeDirection.None, SwipeDirection.None, SwipeDirection.Right, SwipeDirection.Right, SwipeDirection.Right], seen);
        rig.Release();
        Assert.Equal(SwipeDirection.None, rig.Swipe.swipeDir);

        // the next press starts from its own point
        Assert.Equal(SwipeDirection.Down, rig.Drag(new Vector2(0f, 80f))[^1]);
        Assert.Equal(["Right", "Down"], rig.Lines);
        Assert.Same(rig.Swipe, SwipeControl.instance);
    }

    /// <summary>With a threshold under a pixel the +1 pixel edges of the rules show.</summary>
    [Theory]
    [InlineData(0.8f, 0.3f, SwipeDirection.Left)] // not more than 1 pixel right: Left
    [InlineData(1.5f, 0.3f, SwipeDirection.Right)]
    [InlineData(0.3f, -0.8f, SwipeDirection.Down)] // not more than 1 pixel up: Down
    [InlineData(0.3f, -1.5f, SwipeDirection.Up)]
    public void The_rules_compare_with_one_pixel_on_both_sides(float dx, float dy, SwipeDirection expected)
    {
        using var rig = new Rig(sensitivity: 1000f);

        Assert.Equal(expected, rig.Drag(new Vector2(dx, dy))[^1]);
    }
}
