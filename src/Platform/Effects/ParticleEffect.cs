using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// A particle emitter simulated on game time over a fixed pool (no allocation per frame).
/// A play emits <see cref="BurstCount"/> particles at once and <see cref="EmissionRate"/> per
/// second for <see cref="DurationSeconds"/> (a one-shot without a rate is only its burst); a looping effect repeats that cycle until stopped.
/// Particles live in world space from the owner's position, fly out in a cone around the
/// owner's <see cref="Direction"/>, fall with <see cref="Gravity"/>, and fade from the start to
/// the end size and colour. A one-shot effect is done when emission has ended and the last
/// particle has died; it can then hide or destroy its own object (for cloned templates).
/// Besides round spots, particles can be drawn as streaks along their flight (sparks) or as
/// tumbling paper slips slowed by the air (confetti); see <see cref="Look"/>.
/// </summary>
public sealed class ParticleEffect : Component, IFrameUpdate, IRenderContributor
{
    public int Capacity = 64;
    public bool Looping;
    public bool PlayOnShown = true;
    public float DurationSeconds = 1f;
    public float EmissionRate;
    public int BurstCount = 10;
    public float LifetimeSeconds = 1f;

    /// <summary>Each particle's life is shortened by up to this share (0..1), drawn at random.</summary>
    public float LifetimeRandomness;
    public float StartSpeed = 2f;
    public float StartSpeedRandomness;

    /// <summary>Local direction of the emission cone's axis.</summary>
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half-angle of the emission cone in degrees (180: every direction).</summary>
    public float SpreadDegrees = 30f;

    /// <summary>Radius of the sphere around the owner where particles appear.</summary>
    public float SpawnRadius;

    /// <summary>Half-size of a box (in the owner's axes) around the owner where particles appear, on top of <see cref="SpawnRadius"/>: a line of sparks, say.</summary>
    public Vector3 SpawnExtents;
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public float StartSize = 0.2f;
    public float EndSize;
    public Colour StartColour = Colour.White;
    public Colour EndColour = Colour.White.WithAlpha(0);

    /// <summary>Share of its life (0..1) a particle keeps its start colour before it blends to the end one: paper that stays bright, then fades.</summary>
    public float ColourHold;

    /// <summary>Particles that shine: their light adds to what is behind them (sparks, glints).</summary>
    public bool Glow;

    public ParticleLook Look = ParticleLook.Spot;

    /// <summary>A streak (or line) reaches back along its flight as far as it flies in this many seconds.</summary>
    public float StreakSeconds = 0.04f;

    /// <summary>Share of its speed a particle loses to the air each second: paper soon falls slowly.</summary>
    public float Drag;

    /// <summary>Top speed of a particle's roll, either way, in degrees a second.</summary>
    public float SpinDegreesPerSecond;

    /// <summary>Top rate at which a particle turns over, in turns a second; a flake narrows and darkens as it goes edge-on.</summary>
    public float TumblesPerSecond;

    /// <summary>A sideways push along x (units a second squared) that swings with each particle's tumble, so falling paper sways.</summary>
    public float Flutter;

    /// <summary>When set, each particle takes one of these at random, tinting its start-to-end colour.</summary>
    public Colour[]? Colours;

    /// <summary>Shared draws for this effect and its clones; when null one is made from <see cref="Seed"/>.</summary>
    public Random? Random;
    public int Seed = 1;

    public bool DestroyOwnerWhenDone;
    public bool DisableWhenDone;

    [NonCloned] private Particle[] _particles = [];
    [NonCloned] private int _count;
    [NonCloned] private bool _emitting;
    [NonCloned] private bool _burstDue;
    [NonCloned] private float _cycleSeconds;
    [NonCloned] private float _emitCarry;
    [NonCloned] private Random? _ownRandom;
    [NonCloned] private SceneObject? _poolOwner; // a clone copies the pool reference; this tells it is not its own

    /// <summary>The live particles, for drawing.</summary>
    public ReadOnlySpan<Particle> Particles => Pool().AsSpan(0, _poolOwner == Owner ? _count : 0);

    public int ParticleCount => _poolOwner == Owner ? _count : 0;

    /// <summary>True while emitting or while particles are still alive.</summary>
    public bool IsPlaying => _poolOwner == Owner && (_emitting || _count > 0);

    public bool IsEmitting => _poolOwner == Owner && _emitting;

    /// <summary>
    /// Starts a fresh cycle; particles already alive keep flying. A looping effect that is
    /// already emitting goes on with its cycle, so a caller that asks for it at every step
    /// (dust while the feet touch the ground) gets a steady stream, not a restart each time.
    /// </summary>
    public void Play()
    {
        Pool();
        if (Looping && _emitting && _poolOwner == Owner) return;
        _emitting = true;
        _burstDue = true;
        _cycleSeconds = 0f;
        _emitCarry = 0f;
    }

    /// <summary>Stops emitting; with <paramref name="clear"/> the live particles vanish too.</summary>
    public void Stop(bool clear = false)
    {
        Pool();
        _emitting = false;
        _burstDue = false;
        if (clear) _count = 0;
    }

    public void Clear()
    {
        Pool();
        _count = 0;
    }

    protected internal override void OnShown()
    {
        if (PlayOnShown) Play();
    }

    protected internal override void OnHidden() => Stop(clear: true);

    /// <summary>Hands the live particles to the frame's draw list.</summary>
    public void Contribute(RenderList list)
    {
        foreach (ref readonly var p in Particles)
        {
            switch (Look)
            {
                case ParticleLook.Streak or ParticleLook.Line:
                    list.AddParticle(new RenderParticle(p.Position, p.Size, p.Colour, Glow, Look, -p.Velocity * StreakSeconds));
                    break;
                case ParticleLook.Flake:
                    // Paper catches the light face on and dims edge-on.
                    var turn = MathF.Cos(p.Tumble);
                    var light = 0.68f + 0.32f * MathF.Abs(turn);
                    var c = p.Colour;
                    var shaded = new Colour((byte)(c.R * light), (byte)(c.G * light), (byte)(c.B * light), c.A);
                    list.AddParticle(new RenderParticle(p.Position, p.Size, shaded, Glow, Look, default, p.Angle, turn));
                    break;
                default:
                    list.AddParticle(new RenderParticle(p.Position, p.Size, p.Colour, Glow));
                    break;
            }
        }
    }

    public void OnFrame()
    {
        if (_poolOwner != Owner) return;
        var wasPlaying = _emitting || _count > 0;
        var dt = Clock.DeltaSeconds;
        Simulate(dt);
        Emit(dt);
        if (wasPlaying && !_emitting && _count == 0) Finished();
    }

    private void Simulate(float dt)
    {
        // Blended in float space so slow fades do not stall on byte rounding.
        var start = StartColour.ToVector4();
        var end = EndColour.ToVector4();
        var tinted = Colours is { Length: > 0 };
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.AgeSeconds += dt;
            if (p.AgeSeconds >= p.LifetimeSeconds - 1e-6f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            var pull = Gravity;
            if (p.TumbleRate != 0f || p.Spin != 0f)
            {
                p.Tumble += p.TumbleRate * dt;
                p.Angle += p.Spin * dt;
                if (Flutter != 0f) pull.X += Flutter * MathF.Sin(p.Tumble);
            }
            p.Velocity += pull * dt;
            if (Drag > 0f) p.Velocity /= 1f + Drag * dt;
            p.Position += p.Velocity * dt;
            var t = p.AgeSeconds / p.LifetimeSeconds;
            p.Size = StartSize + (EndSize - StartSize) * t;
            var colour = Vector4.Lerp(start, end, ColourHold > 0f ? Math.Max(0f, (t - ColourHold) / Math.Max(1e-3f, 1f - ColourHold)) : t);
            p.Colour = Colour.FromVector4(tinted ? colour * p.Tint.ToVector4() : colour);
        }
    }

    private void Emit(float dt)
    {
        if (!_emitting) return;
        if (_burstDue)
        {
            _burstDue = false;
            for (var i = 0; i < BurstCount; i++) Spawn();
            // A one-shot burst has nothing more to emit: it is done once its particles die.
            if (!Looping && EmissionRate <= 0f)
            {
                _emitting = false;
                return;
            }
        }
        var emitFor = Math.Min(dt, Math.Max(0f, DurationSeconds - _cycleSeconds));
        _emitCarry += EmissionRate * emitFor;
        while (_emitCarry >= 1f)
        {
            _emitCarry -= 1f;
            Spawn();
        }
        _cycleSeconds += dt;
        if (_cycleSeconds < DurationSeconds - 1e-6f) return;
        if (Looping)
        {
            _cycleSeconds = 0f;
            _burstDue = true;
        }
        else _emitting = false;
    }

    private void Spawn()
    {
        if (_count >= _particles.Length) return; // a full pool drops new particles
        var random = Random ?? (_ownRandom ??= new Random(Seed));
        var axis = Direction.LengthSquared() > 0f ? Vector3.Normalize(Direction) : Vector3.UnitY;
        axis = Vector3.Transform(axis, Transform.Rotation);
        var position = Transform.Position;
        if (SpawnRadius > 0f) position += RandomInSphere(random) * SpawnRadius;
        if (SpawnExtents != Vector3.Zero)
        {
            var inBox = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f) * SpawnExtents;
            position += Vector3.Transform(inBox, Transform.Rotation);
        }
        var speed = StartSpeed * (1f - StartSpeedRandomness * (float)random.NextDouble());
        var life = LifetimeSeconds * (1f - Math.Clamp(LifetimeRandomness, 0f, 1f) * (float)random.NextDouble());
        var particle = new Particle
        {
            Position = position,
            Velocity = RandomInCone(random, axis, SpreadDegrees) * speed,
            Size = StartSize,
            Colour = StartColour,
            AgeSeconds = 0f,
            LifetimeSeconds = Math.Max(1e-3f, life),
            Tint = Colour.White,
        };
        // Only what an effect asks for draws from the random source, so older effects keep their sequences.
        if (SpinDegreesPerSecond != 0f)
        {
            particle.Angle = (float)random.NextDouble() * MathF.Tau;
            particle.Spin = ((float)random.NextDouble() * 2f - 1f) * SpinDegreesPerSecond * MathF.PI / 180f;
        }
        if (TumblesPerSecond != 0f)
        {
            particle.Tumble = (float)random.NextDouble() * MathF.Tau;
            particle.TumbleRate = (0.4f + 0.6f * (float)random.NextDouble()) * TumblesPerSecond * MathF.Tau;
        }
        if (Colours is { Length: > 0 } colours)
        {
            particle.Tint = colours[random.Next(colours.Length)];
            particle.Colour = Colour.FromVector4(StartColour.ToVector4() * particle.Tint.ToVector4());
        }
        _particles[_count++] = particle;
    }

    private void Finished()
    {
        if (DestroyOwnerWhenDone) Scene.Destroy(Owner);
        else if (DisableWhenDone) Owner.SetActive(false);
    }

    private Particle[] Pool()
    {
        if (!HasOwner) return _particles;
        if (_poolOwner != Owner)
        {
            _poolOwner = Owner;
            _particles = new Particle[Math.Max(0, Capacity)];
            _count = 0;
            _emitting = false;
            _burstDue = false;
            _ownRandom = null;
        }
        return _particles;
    }

    protected internal override void OnCreated() => Pool();

    // Uniform over the spherical cap of the given half-angle around the axis.
    private static Vector3 RandomInCone(Random random, Vector3 axis, float spreadDegrees)
    {
        var half = Math.Clamp(spreadDegrees, 0f, 180f) * MathF.PI / 180f;
        var cosTheta = 1f - (float)random.NextDouble() * (1f - MathF.Cos(half));
        var sinTheta = MathF.Sqrt(Math.Max(0f, 1f - cosTheta * cosTheta));
        var phi = (float)random.NextDouble() * 2f * MathF.PI;
        var helper = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cosTheta + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sinTheta;
    }

    private static Vector3 RandomInSphere(Random random)
    {
        while (true)
        {
            var p = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}
