/*
 * Runs ParticleEffect frame by frame in a headless engine and checks how its particles are born,
 * move, change colour, die and reach the draw list. Most tests get a scene with one effect from
 * Setup, which does not start until Play is called. Two others instantiate a template and let the
 * clone start by itself. A particle is born at age zero in the first frame after the start, so
 * that frame adds nothing to its age. The fixture's frame is a sixtieth of a second, and the
 * expected counts rest on both facts.
 */
using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Tests.Support;

namespace Featherdrop.Platform.Tests.Effects;

public class ParticleEffectTests
{
    /// <summary>30 particles a second for one second, none at the start, each living long enough to count.</summary>
    private static Action<ParticleEffect> SteadyRate(bool looping) => e =>
    {
        // Without a burst the count comes from the rate alone. A lifetime of 10 seconds outlasts
        // the runs, and a capacity of 200 is well above the 60 expected at most, so neither dying
        // nor a full pool disturbs it.
        e.BurstCount = 0;
        e.EmissionRate = 30f;
        e.DurationSeconds = 1f;
        e.LifetimeSeconds = 10f;
        e.Capacity = 200;
        e.Looping = looping;
    };

    private static (EngineFixture Fx, ParticleEffect Fx2) Setup(Action<ParticleEffect> configure)
    {
        var fx = new EngineFixture(s =>
        {
            // Kept from starting by itself, so the tests choose the moment. The settings are
            // applied before the effect joins its object.
            var effect = new ParticleEffect { PlayOnShown = false };
            configure(effect);
            s.CreateObject("fx").AddComponent(effect);
        });
        // Found as the first root because it is the only object created here. No frame has run yet
        // when it is returned.
        return (fx, fx.Scene.Roots[0].GetComponent<ParticleEffect>()!);
    }

    [Theory]
    [InlineData(12, 64, 12)]
    [InlineData(100, 16, 16)]
    [InlineData(0, 16, 0)]
    public void Burst_emits_its_count_within_the_pool(int burst, int capacity, int expected)
    {
        // A burst of 100 with a capacity of 16 gives 16: what does not fit in the pool is dropped.
        var (fx, effect) = Setup(e => { e.BurstCount = burst; e.Capacity = capacity; });
        using var _ = fx;

        effect.Play();
        fx.Frames(1);

        Assert.Equal(expected, effect.ParticleCount);
        Assert.Equal(expected, effect.Particles.Length);
    }

    [Fact]
    public void Particles_die_when_their_lifetime_is_over()
    {
        var (fx, effect) = Setup(e => { e.BurstCount = 8; e.LifetimeSeconds = 0.5f; });
        using var _ = fx;
        effect.Play();

        // Half a second is 30 frames. The first frame only gives birth, so after 30 frames the
        // particles are 29 steps old and alive, and the 31st ends them.
        fx.Frames(30);
        Assert.Equal(8, effect.ParticleCount);
        fx.Frames(1);

        Assert.Equal(0, effect.ParticleCount);
        // With nothing left to emit, the effect stops playing when its last particle dies.
        Assert.False(effect.IsPlaying);
    }

    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 60)]
    public void Rate_emits_over_the_duration_and_loops_repeat_it(bool looping, int expected)
    {
        var (fx, effect) = Setup(SteadyRate(looping));
        using var _ = fx;
        effect.Play();

        // Two seconds. A single run emits 30 a second for one second, and a loop does so twice,
        // giving 60. One either way is allowed for rounding at the edges.
        fx.Frames(120);

        Assert.InRange(effect.ParticleCount, expected - 1, expected + 1);
    }

    [Theory]
    [InlineData(1)] // asked once per frame
    [InlineData(3)] // asked at every one of several steps a frame
    public void Playing_a_looping_effect_again_while_it_emits_keeps_its_rate(int playsPerFrame)
    {
        var (fx, effect) = Setup(SteadyRate(looping: true));
        using var _ = fx;
        // At 30 a second each frame is due half a particle. If Play threw that half away each
        // time, nothing would ever come out; if it started a further emission, there would be too
        // many.
        for (var frame = 0; frame < 60; frame++)
        {
            for (var i = 0; i < playsPerFrame; i++) effect.Play();
            fx.Frames(1);
        }

        Assert.InRange(effect.ParticleCount, 29, 31);
    }

    [Fact]
    public void Gravity_pulls_particles_down_and_size_and_colour_fade_over_life()
    {
        var (fx, effect) = Setup(e =>
        {
            // One particle with no speed of its own, so only gravity moves it.
            e.BurstCount = 1;
            e.StartSpeed = 0f;
            e.LifetimeSeconds = 1f;
            e.StartSize = 1f;
            e.EndSize = 0f;
            e.StartColour = new Colour(255, 0, 0);
            e.EndColour = new Colour(0, 0, 255, 0);
        });
        using var _ = fx;
        effect.Play();
        fx.Frames(1);

        // The frame above gave birth at age zero, so these 30 frames bring the particle to 0.5
        // seconds, exactly half its life.
        fx.Frames(30);

        var p = effect.Particles[0];
        Assert.True(p.Position.Y < -0.5f);
        Assert.Equal(0.5f, p.Size, 3);
        // Half way between 255 and 0 is 127.5, so either rounding is accepted. Blue rises while
        // red and alpha fall.
        Assert.InRange(p.Colour.R, (byte)127, (byte)128);
        Assert.InRange(p.Colour.B, (byte)127, (byte)128);
        Assert.InRange(p.Colour.A, (byte)127, (byte)128);
    }

    [Fact]
    public void Stop_ends_emission_but_live_particles_fly_on()
    {
        // Nothing dies within the 20 frames of this test, so a changed count after Stop could only
        // come from further emission.
        var (fx, effect) = Setup(e => { e.BurstCount = 5; e.EmissionRate = 60f; e.Looping = true; e.LifetimeSeconds = 5f; });
        using var _ = fx;
        effect.Play();
        fx.Frames(10);

        effect.Stop();
        var count = effect.ParticleCount;
        fx.Frames(10);

        Assert.Equal(count, effect.ParticleCount);
        Assert.False(effect.IsEmitting);
        // IsPlaying lasts as long as particles are alive, even though IsEmitting is already false.
        Assert.True(effect.IsPlaying);
        // With clear the particles go at once, without a frame.
        effect.Stop(clear: true);
        Assert.Equal(0, effect.ParticleCount);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles()
    {
        Vector3 Run()
        {
            // Each run has its own engine, so nothing but the seed ties the two together.
            var (fx, effect) = Setup(e => { e.BurstCount = 3; e.SpreadDegrees = 90f; e.Seed = 42; });
            using var _ = fx;
            effect.Play();
            fx.Frames(10);
            // The third particle is compared because its path also depends on the random values
            // drawn for those before it.
            return effect.Particles[2].Position;
        }

        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void One_shot_clone_destroys_itself_when_done_and_leaves_the_template()
    {
        SceneObject template = null!;
        using var fx = new EngineFixture(s =>
        {
            // Built with the constructor, so the template is not in the scene. PlayOnShown is left
            // as it is, so the clone plays without a call to Play.
            template = new SceneObject("splash");
            template.AddComponent(new ParticleEffect { BurstCount = 6, LifetimeSeconds = 0.5f, DestroyOwnerWhenDone = true });
        });

        var clone = fx.Scene.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        fx.Frames(1);
        Assert.Equal(6, clone.GetComponent<ParticleEffect>()!.ParticleCount);
        // Read in the frame of its birth, before it has moved, so it is exactly at the clone's
        // position.
        Assert.Equal(new Vector3(1, 2, 3), clone.GetComponent<ParticleEffect>()!.Particles[0].Position);
        // Thirty frames in all, with the particles still alive; the next one ends them and the
        // clone with them.
        fx.Frames(29);
        Assert.False(clone.IsDestroyed);
        fx.Frames(1);

        Assert.True(clone.IsDestroyed);
        Assert.False(template.IsDestroyed);
    }

    [Fact]
    public void Clone_set_to_disable_hides_itself_when_done()
    {
        SceneObject template = null!;
        using var fx = new EngineFixture(s =>
        {
            template = new SceneObject("spark");
            template.AddComponent(new ParticleEffect { BurstCount = 2, LifetimeSeconds = 0.25f, DisableWhenDone = true });
        });
        var clone = fx.Scene.Instantiate(template);

        // A quarter of a second is 15 frames, and 20 leaves some to spare.
        fx.Frames(20);

        Assert.False(clone.ActiveSelf);
        Assert.False(clone.IsDestroyed);
    }

    [Fact]
    public void A_clone_of_a_playing_effect_has_its_own_pool()
    {
        var (fx, effect) = Setup(e => { e.BurstCount = 4; e.LifetimeSeconds = 5f; });
        using var _ = fx;
        effect.Play();
        fx.Frames(2);

        var copy = fx.Scene.Instantiate(effect.Owner).GetComponent<ParticleEffect>()!;
        // The clone takes over the settings but not the four live particles.
        Assert.Equal(0, copy.ParticleCount);
        copy.Play();
        fx.Frames(1);
        // If the two shared a pool, this would empty the first effect too.
        copy.Clear();

        Assert.Equal(4, effect.ParticleCount);
    }
    [Fact]
    public void Particles_appear_across_the_spawn_box_turned_with_the_owner()
    {
        // With no speed and no gravity the particles stay where they were born. The extents are
        // half sizes, so the box reaches from -2 to 2 along its x.
        var (fx, effect) = Setup(e => { e.BurstCount = 60; e.StartSpeed = 0f; e.Gravity = Vector3.Zero; e.SpawnExtents = new Vector3(2f, 0f, 0f); });
        using var _ = fx;
        effect.Owner.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); // local x runs along world −z
        effect.Play();
        fx.Frames(1);

        var spots = effect.Particles.ToArray();
        Assert.All(spots, p => Assert.True(MathF.Abs(p.Position.X) < 1e-3f && MathF.Abs(p.Position.Z) <= 2f + 1e-3f, $"a particle at {p.Position}"));
        // The box is 4 long. With 60 particles spread over it, the outermost two should lie more
        // than 3 apart.
        Assert.True(spots.Max(p => p.Position.Z) - spots.Min(p => p.Position.Z) > 3f, "the particles should spread along the whole box");
    }

    [Fact]
    public void Drag_brings_a_throw_down_to_a_steady_fall_and_flutter_sways_it()
    {
        var (fx, effect) = Setup(e =>
        {
            // Drag settles the fall where it balances gravity, at 8 / 2 = 4 downwards. The throw
            // of 20 shrinks by about e to the minus 6 over the three seconds run below, to some
            // 0.05.
            e.BurstCount = 1; e.StartSpeed = 20f; e.SpreadDegrees = 0f; e.LifetimeSeconds = 10f;
            e.Gravity = new Vector3(0f, -8f, 0f); e.Drag = 2f; e.Flutter = 6f; e.TumblesPerSecond = 1f;
        });
        using var _ = fx;
        effect.Play();
        fx.Frames(1);

        var sideways = new List<float>();
        // Sixty samples, three frames apart, make three seconds. The sideways speed has to swing
        // past 0.5 both ways, which a steady drift would not do.
        for (var i = 0; i < 60; i++)
        {
            fx.Frames(3);
            sideways.Add(effect.Particles[0].Velocity.X);
        }
        Assert.Equal(-4f, effect.Particles[0].Velocity.Y, 0.3f); // gravity over drag
        Assert.True(sideways.Max() > 0.5f && sideways.Min() < -0.5f, $"sways between {sideways.Min():0.00} and {sideways.Max():0.00}");
    }

    [Fact]
    public void Each_particle_wears_one_of_the_colours_and_keeps_it_through_the_hold()
    {
        Colour red = new(255, 0, 0), blue = new(0, 0, 255);
        var (fx, effect) = Setup(e =>
        {
            // White as the start colour leaves the listed colours unchanged, so they can be
            // compared exactly while they hold.
            e.BurstCount = 40; e.LifetimeSeconds = 1f; e.StartColour = Colour.White; e.EndColour = Colour.White.WithAlpha(0);
            e.Colours = [red, blue]; e.ColourHold = 0.5f;
        });
        using var _ = fx;
        effect.Play();
        fx.Frames(1);

        // Still within the hold, which covers the first half of the one-second life.
        fx.Seconds(0.4f);
        var held = effect.Particles.ToArray().Select(p => p.Colour).ToList();
        Assert.All(held, c => Assert.True(c == red || c == blue, $"{c}"));
        Assert.Contains(red, held);
        Assert.Contains(blue, held);
        // At 0.75 of its life a particle is (0.75 - 0.5) / 0.5 = half way through the fade, so
        // alpha is near 127.
        fx.Seconds(0.35f); // three quarters through: half way through the fade
        Assert.All(effect.Particles.ToArray(), p => Assert.InRange(p.Colour.A, (byte)110, (byte)145));
    }

    [Fact]
    public void Flakes_hand_their_roll_and_turn_to_the_draw_list_and_streaks_their_trail()
    {
        var (fx, effect) = Setup(e =>
        {
            e.BurstCount = 20; e.LifetimeSeconds = 5f; e.Look = ParticleLook.Flake; e.SpinDegreesPerSecond = 300f; e.TumblesPerSecond = 2f;
            // The same grey at both ends, so age changes nothing and a difference in brightness
            // can only come from how a flake is turned.
            e.StartColour = new Colour(200, 200, 200); e.EndColour = new Colour(200, 200, 200);
        });
        using var _ = fx;
        effect.Play();
        fx.Frames(10);
        var list = new RenderList();

        list.Collect(fx.Scene);
        var flakes = list.Particles.ToArray();
        Assert.Equal(20, flakes.Length);
        Assert.All(flakes, p => Assert.Equal(ParticleLook.Flake, p.Look));
        Assert.True(flakes.Select(p => p.Angle).Distinct().Count() > 10, "each flake rolls its own way");
        // Turn is near 0 for a flake seen edge on and near 1 or -1 for one seen face on, so its
        // size without the sign is what counts.
        Assert.True(flakes.Min(p => MathF.Abs(p.Turn)) < 0.7f && flakes.Max(p => MathF.Abs(p.Turn)) > 0.7f, "flakes are caught at different turns");
        var edgeOn = flakes.MinBy(p => MathF.Abs(p.Turn));
        var faceOn = flakes.MaxBy(p => MathF.Abs(p.Turn));
        Assert.True(edgeOn.Colour.R < faceOn.Colour.R, "a flake seen edge on is darker than one face on");

        // Switched on the live effect with no frame in between, so the list collected next shows
        // the same particles at the same moment, drawn as streaks.
        effect.Look = ParticleLook.Streak;
        effect.StreakSeconds = 0.1f;
        list.Collect(fx.Scene);
        var live = effect.Particles[0];
        var streak = list.Particles[0];
        Assert.Equal(ParticleLook.Streak, streak.Look);
        // The tail points back along the path and is as long as the way flown in StreakSeconds: a
        // velocity of (0, 3, 0) gives (0, -0.3, 0).
        Assert.Equal(-live.Velocity * 0.1f, streak.Tail);
    }
}
