namespace Featherdrop.Platform.Quality;

/// <summary>
/// What the game asks of the renderer: a quality level by index and the values it sets, which
/// the game may then change one by one, plus screen resolution and target frame rate. The
/// window host draws with these values and applies them when <see cref="Version"/> moves.
/// </summary>
public sealed class QualitySettings
{
    private const int DefaultTargetFrameRate = 60;

    /// <summary>
    /// The level in effect until the game picks one: cheap enough for 60 frames a second on a
    /// software renderer, so a machine without a graphics card starts smooth.
    /// </summary>
    public const int DefaultStartLevel = 1;

    private int _level;
    private ShadowResolution _shadowResolution;
    private int _antiAliasing;
    private LightShadows _shadows;
    private int _targetFrameRate = DefaultTargetFrameRate;

    /// <summary>Six levels from 0 (cheapest) to 5; <see cref="DefaultStartLevel"/> is in effect at start.</summary>
    public QualitySettings(IReadOnlyList<QualityLevel>? levels = null, int? startLevel = null)
    {
        Levels = levels is { Count: > 0 } ? levels : DefaultLevels;
        ApplyLevel(Math.Clamp(startLevel ?? DefaultStartLevel, 0, Levels.Count - 1));
        Version = 0;
    }

    /// <summary>
    /// Each level costs more and shows more than the one below: coarse shapes lit per vertex;
    /// rounder shapes; finer shapes lit per pixel; hard shadows from a fine map with edge
    /// smoothing; supersampling with hard shadows from the finest map; the finest shapes with soft
    /// shadows, reaching further. A software
    /// renderer pays most for vertices and for work on every pixel, so those set the steps. Each
    /// level holds the shadow map, samples and shadow type the game's quality index of the same
    /// number asks for, so a level alone draws as that index does.
    /// </summary>
    public static IReadOnlyList<QualityLevel> DefaultLevels { get; } =
    [
        new("Very Low", ShadowResolution.Low, 0, LightShadows.None, MeshDetail.Low, PixelLighting: false),
        new("Low", ShadowResolution.Low, 0, LightShadows.None, MeshDetail.Medium, PixelLighting: false),
        new("Medium", ShadowResolution.Low, 0, LightShadows.None, MeshDetail.High),
        new("High", ShadowResolution.High, 2, LightShadows.Hard, ShadowDistance: 24f),
        new("Very High", ShadowResolution.VeryHigh, 6, LightShadows.Hard),
        new("Ultra", ShadowResolution.VeryHigh, 8, LightShadows.Soft, MeshDetail.VeryHigh, ShadowDistance: 34f),
    ];

    public IReadOnlyList<QualityLevel> Levels { get; }

    /// <summary>The top level's index: levels run from 0 to this.</summary>
    public int HighestLevel => Levels.Count - 1;

    public IReadOnlyList<string> Names => [.. Levels.Select(l => l.Name)];

    /// <summary>Moves by one on every change, so a host can compare instead of subscribing.</summary>
    public int Version { get; private set; }

    /// <summary>Raised after every change, on the thread that made it (the main thread).</summary>
    public event Action<QualitySettings>? Changed;

    /// <summary>The current level's index; setting it applies that level's values.</summary>
    public int Level
    {
        get => _level;
        set
        {
            ApplyLevel(Math.Clamp(value, 0, Levels.Count - 1));
            Bump();
        }
    }

    public string LevelName => Levels[_level].Name;

    public ShadowResolution ShadowResolution
    {
        get => _shadowResolution;
        set { if (_shadowResolution != value) { _shadowResolution = value; Bump(); } }
    }

    /// <summary>
    /// Samples a pixel; 0 is off. The host uses the nearest it has: 2 smooths edges in a pass
    /// over the picture, 4 and more draw the picture at twice the size and filter it down.
    /// </summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            var samples = Math.Max(0, value);
            if (_antiAliasing != samples) { _antiAliasing = samples; Bump(); }
        }
    }

    /// <summary>The shadow type lights get from the level; lights may set their own.</summary>
    public LightShadows Shadows => _shadows;

    public MeshDetail Detail => Levels[_level].Detail;
    public bool PixelLighting => Levels[_level].PixelLighting;
    public float ShadowDistance => Levels[_level].ShadowDistance;

    public int ResolutionWidth { get; private set; }
    public int ResolutionHeight { get; private set; }
    public bool FullScreen { get; private set; }

    /// <summary>True once the game has asked for a resolution; until then the host keeps its own.</summary>
    public bool HasResolution { get; private set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        ResolutionWidth = Math.Max(1, width);
        ResolutionHeight = Math.Max(1, height);
        FullScreen = fullScreen;
        HasResolution = true;
        Bump();
    }

    /// <summary>Frames per second the host aims at; 0 or below means as fast as it can.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set { if (_targetFrameRate != value) { _targetFrameRate = value; Bump(); } }
    }

    private void ApplyLevel(int index)
    {
        var level = Levels[index];
        _level = index;
        _shadowResolution = level.ShadowResolution;
        _antiAliasing = Math.Max(0, level.AntiAliasing);
        _shadows = level.Shadows;
    }

    private void Bump()
    {
        Version++;
        Changed?.Invoke(this);
    }
}
