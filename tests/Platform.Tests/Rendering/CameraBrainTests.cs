/*
 * Checks which virtual camera a CameraBrain makes live and how its Pose gets there: by a cut, a
 * blend, a fall-back to the camera's own pose, or a damped follow. Build sets up a main camera
 * with a brain and two virtual cameras of priority 10 and 20; the last two tests build scenes of
 * their own. Showing or hiding a camera has its effect on the brain when the next frame runs, so
 * tests change the scene, run frames and then read LiveCamera, IsBlending and Pose.
 */
using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Rendering;

public sealed class CameraBrainTests
{
    private static readonly Vector3 OwnPosition = new(0, 1, -10);

    /// <summary>
    /// Filled in by the setup callback, so its fields are usable only once the fixture has been
    /// built.
    /// </summary>
    private sealed class Rig
    {
        public CameraBrain Brain = null!;
        public VirtualCamera Low = null!;
        public VirtualCamera High = null!;
    }

    private static (EngineFixture, Rig) Build(bool lowShown = true, bool highShown = false, float blend = 0.5f)
    {
        var rig = new Rig();
        var fx = new EngineFixture(scene =>
        {
            var cam = scene.CreateObject("Main Camera");
            cam.Transform.LocalPosition = OwnPosition;
            cam.AddComponent<Camera>();
            rig.Brain = cam.AddComponent(new CameraBrain { BlendSeconds = blend });
            // The two virtual cameras and the camera itself stand at clearly different places, so
            // a pose's position tells which of them it came from.
            rig.Low = MakeVcam(scene, "low", 10, new Vector3(10, 0, 0), lowShown);
            rig.High = MakeVcam(scene, "high", 20, new Vector3(0, 0, 20), highShown);
        });
        return (fx, rig);
    }

    private static VirtualCamera MakeVcam(Scene scene, string name, int priority, Vector3 at, bool shown)
    {
        var o = scene.CreateObject(name);
        o.Transform.LocalPosition = at;
        var v = o.AddComponent(new VirtualCamera { Priority = priority });
        // Hidden only after the component is in place, so a camera that starts hidden can later be
        // shown through its Owner.
        o.SetActive(shown);
        return v;
    }

    [Fact]
    public void First_frame_cuts_to_the_highest_priority_shown_camera()
    {
        var (fx, rig) = Build(lowShown: true, highShown: true);
        // The deconstruction above cannot carry a using, so the fixture is taken into one here to
        // be disposed when the test ends.
        using var _ = fx;
        fx.Frames(1);
        Assert.Same(rig.High, rig.Brain.LiveCamera);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 0, 20), rig.Brain.Pose.Position);
    }

    [Fact]
    public void Showing_a_higher_priority_camera_blends_over_the_blend_time_then_lands()
    {
        var (fx, rig) = Build(lowShown: true);
        using var _ = fx;
        fx.Frames(2);
        Assert.Same(rig.Low, rig.Brain.LiveCamera);

        rig.High.Owner.SetActive(true);
        fx.Frames(1); // the switch frame shows the old pose
        Assert.Same(rig.High, rig.Brain.LiveCamera);
        Assert.True(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(10, 0, 0), rig.Brain.Pose.Position);

        // Halfway from (10, 0, 0) to (0, 0, 20) is (5, 0, 10). Z travels twice as far as X, so its
        // tolerance is twice as wide.
        fx.Seconds(0.25f); // halfway: eased blend is exactly half at the midpoint
        var mid = rig.Brain.Pose.Position;
        Assert.Equal(5f, mid.X, 0.05f);
        Assert.Equal(10f, mid.Z, 0.1f);

        // The switch frame used up none of the blend, so two quarters of a second complete the 0.5
        // s and the pose lands exactly.
        fx.Seconds(0.25f);
        Assert.False(rig.Brain.IsBlending);
        Assert.Equal(new Vector3(0, 0, 20), rig.Brain.Pose.Position);
    }

    [Fact]
    public void Hiding_every_virtual_camera_falls_back_to_the_cameras_own_pose()
    {
        // With a blend time of zero the switch is complete within one frame, so the pose can be
        // compared exactly.
        var (fx, rig) = Build(lowShown: true, blend: 0f);
        using var _ = fx;
        fx.Frames(1);
        rig.Low.Owner.SetActive(false);
        fx.Frames(1);
        Assert.Null(rig.Brain.LiveCamera);
        Assert.Equal(OwnPosition, rig.Brain.Pose.Position);
    }

    [Fact]
    public void Hiding_the_live_camera_hands_over_to_the_next_in_priority()
    {
        var (fx, rig) = Build(lowShown: true, highShown: true, blend: 0f);
        using var _ = fx;
        fx.Frames(1);
        rig.High.Owner.SetActive(false);
        fx.Frames(1);
        Assert.Same(rig.Low, rig.Brain.LiveCamera);
    }

    [Fact]
    public void On_a_priority_tie_the_camera_shown_last_is_live()
    {
        var (fx, rig) = Build(lowShown: true, highShown: true, blend: 0f);
        using var _ = fx;
        // Both now have priority 10. High was created second, so it is the one shown last.
        rig.High.Priority = rig.Low.Priority;
        fx.Frames(1);
        Assert.Same(rig.High, rig.Brain.LiveCamera);

        // No frame runs between hiding and showing, so the new order has to come from the act of
        // showing, not from what the brain saw in a frame.
        rig.Low.Owner.SetActive(false);
        rig.Low.Owner.SetActive(true);
        fx.Frames(1);
        Assert.Same(rig.Low, rig.Brain.LiveCamera);
    }

    [Fact]
    public void A_blend_started_mid_blend_starts_from_the_pose_on_screen()
    {
        var (fx, rig) = Build(lowShown: true);
        using var _ = fx;
        fx.Frames(1);
        rig.High.Owner.SetActive(true);
        fx.Seconds(0.25f);
        var onScreen = rig.Brain.Pose.Position;

        rig.High.Owner.SetActive(false); // back to the low camera before the blend ended
        fx.Frames(1);
        Assert.Same(rig.Low, rig.Brain.LiveCamera);
        // A blend that started from the high camera's full pose would jump to (0, 0, 20) here. The
        // new blend's first frame must instead repeat the pose already on screen.
        Assert.Equal(onScreen, rig.Brain.Pose.Position);
    }

    [Fact]
    public void Blend_time_passes_with_game_time_unless_the_brain_ignores_time_scale()
    {
        var (fx, rig) = Build(lowShown: true);
        using var _ = fx;
        fx.Frames(1);
        fx.Engine.Clock.TimeScale = 0f;
        rig.High.Owner.SetActive(true);
        // Twice the blend time passes in frames, but at time scale 0 none of it counts towards the
        // blend.
        fx.Seconds(1f);
        Assert.True(rig.Brain.IsBlending);

        rig.Brain.IgnoreTimeScale = true;
        fx.Seconds(1f);
        Assert.False(rig.Brain.IsBlending);
    }

    [Fact]
    public void Follow_and_look_at_track_their_targets_with_offsets()
    {
        VirtualCamera vcam = null!;
        SceneObject target = null!;
        using var fx = new EngineFixture(scene =>
        {
            var cam = scene.CreateObject("cam");
            cam.AddComponent<Camera>();
            cam.AddComponent<CameraBrain>();
            target = scene.CreateObject("player");
            target.Transform.LocalPosition = new Vector3(3, 0, 0);
            vcam = scene.CreateObject("vcam").AddComponent(new VirtualCamera { FollowOffset = new Vector3(0, 2, -6) });
            vcam.Follow = target;
            vcam.LookAt = target;
        });
        fx.Frames(1);
        target.Transform.LocalPosition = new Vector3(5, 0, 4);
        fx.Frames(1);
        var brain = fx.Scene.FindComponent<CameraBrain>()!;
        // The target's (5, 0, 4) plus the offset (0, 2, -6). The first frame saw the target
        // elsewhere, so this shows it is followed and not just found once.
        Assert.Equal(new Vector3(5, 2, -2), brain.Pose.Position);
        var toTarget = Vector3.Normalize(new Vector3(0, -2, 6));
        // A dot product above 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(brain.Pose.Forward, toTarget) > 0.9999f);
        Assert.True(brain.Pose.Up.Y > 0f); // upright, not rolled over
    }

    [Fact]
    public void Damping_lags_behind_a_jump_and_settles_within_the_damping_time()
    {
        VirtualCamera vcam = null!;
        SceneObject target = null!;
        using var fx = new EngineFixture(scene =>
        {
            scene.CreateObject("cam").AddComponent<Camera>().Owner.AddComponent<CameraBrain>();
            target = scene.CreateObject("player");
            vcam = scene.CreateObject("vcam").AddComponent(new VirtualCamera { FollowOffset = Vector3.Zero, DampingSeconds = 0.5f });
            vcam.Follow = target;
        });
        var brain = fx.Scene.FindComponent<CameraBrain>()!;
        // Lets the camera settle on the target at the origin, so the jump that follows is what
        // gets damped.
        fx.Frames(1);
        target.Transform.LocalPosition = new Vector3(10, 0, 0);
        fx.Frames(1);
        // The lower bound shows that the camera has set off, the upper one that it has not snapped
        // to the target. After the damping time it must be within 2% of the 10 m jump.
        Assert.InRange(brain.Pose.Position.X, 0.1f, 5f);
        fx.Seconds(0.5f);
        Assert.InRange(brain.Pose.Position.X, 9.8f, 10f);
    }
}
