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
    public Vector3 Gravity = new(0f, -9.81f, 0f);
    public float StartSize = 0.2f;
    public float EndSize;
    public Colour StartColour = Colour.White;
    public Colour EndColour = Colour.White.WithAlpha(0);

    /// <summary>Particles that shine: their light adds to what is behind them (sparks, glints).</summary>
    public bool Glow;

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
            list.AddParticle(new RenderParticle(p.Position, p.Size, p.Colour, Glow));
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
        for (var i = _count - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.AgeSeconds += dt;
            if (p.AgeSeconds >= p.LifetimeSeconds - 1e-6f)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            var t = p.AgeSeconds / p.LifetimeSeconds;
            p.Size = StartSize + (EndSize - StartSize) * t;
            p.Colour = Colour.FromVector4(Vector4.Lerp(start, end, t));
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
        var speed = StartSpeed * (1f - StartSpeedRandomness * (float)random.NextDouble());
        var life = LifetimeSeconds * (1f - Math.Clamp(LifetimeRandomness, 0f, 1f) * (float)random.NextDouble());
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = RandomInCone(random, axis, SpreadDegrees) * speed,
            Size = StartSize,
            Colour = StartColour,
            AgeSeconds = 0f,
            LifetimeSeconds = Math.Max(1e-3f, life),
        };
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
