using System.Numerics;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;

/// <summary>
/// The particle looks of the game: dust, puffs, sparkles, sparks, stars and splats. Particles
/// are drawn as round soft spots, their size the spot's width (sparks as trails along their
/// flight); glowing ones add light, so they are for things that shine (sparks, glints), set
/// against the sky or the street.
/// </summary>
internal static class Effects
{
    private static Colour Rgba(Colour c, float alpha = 1f) => Colour.FromFloats(c.RedFloat, c.GreenFloat, c.BlueFloat, alpha);

    /// <summary>Dust behind the running bird; played and stopped by the bird. Darker than the pavement, so it shows on it.</summary>
    public static ParticleEffect Dust() => new()
    {
        Capacity = 48, Looping = true, PlayOnShown = false, EmissionRate = 16f, BurstCount = 0,
        LifetimeSeconds = 0.55f, LifetimeRandomness = 0.3f, StartSpeed = 0.9f, StartSpeedRandomness = 0.4f,
        Direction = Vector3.Normalize(new Vector3(-1f, 0.6f, 0f)), SpreadDegrees = 35f, Gravity = new Vector3(0f, -0.5f, 0f),
        StartSize = 0.22f, EndSize = 0.5f, StartColour = Rgba(Palette.Dust, 0.85f), EndColour = Rgba(Palette.DustLight, 0f), Seed = 11,
    };

    /// <summary>
    /// A ring of dust at a landing: thrown out low to both sides from a disc round the feet, so it
    /// reads as puffs apart from the bird rather than one smudge under it.
    /// </summary>
    public static ParticleEffect Puff() => new()
    {
        Capacity = 24, PlayOnShown = false, BurstCount = 16, DurationSeconds = 0.05f,
        LifetimeSeconds = 0.6f, LifetimeRandomness = 0.25f, StartSpeed = 3.4f, StartSpeedRandomness = 0.35f, SpawnRadius = 0.3f,
        Direction = Vector3.UnitY, SpreadDegrees = 84f, Gravity = new Vector3(0f, -5f, 0f), StartSize = 0.22f, EndSize = 0.6f,
        StartColour = Rgba(Palette.Dust, 0.9f), EndColour = Rgba(Palette.DustLight, 0f), Seed = 12,
    };

    /// <summary>Golden glints bursting out (food eaten) or streaming (the cart's glow).</summary>
    public static ParticleEffect Sparkle(bool looping) => new()
    {
        Capacity = 40, Looping = looping, PlayOnShown = looping, EmissionRate = looping ? 14f : 0f, BurstCount = looping ? 0 : 20,
        DurationSeconds = 0.2f, LifetimeSeconds = 0.7f, LifetimeRandomness = 0.4f, StartSpeed = 2.8f, StartSpeedRandomness = 0.4f,
        SpreadDegrees = 180f, SpawnRadius = 0.25f, Gravity = new Vector3(0f, -3f, 0f), StartSize = 0.26f, EndSize = 0.04f,
        StartColour = Rgba(Palette.Gold), EndColour = Rgba(Palette.Sparkle, 0f), Seed = 13,
    };

    /// <summary>A few slow glints around a piece of food.</summary>
    public static ParticleEffect Twinkle() => new()
    {
        Capacity = 12, Looping = true, PlayOnShown = true, EmissionRate = 5f, BurstCount = 0,
        LifetimeSeconds = 0.9f, StartSpeed = 0.25f, SpreadDegrees = 180f, SpawnRadius = 0.35f, Gravity = Vector3.Zero,
        StartSize = 0.16f, EndSize = 0f, StartColour = Rgba(Palette.Sparkle), EndColour = Rgba(Palette.Gold, 0f), Seed = 17,
    };

    /// <summary>The burst of food being eaten, cloned where it lay so it outlives the food; it removes itself.</summary>
    public static ParticleEffect FoodBurst()
    {
        var burst = Sparkle(looping: false);
        burst.PlayOnShown = true;
        burst.DestroyOwnerWhenDone = true;
        burst.BurstCount = 24;
        burst.ColourHold = 0.5f; // gold that stays gold: half faded over the sky it turns to a dusty olive
        return burst;
    }

    /// <summary>
    /// A power line's zap round the bird: streaks of electric blue going pale, which hold against
    /// the pale sky where light added to it would wash out to white (warm colours blended over
    /// the blue sky turned brown and read as dust).
    /// </summary>
    public static ParticleEffect Sparks() => new()
    {
        Capacity = 64, PlayOnShown = false, BurstCount = 48, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.45f, LifetimeRandomness = 0.5f, StartSpeed = 7f, StartSpeedRandomness = 0.6f, SpreadDegrees = 180f,
        Gravity = new Vector3(0f, -12f, 0f), StartSize = 0.12f, EndSize = 0.05f, Look = ParticleLook.Streak, StreakSeconds = 0.04f,
        StartColour = new Colour(60, 120, 255), EndColour = Rgba(Palette.SparkBlue, 0f), ColourHold = 0.35f, Seed = 14,
    };

    /// <summary>The white-hot heart of a zap round the bird, glowing blue as it fades.</summary>
    public static ParticleEffect ZapCore() => new()
    {
        Capacity = 16, PlayOnShown = false, BurstCount = 12, DurationSeconds = 0.1f, Glow = true,
        LifetimeSeconds = 0.45f, StartSpeed = 1.2f, SpreadDegrees = 180f, SpawnRadius = 0.25f, Gravity = Vector3.Zero,
        StartSize = 1.1f, EndSize = 0.3f, StartColour = Rgba(Palette.Spark), EndColour = Rgba(Palette.SparkBlue, 0f), Seed = 18,
    };

    public static ParticleEffect Stars() => new()
    {
        Capacity = 16, PlayOnShown = false, BurstCount = 10, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.7f, StartSpeed = 2.8f, SpreadDegrees = 70f, Gravity = new Vector3(0f, -4f, 0f),
        StartSize = 0.3f, EndSize = 0.08f, StartColour = Rgba(Palette.Gold), EndColour = Rgba(Palette.Gold, 0f), Seed = 15,
    };

    /// <summary>The splash of a poo; a clone of it removes itself when it is over.</summary>
    public static ParticleEffect Splat() => new()
    {
        Capacity = 24, PlayOnShown = true, BurstCount = 16, DurationSeconds = 0.1f,
        LifetimeSeconds = 0.55f, LifetimeRandomness = 0.3f, StartSpeed = 3f, StartSpeedRandomness = 0.5f, SpreadDegrees = 75f,
        Gravity = new Vector3(0f, -14f, 0f), StartSize = 0.2f, EndSize = 0.08f,
        StartColour = Rgba(Palette.PooLight), EndColour = Rgba(Palette.PooDark, 0f), Seed = 16,
        DestroyOwnerWhenDone = true,
    };
}
