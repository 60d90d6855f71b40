using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;

/// <summary>The particle looks of the game: dust, puffs, sparkles, sparks, stars and splats.</summary>
internal static class Effects
{
    private static Colour Rgba(Colour c, float alpha = 1f) => Colour.FromFloats(c.RedFloat, c.GreenFloat, c.BlueFloat, alpha);

    /// <summary>Dust behind the running bird; played and stopped by the bird.</summary>
    public static ParticleEffect Dust() => new()
    {
        Capacity = 48, Looping = true, PlayOnShown = false, EmissionRate = 18f, BurstCount = 0,
        LifetimeSeconds = 0.6f, LifetimeRandomness = 0.3f, StartSpeed = 0.8f, StartSpeedRandomness = 0.4f,
        Direction = Vector3.Normalize(new Vector3(-1f, 0.6f, 0f)), SpreadDegrees = 35f, Gravity = new Vector3(0f, -0.5f, 0f),
        StartSize = 0.16f, EndSize = 0.32f, StartColour = Rgba(Palette.PavementEdge, 0.9f), EndColour = Rgba(Palette.Pavement, 0f), Seed = 11,
    };

    /// <summary>A ring of dust at a landing.</summary>
    public static ParticleEffect Puff() => new()
    {
        Capacity = 24, PlayOnShown = false, BurstCount = 14, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.45f, StartSpeed = 2.2f, StartSpeedRandomness = 0.5f, SpreadDegrees = 80f,
        Gravity = new Vector3(0f, -2f, 0f), StartSize = 0.14f, EndSize = 0.3f,
        StartColour = Rgba(Palette.Pavement, 0.95f), EndColour = Rgba(Palette.PavementEdge, 0f), Seed = 12,
    };

    public static ParticleEffect Sparkle(bool looping) => new()
    {
        Capacity = 40, Looping = looping, PlayOnShown = looping, EmissionRate = looping ? 14f : 0f, BurstCount = looping ? 0 : 18,
        DurationSeconds = 0.2f, LifetimeSeconds = 0.6f, LifetimeRandomness = 0.4f, StartSpeed = 2.5f, SpreadDegrees = 180f,
        SpawnRadius = 0.3f, Gravity = new Vector3(0f, -3f, 0f), StartSize = 0.14f, EndSize = 0f,
        StartColour = Rgba(Palette.Sparkle), EndColour = Rgba(Palette.SparkleCore, 0f), Seed = 13,
    };

    /// <summary>A few slow glints around a piece of food.</summary>
    public static ParticleEffect Twinkle() => new()
    {
        Capacity = 12, Looping = true, PlayOnShown = true, EmissionRate = 5f, BurstCount = 0,
        LifetimeSeconds = 0.9f, StartSpeed = 0.25f, SpreadDegrees = 180f, SpawnRadius = 0.35f, Gravity = Vector3.Zero,
        StartSize = 0.1f, EndSize = 0f, StartColour = Rgba(Palette.SparkleCore), EndColour = Rgba(Palette.Sparkle, 0f), Seed = 17,
    };

    public static ParticleEffect Sparks() => new()
    {
        Capacity = 48, PlayOnShown = false, BurstCount = 36, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.5f, LifetimeRandomness = 0.5f, StartSpeed = 6f, StartSpeedRandomness = 0.6f, SpreadDegrees = 180f,
        Gravity = new Vector3(0f, -12f, 0f), StartSize = 0.1f, EndSize = 0.02f,
        StartColour = Colour.FromFloats(1f, 1f, 0.7f), EndColour = Colour.FromFloats(0.4f, 0.7f, 1f, 0f), Seed = 14,
    };

    public static ParticleEffect Stars() => new()
    {
        Capacity = 16, PlayOnShown = false, BurstCount = 8, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.7f, StartSpeed = 2.5f, SpreadDegrees = 70f, Gravity = new Vector3(0f, -4f, 0f),
        StartSize = 0.2f, EndSize = 0.05f, StartColour = Rgba(Palette.Gold), EndColour = Rgba(Palette.Gold, 0f), Seed = 15,
    };

    /// <summary>The splash of a poo; a clone of it removes itself when it is over.</summary>
    public static ParticleEffect Splat() => new()
    {
        Capacity = 24, PlayOnShown = true, BurstCount = 16, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.55f, LifetimeRandomness = 0.3f, StartSpeed = 3f, StartSpeedRandomness = 0.5f, SpreadDegrees = 75f,
        Gravity = new Vector3(0f, -14f, 0f), StartSize = 0.14f, EndSize = 0.06f,
        StartColour = Rgba(Palette.PooLight), EndColour = Rgba(Palette.PooDark, 0f), Seed = 16,
        DestroyOwnerWhenDone = true,
    };
}
