/*
 * Plays a three-second cutscene in a small scene and checks the transform, activation and event
 * tracks, and then speed, wrap mode, pause, owner and clones. Each test makes a Roof, which builds
 * the scene, the tracks and a CutscenePlayer and counts the player's callbacks. It then calls
 * Play, steps 1/60 s frames and compares the world poses, active flags and counters with the
 * playhead time those frames give. Play itself applies time 0, so zero frames is a valid case.
 * Roof owns the engine fixture and must be disposed.
 */
using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Animation;

public class CutsceneTests
{
    private const float Length = 3f;

    /// <summary>
    /// A roof: a director, a camera (shown at load) and a bird under a shifted, turned perch.
    /// The cutscene lasts 3 s: the bird flies x 0→10 over 1 s, then z 0→10 (InQuad) over 1 s;
    /// the camera is shown from 1 s to 2 s; an event counts at 1 s.
    /// </summary>
    private sealed class Roof : IDisposable
    {
        /// <summary>
        /// The hook can add tracks to the cutscene before any player exists. The wrap mode is
        /// handed to the player made afterwards.
        /// </summary>
        public Roof(Action<Cutscene, Roof>? more = null, CutsceneWrapMode wrap = CutsceneWrapMode.Hold)
        {
            Fx = new EngineFixture(s =>
            {
                var perch = s.CreateObject("perch");
                // The shift and turn of the parent make world and local space differ, so keys
                // written as local values would miss the expected positions by far.
                perch.Transform.LocalPosition = new Vector3(100, 5, 0);
                perch.Transform.LocalEulerDegrees = new Vector3(0, 45, 0);
                Bird = s.CreateObject("bird", perch);
                Camera = s.CreateObject("cam");
                Camera.AddComponent<VirtualCamera>().Priority = 50;
                Director = s.CreateObject("director");

                Cutscene = new Cutscene(Length, "roof");
                // The ease given with a key shapes the stretch that leads up to it: InQuad on the
                // 2 s key bends the way from 1 s to 2 s and leaves the first second linear.
                Flight = Cutscene.AddTransformTrack(Bird)
                    .Key(0f, Vector3.Zero, Quaternion.Identity)
                    .Key(1f, new Vector3(10, 0, 0), new Vector3(0, 90, 0))
                    .Key(2f, new Vector3(10, 0, 10), new Vector3(0, 90, 0), Ease.InQuad);
                Shot = Cutscene.AddActivationTrack(Camera, 1f, 2f);
                Cutscene.AddEvent(1f, () => Events++);
                // Player and Fx are still unset at this point. A hook may use them inside an event
                // that runs later, but not directly in its own body; Bird, Camera and Director are
                // ready.
                more?.Invoke(Cutscene, this);

                Player = Director.AddComponent(new CutscenePlayer { Asset = Cutscene, WrapMode = wrap });
                Player.Stopped += _ => StoppedCount++;
                Player.Finished += _ => FinishedCount++;
            });
            // One frame runs before a test starts, with the player stopped, so frames counted
            // after Play match the playhead exactly.
            Fx.Frames(1);
        }

        public EngineFixture Fx { get; }
        public SceneObject Bird { get; private set; } = null!;
        public SceneObject Camera { get; private set; } = null!;
        public SceneObject Director { get; private set; } = null!;
        public Cutscene Cutscene { get; private set; } = null!;
        public CutsceneTransformTrack Flight { get; private set; } = null!;
        public CutsceneActivationTrack Shot { get; private set; } = null!;
        public CutscenePlayer Player { get; private set; } = null!;
        /// <summary>
        /// Plain counters that the tests compare with exact numbers, so a callback raised twice
        /// fails as surely as one that is missing.
        /// </summary>
        public int Events;
        public int StoppedCount;
        public int FinishedCount;

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Allows a millimetre-sized error of 0.001 units for float rounding over many frames.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value. The limit of
    /// 0.99999 lets about half a degree through.
    /// </summary>
    private static void Near(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    // ---- transform track ----

    [Theory]
    [InlineData(0, 0f, 0f, 0f, 0f)]       // Play applies the first key at once
    [InlineData(15, 2.5f, 0f, 0f, 22.5f)] // linear quarter of the first stretch, rotation slerped
    [InlineData(60, 10f, 0f, 0f, 90f)]    // on the key
    [InlineData(90, 10f, 0f, 2.5f, 90f)]  // InQuad: half the time, a quarter of the way
    [InlineData(120, 10f, 0f, 10f, 90f)]  // last key
    [InlineData(170, 10f, 0f, 10f, 90f)]  // past the last key, holding at the end
    public void Keys_are_interpolated_in_world_space(int frames, float x, float y, float z, float yaw)
    {
        using var roof = new Roof();
        roof.Player.Play();
        // At 60 frames a second, row 90 is 1.5 s: halfway along the second stretch, where InQuad
        // gives 0.5² = 0.25 and z is 2.5.
        roof.Fx.Frames(frames);

        Near(new Vector3(x, y, z), roof.Bird.Transform.Position);
        Near(Transform.FromEulerDegrees(new Vector3(0, yaw, 0)), roof.Bird.Transform.Rotation);
    }

    [Fact]
    public void Keys_added_out_of_order_are_sorted_and_equal_times_cut()
    {
        // Sampling needs no object, so the track has no target. Two keys share 1 s and must keep
        // the order in which they were added, since that order decides which side of the cut each
        // one serves.
        var track = new Cutscene(2f).AddTransformTrack(null)
            .Key(2f, new Vector3(2, 0, 0), Quaternion.Identity)
            .Key(0f, Vector3.Zero, Quaternion.Identity)
            .Key(1f, new Vector3(1, 0, 0), Quaternion.Identity)
            .Key(1f, new Vector3(5, 0, 0), Quaternion.Identity);

        Assert.Equal([0f, 1f, 1f, 2f], track.Keys.Select(k => k.Seconds));
        Assert.True(track.Sample(0.5f, out var before, out _));
        // Before the cut the track runs towards the first key at 1 s: halfway from 0 to 1 is 0.5.
        Near(new Vector3(0.5f, 0, 0), before);
        track.Sample(1.5f, out var after, out _);
        // After the cut it leaves from the second key at 1 s: halfway from 5 to 2 is 3.5.
        Near(new Vector3(3.5f, 0, 0), after);
        // A track without keys has no pose to give and reports that with false.
        Assert.False(new Cutscene(1f).AddTransformTrack(null).Sample(0.5f, out _, out _));
    }

    [Fact]
    public void Stop_leaves_moved_objects_where_they_are()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(30);
        var there = roof.Bird.Transform.Position;

        roof.Player.Stop();
        // The bird was halfway along its first stretch. The extra second would carry it on if the
        // stopped player still wrote to it, and a reset would show as well.
        roof.Fx.Frames(60);

        Near(there, roof.Bird.Transform.Position);
        Assert.False(roof.Player.IsPlaying);
        // Stop sets the playhead back to 0 but does not apply the pose that belongs there.
        Assert.Equal(0f, roof.Player.Time);
        Assert.Equal(1, roof.StoppedCount);
    }

    // ---- activation track ----

    [Theory]
    [InlineData(0, false)] // shown in the scene, hidden by Play at 0
    [InlineData(59, false)]
    [InlineData(60, true)]
    [InlineData(119, true)]
    [InlineData(120, false)] // the span ends at 2 s, not including it
    [InlineData(170, false)]
    public void Activation_shows_the_target_inside_its_span_only(int frames, bool shown)
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(frames);

        Assert.Equal(shown, roof.Camera.ActiveSelf);
        // The flag alone does not prove that the shot is on screen, so the camera system is asked
        // too: a hidden camera may not be the live one.
        Assert.Equal(shown, roof.Fx.Scene.GetSystem<CameraSystem>().ChooseLive() == roof.Camera.GetComponent<VirtualCamera>());
    }

    [Fact]
    public void Stop_hides_a_shown_activation_target()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(90);
        Assert.True(roof.Camera.ActiveSelf);

        roof.Player.Stop();

        Assert.False(roof.Camera.ActiveSelf);
    }

    [Fact]
    public void Activation_writes_only_on_its_own_changes()
    {
        using var roof = new Roof();
        roof.Player.Play();
        // 70 frames are about 1.17 s, inside the span from 1 s to 2 s, so the track has already
        // shown the camera.
        roof.Fx.Frames(70);
        roof.Camera.SetActive(false); // the game closes the shot early

        // The playhead is at 1.5 s, still inside the span. A track that wrote its state every
        // frame would show the camera again here.
        roof.Fx.Frames(20);

        Assert.False(roof.Camera.ActiveSelf);
    }

    // ---- event track ----

    [Fact]
    public void An_event_fires_once_per_play()
    {
        using var roof = new Roof();
        roof.Player.Play();
        // One frame short of the event's time of 1 s, which pins the firing to the exact frame.
        roof.Fx.Frames(59);
        Assert.Equal(0, roof.Events);
        roof.Fx.Frames(1);
        Assert.Equal(1, roof.Events);

        roof.Fx.Frames(300); // past the end and holding
        Assert.Equal(1, roof.Events);

        // Playing again from the held end starts at 0 and arms the event once more.
        roof.Player.Play();
        roof.Fx.Frames(60);
        Assert.Equal(2, roof.Events);
    }

    [Fact]
    public void Events_at_the_edges_and_failing_ones()
    {
        // The events are added out of time order, and the list records the order in which they
        // run. Those at the same time keep the order they were added in.
        var order = new List<string>();
        using var roof = new Roof((c, _) => c.AddEventTrack()
            .At(Length, () => order.Add("end"))
            .At(0f, () => order.Add("start"))
            .At(0.5f, () => throw new InvalidOperationException("boom"))
            .At(0.5f, () => order.Add("after boom"))
            .At(Length + 1f, () => order.Add("never")));

        roof.Player.Play();
        // No frame has run yet: the event at 0 fires inside Play.
        Assert.Equal(["start"], order);
        roof.Fx.Seconds(5f);

        // The exception is logged as an error and neither the next event at the same time nor the
        // rest of the play is lost. The event at 4 s lies past the length and does not fire.
        Assert.Equal(["start", "after boom", "end"], order);
        Assert.Contains(roof.Fx.Memory.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    [Fact]
    public void An_event_that_stops_the_player_ends_the_play_at_once()
    {
        // The lambda reads the player when the event runs, because it does not exist yet while the
        // tracks are being built.
        using var roof = new Roof((c, r) => c.AddEvent(1.5f, () => r.Player.Stop()));
        roof.Player.Play();
        roof.Fx.Frames(90);

        Assert.False(roof.Player.IsPlaying);
        // At 1.5 s the camera was being shown, so the stop from inside the event must also end the
        // activation. Finished stays at 0, as the end was not reached.
        Assert.False(roof.Camera.ActiveSelf);
        Assert.Equal(1, roof.StoppedCount);
        Assert.Equal(0, roof.FinishedCount);
    }

    // ---- speed, wrap, time ----

    [Fact]
    public void Speed_one_and_a_half_reaches_the_end_in_two_thirds_of_the_length()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Player.Speed = 1.5f;

        // 3 s at speed 1.5 take 2 s, or 120 frames. This steps 119 of them and leaves the playhead
        // at 2.975 s.
        roof.Fx.Seconds(Length / 1.5f - EngineFixture.FrameSeconds);
        Assert.False(roof.Player.IsAtEnd);
        Assert.Equal(0, roof.FinishedCount);

        roof.Fx.Frames(1);
        Assert.True(roof.Player.IsAtEnd);
        // An exact comparison: the playhead is held at the length, not somewhere just past it.
        Assert.Equal(Length, roof.Player.Time);
        Assert.Equal(1, roof.FinishedCount);
    }

    [Theory]
    [InlineData(CutsceneWrapMode.Hold, true, 0)]
    [InlineData(CutsceneWrapMode.None, false, 1)]
    public void At_the_end_hold_keeps_the_last_frame_and_none_stops(CutsceneWrapMode wrap, bool playing, int stopped)
    {
        // A closing shot that runs to the very end.
        SceneObject? closing = null;
        using var roof = new Roof((c, r) =>
        {
            // The hook runs while the roof is still being built, so the scene is reached through
            // the camera.
            closing = r.Camera.Scene!.CreateObject("closing");
            c.AddActivationTrack(closing, 2.5f, Length);
        }, wrap);
        roof.Player.Play();
        roof.Fx.Seconds(Length + 1f);

        Assert.Equal(playing, roof.Player.IsPlaying);
        // A span that ends together with the cutscene stays shown under Hold, although a span's
        // end is otherwise not part of it. Under None the stop hides the target.
        Assert.Equal(playing, closing!.ActiveSelf);
        Assert.Equal(stopped, roof.StoppedCount);
        // Finished is raised in both modes, while Stopped belongs to None alone.
        Assert.Equal(1, roof.FinishedCount);
        Assert.Equal(playing ? Length : 0f, roof.Player.Time);
        Near(new Vector3(10, 0, 10), roof.Bird.Transform.Position);
    }

    [Fact]
    public void Time_scale_zero_halts_it_and_one_carries_on()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(30);
        var there = roof.Bird.Transform.Position;

        // The engine's clock is slowed to a halt, not the player, so frames still run but add no
        // time.
        roof.Fx.Engine.Clock.TimeScale = 0f;
        roof.Fx.Frames(120);
        Assert.Equal(0.5f, roof.Player.Time, 4);
        Near(there, roof.Bird.Transform.Position);

        roof.Fx.Engine.Clock.TimeScale = 1f;
        roof.Fx.Frames(30);
        Assert.Equal(1f, roof.Player.Time, 4);
    }

    [Fact]
    public void Pause_holds_the_playhead_and_resume_goes_on()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(90);

        roof.Player.Pause();
        roof.Fx.Frames(60);
        Assert.True(roof.Player.IsPaused);
        // A paused player counts as not playing, yet unlike a stopped one it keeps its time and
        // leaves the camera shown.
        Assert.False(roof.Player.IsPlaying);
        Assert.Equal(1.5f, roof.Player.Time, 4);
        Assert.True(roof.Camera.ActiveSelf);

        roof.Player.Resume();
        roof.Fx.Frames(30);
        Assert.True(roof.Player.IsPlaying);
        Assert.Equal(2f, roof.Player.Time, 4);
    }

    // ---- owner and clones ----

    [Fact]
    public void Hiding_the_owner_stops_the_play()
    {
        using var roof = new Roof();
        roof.Player.Play();
        roof.Fx.Frames(90);

        // The stop takes effect within SetActive; no frame is needed before the checks.
        roof.Director.SetActive(false);
        Assert.False(roof.Player.IsPlaying);
        Assert.False(roof.Camera.ActiveSelf);
        Assert.Equal(1, roof.StoppedCount);

        roof.Director.SetActive(true);
        roof.Fx.Frames(10);
        // Showing the owner again does not take up the old play. A new Play call is needed.
        Assert.False(roof.Player.IsPlaying);

        roof.Director.SetActive(false);
        roof.Player.Play(); // refused on a hidden object
        Assert.False(roof.Player.IsPlaying);
        Assert.Contains(roof.Fx.Memory.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("inactive"));
    }

    [Fact]
    public void A_clone_shares_the_asset_starts_stopped_and_drives_its_own_bound_child()
    {
        using var roof = new Roof();
        var rig = roof.Fx.Scene.CreateObject("rig");
        var rigBird = roof.Fx.Scene.CreateObject("rigBird", rig);
        var player = rig.AddComponent(new CutscenePlayer { Asset = roof.Cutscene });
        // The binding replaces the track's target for this player only. The shared asset still
        // names the roof's own bird.
        player.Bind(roof.Flight, rigBird);
        player.Play();
        roof.Fx.Frames(30);

        // The copy is made half a second into the play and 50 units up, so the checks can tell a
        // copied play or a position relative to the rig from a fresh one in world space.
        var copy = roof.Fx.Scene.Instantiate(rig, new Vector3(0, 50, 0), Quaternion.Identity);
        var copied = copy.GetComponent<CutscenePlayer>()!;
        var copyBird = copy.FindChild("rigBird")!;

        Assert.Same(roof.Cutscene, copied.Asset);
        Assert.False(copied.IsPlaying);
        // The binding must follow the hierarchy: in the copy it points at the copy's child, not at
        // the bird of the first rig.
        Assert.Same(copyBird, copied.TargetOf(roof.Flight));

        copied.Play();
        roof.Fx.Frames(60);
        Near(new Vector3(10, 0, 0), copyBird.Transform.Position);
        Near(new Vector3(10, 0, 2.5f), rigBird.Transform.Position); // its own play, half a second ahead
        Near(new Vector3(100, 5, 0), roof.Bird.Transform.Position); // the track's own target is untouched
    }

    [Fact]
    public void Steady_frames_of_a_play_allocate_nothing()
    {
        using var roof = new Roof();
        roof.Player.Play();
        // Work done once at the start of a play is left out of the measurement by these frames.
        roof.Fx.Frames(10);

        var before = GC.GetAllocatedBytesForCurrentThread();
        // The playhead moves from about 0.17 s to 0.22 s, so no key, event or activation at 1 s
        // falls within the measured frames.
        roof.Player.Speed = 0.1f; // many frames inside one stretch, no activation change
        roof.Fx.Frames(30);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
