/*
 * Drives the engine frame by frame with simulated keys and pointer presses and checks who gets
 * them: the interface, the game's bindings and components, or an object under the camera. Input is
 * set between frames and takes effect in the next one run, so a test sets it, runs frames and then
 * reads what small recording components noted. Scenes with an interface come from UITestScene,
 * those for rays into the world mostly from RayScene. The last test covers overlays, which halt
 * game time and keep input from the game until the last of them ends.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Hosting;
using Featherdrop.Platform.Input;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;
using Featherdrop.Platform.Tests.UI;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Input;

/// <summary>The frame's input phase: the pointer through the UI first, then one state every component reads.</summary>
public sealed class InputPhaseTests
{
    private const string Fly = "Fly";
    private static readonly RectF FlyArea = new(0, 0, 1080, 900); // the lower half of the picture
    /// <summary>
    /// Canvas y grows upwards but window y grows downwards, so 900 here lies low in the picture and
    /// the 200 of the next point lies high.
    /// </summary>
    private static readonly Vector2 InFlyArea = new(270, 900);      // window pixels of the headless 540 × 1170 window
    private static readonly Vector2 AboveIt = new(270, 200);

    /// <summary>Records, per frame, the frames in which the binding's operations ran.</summary>
    private sealed class FrameRecorder
    {
        public readonly List<long> Pressed = [];
        public readonly List<long> Released = [];
    }

    /// <summary>
    /// Button and binding sit on separate objects and share just the action's name. One frame runs
    /// before the scene is handed over, so the input a test sets next arrives in a later frame.
    /// </summary>
    private static (UITestScene Ui, FrameRecorder Seen) FlyScene()
    {
        var ui = new UITestScene();
        ui.Button("fly", FlyArea).HoldAction = Fly;
        var seen = new FrameRecorder();
        var clock = ui.Fx.Engine.Clock;
        ui.Scene.CreateObject("bird").AddComponent(new ActionBinding
        {
            Action = Fly,
            Pressed = () => seen.Pressed.Add(clock.FrameCount),
            Released = () => seen.Released.Add(clock.FrameCount),
        });
        ui.Fx.Frames(1);
        return (ui, seen);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("button")]
    public void A_key_and_a_press_on_a_button_holding_the_action_reach_the_game_in_the_frame_they_arrive(string how)
    {
        var (ui, seen) = FlyScene();
        using var _ = ui;
        var input = ui.Fx.Engine.Input;
        void Set(bool down)
        {
            if (how == "key") input.SetAction(Fly, down);
            else input.SetPointer(InFlyArea, down);
        }

        Set(true);
        ui.Fx.Frames(1);
        // Read after the frame has run, so it is the number of the frame that took the press. Two
        // held frames and the one with the release make the + 3 below.
        var pressFrame = ui.Fx.Engine.Clock.FrameCount;
        ui.Fx.Frames(2);
        Set(false);
        ui.Fx.Frames(1);

        Assert.Equal([pressFrame], seen.Pressed);
        Assert.Equal([pressFrame + 3], seen.Released);
    }

    [Theory]
    [InlineData("on the button", true)]
    [InlineData("on a panel that blocks the pointer", true)]
    [InlineData("on a panel that lets it through", false)]
    [InlineData("beside the interface", false)]
    public void A_press_the_interface_took_is_not_the_games_pointer(string where, bool takenByUI)
    {
        using var ui = new UITestScene();
        var topHalf = new RectF(0, 960, 1080, 960);
        switch (where)
        {
            case "on the button": ui.Button("b", topHalf); break;
            case "on a panel that blocks the pointer": ui.Box("panel", topHalf).AddComponent<UIImage>(); break;
            case "on a panel that lets it through": ui.Box("hint", topHalf).AddComponent(new UIImage { BlocksPointer = false }); break;
        }
        var input = ui.Fx.Engine.Input;
        var game = new List<string>();
        ui.Scene.CreateObject("reader").AddComponent(new PointerReader(game));
        ui.Fx.Frames(1);

        input.SetPointer(AboveIt, true);
        ui.Fx.Frames(2);
        input.SetPointer(AboveIt, false);
        ui.Fx.Frames(1);

        // A frame before the press, two held, the release.
        Assert.Equal(takenByUI ? "- - - -" : "- P H R", string.Join(' ', game));
        // Once let go, the next press beside everything is the game's again.
        game.Clear();
        // Low in the window, clear of the top half. This also shows that a press taken by the
        // interface has no hold on the pointer once it is released.
        input.SetPointer(new Vector2(270, 1100), true);
        ui.Fx.Frames(1);
        Assert.Equal(["P"], game);
    }

    private sealed class PointerReader(List<string> seen) : Component, IFrameUpdate
    {
        /// <summary>
        /// Adds one letter per frame. The press is looked at first, then the release, then the held
        /// state, so a frame in which a change and the held state are both true is noted as the
        /// change.
        /// </summary>
        public void OnFrame() => seen.Add(Engine.Input.PointerPressed ? "P" : Engine.Input.PointerReleased ? "R" : Engine.Input.PointerHeld ? "H" : "-");
    }

    // ---- pointer-down moments ----

    private sealed class PressCounter : Component, IPointerDownHandler
    {
        public int Presses;
        public void OnPointerDown() => Presses++;
    }

    /// <summary>A camera at z = -10 looking along +z at a unit box at <paramref name="boxAt"/>.</summary>
    private static (EngineFixture Fx, PressCounter Box) RayScene(Vector3 boxAt, CameraProjection projection = CameraProjection.Perspective)
    {
        PressCounter counter = null!;
        var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            var cam = scene.CreateObject("cam");
            cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
            cam.AddComponent(new Camera { Projection = projection, FieldOfView = 60f, OrthographicSize = 5f });
            var box = scene.CreateObject("box");
            box.Transform.LocalPosition = boxAt;
            box.AddComponent(new BoxCollider());
            counter = box.AddComponent<PressCounter>();
        });
        fx.Frames(2);
        return (fx, counter);
    }

    /// <summary>
    /// One frame down, then one frame up. Without the second the pointer would stay down, and a
    /// following Click would not be a new press.
    /// </summary>
    private static void Click(EngineFixture fx, Vector2 windowPoint)
    {
        fx.Engine.Input.SetPointer(windowPoint, true);
        fx.Frames(1);
        fx.Engine.Input.SetPointer(windowPoint, false);
        fx.Frames(1);
    }

    // Headless window 540 × 1170. Perspective at 10 units: half height tan(30°)·10 ≈ 5.77, half width ≈ 2.66.
    // Orthographic: half height 5, half width ≈ 2.31. +x of the world is to the right of the picture.
    [Theory]
    [InlineData(CameraProjection.Perspective, 0f, 0f, 270f, 585f, 1)]
    [InlineData(CameraProjection.Perspective, 2f, 0f, 270f + 2f / 2.665f * 270f, 585f, 1)]
    [InlineData(CameraProjection.Perspective, -2f, 0f, 270f + 2f / 2.665f * 270f, 585f, 0)] // mirrored side
    [InlineData(CameraProjection.Perspective, 0f, 4f, 270f, 585f - 4f / 5.774f * 585f, 1)]
    [InlineData(CameraProjection.Perspective, 0f, 0f, 20f, 585f, 0)]
    [InlineData(CameraProjection.Orthographic, 2f, 0f, 270f + 2f / 2.308f * 270f, 585f, 1)]
    [InlineData(CameraProjection.Orthographic, 0f, -4f, 270f, 585f + 4f / 5f * 585f, 1)]
    public void A_press_reaches_the_object_under_it_through_the_camera(CameraProjection projection, float x, float y, float px, float py, int presses)
    {
        // For the perspective box at x = 2 the centre lies at 270 + 2 / 2.665 · 270 ≈ 473 px. The
        // same point misses a box at x = -2, and pixel 20 looks at x ≈ -2.5, outside a unit box at
        // 0 that spans -0.5 to 0.5.
        var (fx, box) = RayScene(new Vector3(x, y, 0f), projection);
        using var _ = fx;
        Click(fx, new Vector2(px, py));
        Assert.Equal(presses, box.Presses);
    }

    [Fact]
    public void A_camera_made_after_the_scene_loaded_takes_presses_into_the_scene()
    {
        PressCounter box = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.Physics.Gravity = Vector3.Zero;
            var obj = scene.CreateObject("box");
            obj.AddComponent(new BoxCollider());
            box = obj.AddComponent<PressCounter>();
        });
        fx.Frames(2);
        // The scene has no camera yet, so there is no view to cast the press through and it finds
        // nothing, although the box is in place.
        Click(fx, new Vector2(270, 585));
        Assert.Equal(0, box.Presses);

        var cam = fx.Scene.CreateObject("cam");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        Click(fx, new Vector2(270, 585));
        Assert.Equal(1, box.Presses);
    }

    [Fact]
    public void A_press_on_the_interface_or_outside_the_picture_does_not_reach_the_scene()
    {
        var (fx, box) = RayScene(Vector3.Zero);
        using var _ = fx;
        var canvas = fx.Scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        var panel = fx.Scene.CreateObject("panel", canvas);
        panel.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(440, 860), new Vector2(200, 200)); // over the middle
        panel.AddComponent<UIImage>();
        fx.Frames(1);

        Click(fx, new Vector2(270, 585));
        Assert.Equal(0, box.Presses);

        panel.SetActive(false);
        // Content area in the middle of a wider window: the middle of the content is still the box;
        // a press on the bar beside it is on no picture at all.
        var content = new RectF(100f, 0f, 540f, 1170f);
        // The 540 px of content start at x = 100 in a window of 740 px, which leaves a bar of 100
        // px on both sides: 50 falls on the left bar, 370 = 100 + 270 on the middle. The panel is
        // inactive by now, so the miss at 50 comes from the bar alone.
        fx.Engine.Viewport = new Viewport(content, 740, 1170, content, 1f);
        Click(fx, new Vector2(50, 585));
        Assert.Equal(0, box.Presses);
        Click(fx, new Vector2(370, 585));
        Assert.Equal(1, box.Presses);
    }

    // ---- overlay hold ----

    private sealed class Waiter : Component
    {
        public int Waited;

        protected internal override void OnStarted() => StartRoutine(Tick());

        /// <summary>
        /// Adds one for each 0.1 s of game time and runs without end, so a count that stands still
        /// means that waiting routines are halted.
        /// </summary>
        private IEnumerator<Wait> Tick()
        {
            while (true)
            {
                yield return Wait.ForSeconds(0.1f);
                Waited++;
            }
        }
    }

    [Fact]
    public void An_overlay_holds_game_time_and_game_input_while_it_owns_the_pointer()
    {
        var (ui, seen) = FlyScene();
        using var _ = ui;
        var fx = ui.Fx;
        var engine = fx.Engine;
        var game = ui.Button("game", new RectF(0, 1500, 1080, 420)); // top of the picture, under the overlay
        var overlayCanvas = ui.AddCanvas("ad", 100);
        // Covers the same rectangle as the game's button, so a press at AboveIt lies over both and
        // the tap counts show which of them got it.
        var close = ui.Button("close", new RectF(0, 1500, 1080, 420), overlayCanvas);
        overlayCanvas.SetActive(false);
        var waiter = fx.Scene.CreateObject("waiter").AddComponent<Waiter>();
        float scaled = 0f, unscaled = 0f;
        var tweens = fx.Scene.GetSystem<TweenSystem>();
        // Both tweens rise by 0.1 per second and differ only in the clock they follow.
        tweens.To(0f, 1f, 10f, v => scaled = v).SetEase(Ease.Linear);
        tweens.To(0f, 1f, 10f, v => unscaled = v).SetEase(Ease.Linear).SetUnscaledTime(true);
        // The test itself does not let go of this, so the release and the second press seen later
        // come from the overlays beginning and ending.
        engine.Input.Hold(Fly, true);
        fx.Seconds(0.5f);
        // At 60 frames a second, 0.5 s is 30 frames. The press falls in the first of them, 29
        // before the current one.
        Assert.Equal([engine.Clock.FrameCount - 29], seen.Pressed);

        var ad = new object();
        engine.Overlay.Begin(ad, 100);
        overlayCanvas.SetActive(true);
        // Taken before a frame has run under the overlay, so the comparisons below can be exact:
        // not even the first such frame may move game time on.
        var steps = engine.Clock.PhysicsStepCount;
        var (waited, scaledAt, unscaledAt, gameTime) = (waiter.Waited, scaled, unscaled, engine.Clock.GameSeconds);
        fx.Frames(1);
        Assert.Single(seen.Released); // the held action lets go as the overlay takes over
        fx.Seconds(1f);

        Assert.Equal(steps, engine.Clock.PhysicsStepCount);
        Assert.Equal(waited, waiter.Waited);
        Assert.Equal(scaledAt, scaled);
        Assert.Equal(gameTime, engine.Clock.GameSeconds);
        // One second and one frame have passed, about 0.102 of the tween's way; asking for 0.09
        // leaves some slack.
        Assert.True(unscaled > unscaledAt + 0.09f, $"unscaled tween at {unscaled}");
        Assert.False(engine.Input.IsHeld(Fly));

        // The pointer reaches the overlay's canvas only; the game's button beneath and the game's pointer see nothing.
        engine.Input.SetPointer(AboveIt, true);
        fx.Frames(1);
        Assert.True(close.IsHeld);
        Assert.False(engine.Input.PointerPressed);
        engine.Input.SetPointer(AboveIt, false);
        fx.Frames(1);
        Assert.Equal(1, close.TapCount);
        Assert.Equal(0, game.TapCount);

        // The second overlay begins before the first ends, with no frame between them. Ending the
        // first must therefore not let the game run, even though End returns true for it.
        var second = new object();
        engine.Overlay.Begin(second, 200); // a second overlay on top
        Assert.True(engine.Overlay.End(ad));
        fx.Frames(1);
        Assert.Equal(steps, engine.Clock.PhysicsStepCount); // still held by the second
        Assert.True(engine.Overlay.End(second));
        overlayCanvas.SetActive(false);
        fx.Seconds(0.5f);

        Assert.True(engine.Clock.PhysicsStepCount > steps);
        Assert.True(waiter.Waited > waited);
        Assert.True(scaled > scaledAt);
        Assert.Equal(2, seen.Pressed.Count); // the held action is held again
    }
}
