/*
 * Checks that an AudioEvent component plays its sound at the one moment it is set to, and on which
 * frame. Each test builds an AudioFixture whose callback fills the scene, moves time on with
 * Frames or Seconds, and then reads the starts recorded by the fixture's backend. Some tests call
 * the component's handlers directly; others let physics, camera and pointer input raise the
 * moments. Plays can begin a frame or more after their cause, so frames must be run before
 * anything is counted.
 */
using System.Numerics;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Physics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using static Featherdrop.Game.Tests.Audio.AudioFixture;

namespace Featherdrop.Game.Tests.Audio;

[Collection(AudioCollection.Name)]
public class AudioEventTests
{
    /// <summary>
    /// A lambda cannot assign an out parameter, so the component goes through a local. That works
    /// because the fixture runs the callback before its constructor returns.
    /// </summary>
    private static AudioFixture WithEvent(AudioFile sound, AudioEvent.Events moment, out AudioEvent bound, string tag = "")
    {
        AudioEvent e = null!;
        var fx = new AudioFixture([sound], scene =>
            e = scene.CreateObject("bird").AddComponent(new AudioEvent { Audio = sound.audioName, Event = moment, OtherColliderTag = tag }));
        bound = e;
        return fx;
    }

    // One life of the object, every moment once or twice; each component answers only its own moment.
    [Theory]
    [InlineData(AudioEvent.Events.OnStart, 1)]
    [InlineData(AudioEvent.Events.OnEnabled, 2)]
    [InlineData(AudioEvent.Events.OnDisabled, 1)]
    [InlineData(AudioEvent.Events.OnCollisionEnter, 1)]
    [InlineData(AudioEvent.Events.OnTriggerEnter, 1)]
    [InlineData(AudioEvent.Events.OnBecameVisible, 1)]
    [InlineData(AudioEvent.Events.OnBecameInvisible, 1)]
    [InlineData(AudioEvent.Events.OnMouseDown, 1)]
    public void Each_component_plays_at_its_one_moment_only(AudioEvent.Events moment, int plays)
    {
        // Only OnEnabled counts twice, at load and again at SetActive(true). OnStart is not
        // repeated by the second activation, and the kept, stopped and exited calls below must add
        // no play for any moment.
        var sound = Entry("chirp");
        using var fx = WithEvent(sound, moment, out var bound, tag: "enemy");
        var enemy = fx.Scene.CreateObject("enemy");
        enemy.Tag = "enemy";
        fx.Frames(2); // created active and started
        bound.Owner.SetActive(false);
        fx.Frames(2);
        bound.Owner.SetActive(true);
        fx.Frames(2);
        // The handlers are called by hand here, with an object whose tag matches; tests further
        // down let the physics raise them.
        bound.OnContactStarted(enemy);
        bound.OnContactKept(enemy);
        bound.OnContactStopped(enemy);
        bound.OnTriggerEntered(enemy);
        ((ITriggerHandler)bound).OnTriggerExited(enemy);
        bound.OnBecameVisible();
        bound.OnBecameInvisible();
        bound.OnMouseDown();
        // The last moments need these frames, as a play may start only after the frame in which it
        // was asked for.
        fx.Frames(2);
        Assert.Equal(plays, fx.Backend.StartsOf(sound.audioClip!));
    }

    [Fact]
    public void On_enabled_plays_from_the_scene_load_one_frame_later()
    {
        var sound = Entry("chirp");
        using var fx = WithEvent(sound, AudioEvent.Events.OnEnabled, out _);
        // Nothing may start while the scene is still being built; the single start then carries
        // frame number 1.
        Assert.Empty(fx.Backend.Starts);
        fx.Frames(1);
        Assert.Equal([(sound.audioClip!, 1L)], fx.Backend.Starts);
    }

    [Fact]
    public void On_disabled_plays_one_frame_after_the_object_is_hidden_or_destroyed()
    {
        var sound = Entry("pop");
        using var fx = WithEvent(sound, AudioEvent.Events.OnDisabled, out var bound);
        fx.Frames(2);
        bound.Owner.SetActive(false);
        // The frame number is taken before time moves on, so the expected start is exactly the
        // next frame.
        var hiddenAt = fx.Frame;
        fx.Frames(1);
        Assert.Equal([(sound.audioClip!, hiddenAt + 1)], fx.Backend.Starts);

        // The object has to be active again, so that destroying it disables it a second time. The
        // total of 2 is one play for hiding and one for destroying.
        bound.Owner.SetActive(true);
        fx.Scene.Destroy(bound.Owner);
        fx.Frames(1);
        Assert.Equal(2, fx.Backend.StartsOf(sound.audioClip!));
    }

    [Fact]
    public void Unknown_name_gives_the_managers_error_line()
    {
        // The manager knows only "chirp", so looking up "tweet" fails when the component starts.
        using var fx = new AudioFixture([Entry("chirp")], scene =>
            scene.CreateObject("bird").AddComponent(new AudioEvent { Audio = "tweet", Event = AudioEvent.Events.OnStart }));
        fx.Frames(3);
        // Three frames have run, yet the error must appear once and not on every frame.
        Assert.Equal(1, fx.Lines(LogLevel.Error, "Sound name tweet not found!"));
        Assert.Empty(fx.Backend.Starts);
    }

    /// <summary>A ball dropped just above a 20 × 1 × 20 slab with the given tag; physics steps at 0.02 s.</summary>
    [Theory]
    [InlineData("enemy", 1)]
    [InlineData("ground", 0)]
    [InlineData("Enemy", 0)]
    public void Collision_plays_once_per_touch_of_an_object_with_the_tag(string slabTag, int plays)
    {
        // The "Enemy" row expects no play, so the comparison of tags has to respect case.
        var sound = Entry("bonk");
        SceneObject ball = null!;
        using var fx = new AudioFixture([sound], scene =>
        {
            var slab = scene.CreateObject("slab");
            slab.Tag = slabTag;
            // The slab is 1 thick and centred at -0.5, which puts its top at height 0.
            slab.Transform.Position = new Vector3(0f, -0.5f, 0f);
            slab.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 20f) });

            ball = scene.CreateObject("ball");
            // With radius 0.5 the ball's lowest point is at 0.6 - 0.5 = 0.1, so it starts clear of
            // the slab and the touch begins during the run.
            ball.Transform.Position = new Vector3(0f, 0.6f, 0f);
            ball.AddComponent(new PhysicsBody());
            ball.AddComponent(new SphereCollider { Radius = 0.5f });
            ball.AddComponent(new AudioEvent { Audio = "bonk", Event = AudioEvent.Events.OnCollisionEnter, OtherColliderTag = "enemy" });
        });
        fx.Seconds(1.5f); // lands and rests: the contact is kept, not started again
        Assert.Equal(plays, fx.Backend.StartsOf(sound.audioClip!));

        // The push lifts the ball off so that it lands again, which is a new touch. The total
        // becomes 2 × 1 = 2 for the matching tag and stays 2 × 0 = 0 for the others.
        ball.GetComponent<PhysicsBody>()!.AddImpulse(new Vector3(0f, 4f, 0f));
        fx.Seconds(2f);
        Assert.Equal(2 * plays, fx.Backend.StartsOf(sound.audioClip!));
    }

    [Theory]
    [InlineData("food", 1)]
    [InlineData("enemy", 0)]
    public void Trigger_plays_when_a_body_enters_a_volume_with_the_tag(string volumeTag, int plays)
    {
        var sound = Entry("munch");
        SceneObject runner = null!;
        using var fx = new AudioFixture([sound], scene =>
        {
            var volume = scene.CreateObject("volume");
            volume.Tag = volumeTag;
            volume.Transform.Position = new Vector3(3f, 0f, 0f);
            volume.AddComponent(new BoxCollider { IsTrigger = true });

            runner = scene.CreateObject("runner");
            runner.AddComponent(new PhysicsBody { UseGravity = false });
            runner.AddComponent(new SphereCollider { Radius = 0.25f });
            runner.AddComponent(new AudioEvent { Audio = "munch", Event = AudioEvent.Events.OnTriggerEnter, OtherColliderTag = "food" });
        });
        // Without gravity the runner keeps its height. At 5 units a second for 1.5 s it covers
        // about 7.5 units, well past the volume centred at x = 3.
        runner.GetComponent<PhysicsBody>()!.Velocity = new Vector3(5f, 0f, 0f);
        fx.Seconds(1.5f); // through the volume and out again
        // Proves that the runner got through, so that a count of 0 comes from the tag and not from
        // a missed volume.
        Assert.True(runner.Transform.Position.X > 4f);
        Assert.Equal(plays, fx.Backend.StartsOf(sound.audioClip!));
    }

    /// <summary>A camera at the origin looking along +z and a cube-shaped bird (drawn and solid) off to its side.</summary>
    private static AudioFixture InFrontOfCamera(AudioFile sound, AudioEvent.Events moment, out AudioEvent bound)
    {
        AudioEvent e = null!;
        var fx = new AudioFixture([sound], scene =>
        {
            scene.CreateObject("Main Camera").AddComponent<Camera>();
            var bird = scene.CreateObject("bird");
            // The bird begins out of view, so its first appearance is caused by the test and not
            // by the scene load.
            bird.Transform.LocalPosition = Beside;
            bird.AddComponent<MeshRenderer>();
            bird.AddComponent<BoxCollider>();
            e = bird.AddComponent(new AudioEvent { Audio = sound.audioName, Event = moment });
        });
        bound = e;
        return fx;
    }

    private static readonly Vector3 Ahead = new(0f, 0f, 10f);
    /// <summary>
    /// At depth 10 and 30 to the side the bird is about 72 degrees off the camera's axis, outside
    /// the picture.
    /// </summary>
    private static readonly Vector3 Beside = new(30f, 0f, 10f);

    // Flies into view, stays, flies out, back in, is tapped, then is hidden while seen.
    [Theory]
    [InlineData(AudioEvent.Events.OnBecameVisible, 2)]
    [InlineData(AudioEvent.Events.OnBecameInvisible, 2)]
    [InlineData(AudioEvent.Events.OnMouseDown, 1)]
    public void Camera_and_pointer_moments_come_from_the_engine(AudioEvent.Events moment, int plays)
    {
        // The bird comes into view twice, which gives 2 for OnBecameVisible. It leaves once by
        // flying out and once by being hidden, which gives 2 for OnBecameInvisible; starting out
        // of view does not count as leaving. The one tap gives 1.
        var sound = Entry("coo");
        using var fx = InFrontOfCamera(sound, moment, out var bound);
        fx.Frames(2);
        bound.Transform.LocalPosition = Ahead;
        fx.Frames(5);
        bound.Transform.LocalPosition = Beside;
        fx.Frames(2);
        bound.Transform.LocalPosition = Ahead;
        fx.Frames(2);
        // The tap comes while the bird is at the centre; a press beside it would hit nothing.
        Tap(fx, PictureCentre(fx));
        fx.Frames(2);
        bound.Owner.SetActive(false);
        // A play caused by hiding starts two frames later, so fewer than two frames here would
        // lose it.
        fx.Frames(3);
        Assert.Equal(plays, fx.Backend.StartsOf(sound.audioClip!));
    }

    [Fact]
    public void Becoming_invisible_by_being_hidden_still_plays_a_frame_later()
    {
        var sound = Entry("whoosh");
        using var fx = InFrontOfCamera(sound, AudioEvent.Events.OnBecameInvisible, out var bound);
        bound.Transform.LocalPosition = Ahead;
        fx.Frames(3);
        // Neither starting out of view nor coming into view may play the sound for leaving it.
        Assert.Empty(fx.Backend.Starts);
        bound.Owner.SetActive(false);
        var hiddenAt = fx.Frame;
        fx.Frames(3);
        // Seen gone at the next frame's camera check; the manager's routine plays it the frame after.
        Assert.Equal([(sound.audioClip!, hiddenAt + 2)], fx.Backend.Starts);
    }

    // The camera looks through the middle of the picture, so the bird ahead sits under its centre.
    [Theory]
    [InlineData(0.5f, 0.5f, 1)]
    [InlineData(0.05f, 0.5f, 0)] // beside the bird
    [InlineData(0.5f, 0.1f, 0)] // above it
    public void A_press_plays_only_on_the_bird_itself(float across, float down, int plays)
    {
        var sound = Entry("squawk");
        using var fx = InFrontOfCamera(sound, AudioEvent.Events.OnMouseDown, out var bound);
        bound.Transform.LocalPosition = Ahead;
        fx.Frames(2);
        var content = fx.Engine.Viewport.Content;
        // The fractions are taken within the picture's rectangle and its corner is added, so the
        // point stays right when the picture does not start at the window's corner. With X = 100
        // and Width = 800, across = 0.05 gives 140.
        Tap(fx, new Vector2(content.X + content.Width * across, content.Y + content.Height * down));
        fx.Frames(2);
        Assert.Equal(plays, fx.Backend.StartsOf(sound.audioClip!));
    }

    private static Vector2 PictureCentre(AudioFixture fx)
    {
        var content = fx.Engine.Viewport.Content;
        return new Vector2(content.X + content.Width / 2f, content.Y + content.Height / 2f);
    }

    /// <summary>Pointer down for one frame, then up.</summary>
    private static void Tap(AudioFixture fx, Vector2 at)
    {
        // The pointer has to stay down while a frame runs, or the press would never be seen. The
        // release is only set here, so the caller must run another frame for it to take effect.
        fx.Engine.Input.SetPointer(at, down: true);
        fx.Frames(1);
        fx.Engine.Input.SetPointer(at, down: false);
    }
}
