using System.Numerics;

/// <summary>
/// Where things stand along the street. The street runs along +x from the start line at 0 to
/// the finish at 90; the ground's top is at y = -8 and the bird flies at z = 0.
/// </summary>
internal static class LevelLayout
{
    public const float GroundTop = -8f;
    public const float FinishX = 90f;
    public const float StreetStart = -30f;
    public const float StreetEnd = 160f;

    // Physics layers: the bird, what it passes while invincible (the walkers), the ground, the
    // poo, and the wires, which stay deadly whatever the invincibility.
    public const int PlayerLayer = PlayerControl.PlayerLayer;
    public const int GroundLayer = 1;
    public const int PooLayer = 8;
    public const int ObstacleLayer = PlayerControl.ObstacleLayer;
    public const int WireLayer = 9;

    /// <summary>
    /// The bird's body and flap, tuned against a human-like player ("bench human"): each flap adds
    /// JumpForce / BirdMass = 6 units a second upward, so a hold (a flap every 0.16 s) outclimbs
    /// gravity and climbs steadily, while a tap hops; the light body makes the flap's push along
    /// the street worth 0.26 units a second, so a flying bird outpaces the walkers that stroll its way.
    /// </summary>
    public const float BirdMass = 0.5f;
    public const float JumpForce = 3f;
    public const float BirdDrag = 1.0f;
    public const float BirdRadius = 0.41f;

    public const float WalkerMass = 60f;
    public const float WalkerPace = 1.1f;

    /// <summary>Walkers a little smaller than life, 1.44 units tall: a tap's hop clears their heads.</summary>
    public const float WalkerScale = 0.8f;

    /// <summary>The wires hang 6.4 above the street, high enough that a hold from the ground takes a moment to reach them.</summary>
    public static readonly (float FromX, float ToX, float Y) WiresA = (6f, 46f, WireY);
    public static readonly (float FromX, float ToX, float Y) WiresB = (49f, 89f, WireY);

    private const float WireY = GroundTop + StreetModels.PoleHeight - 0.08f;

    // Food on the ground and in the air, so both walking and flying pay.
    public static readonly Vector3[] FoodA =
    [
        new(5f, -7.55f, 0f), new(11f, -5.6f, 0f), new(19f, -7.55f, 0f), new(27f, -5.2f, 0f), new(36f, -7.55f, 0f),
        new(44f, -5.8f, 0f), new(53f, -7.55f, 0f), new(61f, -5.4f, 0f), new(70f, -7.55f, 0f), new(79f, -5.6f, 0f),
    ];

    public static readonly Vector3[] FoodB =
    [
        new(15f, -6.4f, 0f), new(31f, -4.6f, 0f), new(48f, -6.4f, 0f), new(66f, -4.8f, 0f), new(84f, -6.4f, 0f),
    ];

    // Walkers stroll on along the street from these points; their height is set when they spawn.
    public static readonly Vector3[] WalkerA = [new(14f, 0f, 0f), new(29f, 0f, 0f), new(43f, 0f, 0f), new(58f, 0f, 0f), new(73f, 0f, 0f)];
    public static readonly Vector3[] WalkerB = [new(21f, 0f, 0f), new(36f, 0f, 0f), new(51f, 0f, 0f), new(66f, 0f, 0f), new(81f, 0f, 0f)];

    /// <summary>Extra walkers appear this far ahead of the bird, off screen: they come on towards it, so a bird
    /// that has just set off has a few seconds before the first of them reaches it.</summary>
    public static readonly Vector3 FrontSpawnOffset = new(13f, 0f, 0f);

    public static readonly Vector3 PlayerStart = new(GameManager.StartX, GameManager.StartY, 0f);
}
