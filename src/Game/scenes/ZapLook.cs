using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

/// <summary>
/// What makes a power line's zap read as electric rather than as dust: blue-white sparks
/// running along the wire over the bird, short bolts jumping from the wire to it, and the bird
/// itself flashing white. The pieces stand in the street (not on the bird, which falls away)
/// and are moved under the bird, on the wire it touched, as the zap plays.
/// </summary>
internal static class ZapLook
{
    /// <summary>Deep enough to hold against the pale sky when blended over it, light enough to read as electric.</summary>
    private static readonly Colour Halo = new(40, 105, 255);
    private static readonly Colour HaloFade = new(150, 215, 255, 0);
    private static readonly Colour Core = new(245, 250, 255);
    private static readonly Colour CoreFade = new(160, 225, 255, 0);

    /// <summary>The bird's flash: nearly white with a cold cast.</summary>
    private static readonly Colour Silhouette = new(226, 240, 255);

    /// <summary>How far under the wires' object (which stands at their height) the wire the bird touches hangs.</summary>
    private const float Sag = 0.12f;

    public static void Add(Scene scene, Feedback zap, SceneObject bird, SceneObject model, SceneObject linesA, SceneObject linesB)
    {
        var look = scene.CreateObject("Zap");
        var sparks = scene.CreateObject("Wire sparks", look);
        var halo = sparks.AddComponent(WireSparks(Halo, HaloFade, 0.16f, glow: false));
        var core = sparks.AddComponent(WireSparks(Core, CoreFade, 0.06f, glow: true));
        var bolts = scene.CreateObject("Bolts", look);
        var bolt = bolts.AddComponent(new ArcEffect
        {
            EndAt = bird, To = new Vector3(0f, 0.15f, 0f), StartSpread = 0.7f, Segments = 7, Jaggedness = 0.28f,
            Width = 0.08f, HaloScale = 3f, HaloColour = Halo.WithAlpha(240), CoreColour = Core,
            DurationSeconds = 0.45f, FlickerSeconds = 0.045f, Seed = 21,
        });
        var second = scene.CreateObject("Bolts 2", look).AddComponent(new ArcEffect
        {
            EndAt = bird, To = new Vector3(0.2f, 0f, 0f), StartSpread = 0.9f, Segments = 6, Jaggedness = 0.3f,
            Width = 0.06f, HaloScale = 3f, HaloColour = Halo.WithAlpha(220), CoreColour = Core,
            DurationSeconds = 0.3f, FlickerSeconds = 0.06f, Seed = 22,
        });

        var lines = new[] { linesA, linesB };
        zap.Add(new CallStep(() => OnTheWire(look, bird, lines)))
            .Add(new ParticleStep(halo))
            .Add(new ParticleStep(core))
            .Add(new ArcStep(bolt))
            .Add(new ArcStep(second))
            .Add(new TintFlashStep(model, Silhouette, 0.5f, flashes: 3));
    }

    /// <summary>Over the bird, on the wire it touched: the line whose span holds the bird, or the nearer one.</summary>
    private static void OnTheWire(SceneObject look, SceneObject bird, SceneObject[] lines)
    {
        var at = bird.Transform.Position;
        SceneObject? best = null;
        var bestGap = float.MaxValue;
        foreach (var line in lines)
        {
            if (!SceneObject.Exists(line)) continue;
            var gap = MathF.Abs(line.Transform.Position.X - at.X);
            if (gap < bestGap) (best, bestGap) = (line, gap);
        }
        var wireY = best is null ? at.Y + 0.8f : best.Transform.Position.Y - Sag;
        look.Transform.Position = new Vector3(at.X, wireY, at.Z);
    }

    /// <summary>Sparks thrown off along a stretch of wire: short streaks, most falling, in one of two layers (a halo that covers, a core that shines).</summary>
    private static ParticleEffect WireSparks(Colour start, Colour end, float size, bool glow) => new()
    {
        Capacity = 80, PlayOnShown = false, BurstCount = 26, EmissionRate = 90f, DurationSeconds = 0.35f,
        LifetimeSeconds = 0.42f, LifetimeRandomness = 0.5f, StartSpeed = 5.5f, StartSpeedRandomness = 0.6f,
        Direction = -Vector3.UnitY, SpreadDegrees = 110f, SpawnExtents = new Vector3(1.5f, 0.02f, 0.05f),
        Gravity = new Vector3(0f, -14f, 0f), StartSize = size, EndSize = size * 0.5f,
        StartColour = start, EndColour = end, Glow = glow, Look = ParticleLook.Streak, StreakSeconds = 0.06f,
        ColourHold = 0.35f, Seed = 41, // both layers draw the same sparks
    };
}
