using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// An electric arc: a jagged line of light from its object to <see cref="To"/> (in the object's
/// axes), with one short fork, that takes a new shape every <see cref="FlickerSeconds"/> and fades
/// out over <see cref="DurationSeconds"/>. Each piece is drawn twice: a wide halo that covers what
/// lies behind it, so it holds against a pale sky, and a thin core that adds light. Runs on game
/// time over a fixed set of points, so playing allocates nothing.
/// </summary>
public sealed class ArcEffect : Component, IFrameUpdate, IRenderContributor
{
    public Vector3 To = new(0f, -1f, 0f);

    /// <summary>When set, the arc ends at this object, <see cref="To"/> then being an offset in world units from it.</summary>
    public SceneObject? EndAt;

    /// <summary>How far along the object's x the start wanders at each new shape, either way.</summary>
    public float StartSpread;

    public int Segments = 8;

    /// <summary>How far the kinks stray from the straight line, as a share of its length.</summary>
    public float Jaggedness = 0.22f;

    /// <summary>Width of the core in world units; the halo is <see cref="HaloScale"/> times as wide.</summary>
    public float Width = 0.07f;
    public float HaloScale = 3.2f;
    public Colour CoreColour = Colour.White;
    public Colour HaloColour = new(90, 150, 255, 210);

    public float DurationSeconds = 0.4f;
    public float FlickerSeconds = 0.05f;
    public bool PlayOnShown;
    public int Seed = 5;

    [NonCloned] private Vector3[] _points = [];
    [NonCloned] private int _forkFrom;
    [NonCloned] private float _age;
    [NonCloned] private float _sinceShape;
    [NonCloned] private bool _playing;
    [NonCloned] private Random? _random;
    [NonCloned] private SceneObject? _stateOwner; // a clone copies the state; this tells it is not its own

    public bool IsPlaying => _stateOwner == Owner && _playing;

    /// <summary>The points of the present shape: the main line, then the fork (empty when not playing).</summary>
    public ReadOnlySpan<Vector3> Points => IsPlaying ? _points : [];

    /// <summary>Points of the main line in <see cref="Points"/>; the fork starts at its point <see cref="ForkFrom"/>.</summary>
    public int MainCount => Math.Max(1, Segments) + 1;
    public int ForkFrom => _forkFrom;

    public void Play()
    {
        Own();
        _age = 0f;
        _sinceShape = 0f;
        _playing = true;
        Reshape();
    }

    public void Stop()
    {
        Own();
        _playing = false;
    }

    protected internal override void OnShown()
    {
        if (PlayOnShown) Play();
    }

    protected internal override void OnHidden() => Stop();

    public void OnFrame()
    {
        if (!IsPlaying) return;
        var dt = Clock.DeltaSeconds;
        _age += dt;
        if (_age >= DurationSeconds)
        {
            _playing = false;
            return;
        }
        _sinceShape += dt;
        if (_sinceShape < FlickerSeconds) return;
        _sinceShape = 0f;
        Reshape();
    }

    public void Contribute(RenderList list)
    {
        if (!IsPlaying) return;
        // Bright at first, gone by the end.
        var left = 1f - _age / Math.Max(1e-3f, DurationSeconds);
        var fade = left * (2f - left);
        var halo = HaloColour.WithAlpha((byte)(HaloColour.A * fade));
        var core = CoreColour.WithAlpha((byte)(CoreColour.A * fade));
        var main = MainCount;
        for (var i = 1; i < _points.Length; i++)
        {
            if (i == main) continue; // the fork's first point joins the main line, not the point before
            var from = _points[i - 1];
            var to = _points[i];
            var width = i > main ? 0.7f : 1f; // the fork is thinner
            list.AddParticle(new RenderParticle(from, Width * HaloScale * width, halo, false, ParticleLook.Line, to - from));
            list.AddParticle(new RenderParticle(from, Width * width, core, true, ParticleLook.Line, to - from));
        }
        if (_points.Length > main)
        {
            var first = _points[main];
            var join = _points[_forkFrom];
            list.AddParticle(new RenderParticle(join, Width * HaloScale * 0.7f, halo, false, ParticleLook.Line, first - join));
            list.AddParticle(new RenderParticle(join, Width * 0.7f, core, true, ParticleLook.Line, first - join));
        }
    }

    // A new jagged line: kinks pushed off the straight line, most in the middle, none at the ends.
    private void Reshape()
    {
        var random = _random ??= new Random(Seed);
        var main = MainCount;
        var forkCount = Math.Max(1, main / 2);
        if (_points.Length != main + forkCount) _points = new Vector3[main + forkCount];

        var start = Transform.Position;
        if (StartSpread > 0f) start += Transform.Right * (((float)random.NextDouble() * 2f - 1f) * StartSpread);
        var end = SceneObject.Exists(EndAt) ? EndAt!.Transform.Position + To : Vector3.Transform(To, Transform.WorldMatrix);
        var line = end - start;
        var length = line.Length();
        var dir = length > 1e-5f ? line / length : Vector3.UnitY;
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(dir, helper));
        var v = Vector3.Cross(dir, u);
        var stray = Jaggedness * length;
        for (var i = 0; i < main; i++)
        {
            var t = i / (float)(main - 1);
            var envelope = MathF.Sin(t * MathF.PI);
            var off = (u * ((float)random.NextDouble() * 2f - 1f) + v * ((float)random.NextDouble() * 2f - 1f)) * (stray * envelope);
            _points[i] = start + line * t + off;
        }
        _points[0] = start;
        _points[main - 1] = end; // exactly on its mark, whatever the rounding of the kinks

        // The fork leaves from somewhere in the middle third and runs off to one side.
        _forkFrom = main / 3 + random.Next(Math.Max(1, main / 3));
        var forkDir = Vector3.Normalize(dir + u * ((float)random.NextDouble() < 0.5f ? -0.9f : 0.9f));
        var forkLength = length * 0.35f;
        var at = _points[_forkFrom];
        for (var i = 0; i < forkCount; i++)
        {
            var t = (i + 1) / (float)forkCount;
            var off = (u * ((float)random.NextDouble() * 2f - 1f) + v * ((float)random.NextDouble() * 2f - 1f)) * (stray * 0.5f * t);
            _points[main + i] = at + forkDir * (forkLength * t) + off;
        }
    }

    private void Own()
    {
        if (_stateOwner == Owner) return;
        _stateOwner = Owner;
        _playing = false;
        _points = [];
        _random = null;
    }
}
