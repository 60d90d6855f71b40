using Featherdrop.Platform.Quality;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Storage;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// Moves the quality index one step every 5 seconds of game time: down while the counter's rate
/// is under <see cref="MIN_FPS"/>, up otherwise, between 0 and <see cref="HighestIndex"/>, applying
/// each index's recipe on top of the platform level of the same number. The index is kept in
/// "QualityIndex" and its recipe applied at start, so the index shown is the one drawn.
/// </summary>
public sealed class QualityManager : Singleton<QualityManager>
{
    public const string QualityIndexKey = "QualityIndex";
    public const float CheckSeconds = 5f;
    public const int TargetFrameRate = 60;

    private int QUALITY_INDEX;
    public int MIN_FPS = 28;
    /// <summary>Optional: the game's display of the index.</summary>
    public UILabel? qualityUIText;
    private int w;
    private int h;
    [NonCloned] private readonly List<DirectionalLight> _lights = [];

    /// <summary>
    /// When set before a manager starts, that manager applies this index's recipe at start and
    /// never checks the rate, so a benchmark measures one index as the game applies it. Not stored.
    /// </summary>
    public static int? HeldIndex;

    /// <summary>The index in effect (for the display and tests).</summary>
    public int QualityIndex => QUALITY_INDEX;

    /// <summary>The top index: the platform's highest quality level (5 of its six), as each index sets the level of its number.</summary>
    public int HighestIndex => Service<QualitySettings>().HighestLevel;

    /// <summary>
    /// The stored index as a platform level, set when the engine is made: the loading screen and
    /// the first scene are drawn at the level the quality manager then applies, so nothing jumps.
    /// </summary>
    public static void ApplyStoredLevel(SettingsStore store, QualitySettings quality)
    {
        var highest = quality.HighestLevel;
        // A folder without the game manager's version mark is wiped when the game scene opens, index and all.
        var wiped = store.GetInt("resetoldversion", 1) == 1;
        quality.Level = Math.Clamp(HeldIndex ?? (wiped ? highest : store.GetInt(QualityIndexKey, highest)), 0, highest);
    }

    protected override void OnStarted()
    {
        // The content area is the screen the game draws on; the window around it is the desktop's.
        var content = Engine.Viewport.Content;
        w = (int)content.Width;
        h = (int)content.Height;
        Service<QualitySettings>().TargetFrameRate = TargetFrameRate;
        // A stored value from an older or edited file is brought into range.
        var highest = HighestIndex;
        QUALITY_INDEX = Math.Clamp(HeldIndex ?? Service<SettingsStore>().GetInt(QualityIndexKey, highest), 0, highest);
        // What the display names is what is drawn from the first frame; only a change is stored.
        ApplyRecipe();
        qualityUIText?.SetText(QUALITY_INDEX);
        if (HeldIndex is null) StartRoutine(CheckFrameRate(), nameof(CheckFrameRate));
    }

    private IEnumerator<Wait> CheckFrameRate()
    {
        while (true)
        {
            yield return Wait.ForSeconds(CheckSeconds);
            // Only a quitting application has no counter; the check waits for the next round.
            if (Singleton<FPSCounter>.Instance is not { } counter) continue;
            if (counter.FPS < MIN_FPS)
            {
                if (QUALITY_INDEX > 0)
                {
                    QUALITY_INDEX -= 1;
                    UpdateSettings();
                }
            }
            else
            {
                if (QUALITY_INDEX <= HighestIndex - 1)
                {
                    QUALITY_INDEX += 1;
                    UpdateSettings();
                }
                Service<SettingsStore>().SetInt(QualityIndexKey, QUALITY_INDEX);
            }
        }
    }

    private void UpdateSettings()
    {
        ApplyRecipe();
        Service<SettingsStore>().SetInt(QualityIndexKey, QUALITY_INDEX);
        qualityUIText?.SetText(QUALITY_INDEX);
    }

    /// <summary>The platform level of the index's number, then the index's own row over it.</summary>
    private void ApplyRecipe()
    {
        var quality = Service<QualitySettings>();
        quality.Level = QUALITY_INDEX;
        switch (QUALITY_INDEX)
        {
            case 0:
                quality.ShadowResolution = ShadowResolution.Low;
                quality.AntiAliasing = 0;
                HideShadows();
                var content = Engine.Viewport.Content;
                quality.SetResolution((int)content.Width / 2, (int)content.Height / 2, true);
                break;
            case 1:
                quality.ShadowResolution = ShadowResolution.Low;
                quality.AntiAliasing = 0;
                HideShadows();
                quality.SetResolution(w, h, true);
                break;
            case 2:
                quality.ShadowResolution = ShadowResolution.Low;
                quality.AntiAliasing = 0;
                HideShadows();
                break;
            case 3:
                quality.ShadowResolution = ShadowResolution.High;
                quality.AntiAliasing = 2;
                ShowShadows();
                break;
            case 4:
                quality.AntiAliasing = 6;
                ShowShadows();
                break;
        }
    }

    private void HideShadows() => SetLightShadows(LightShadows.None);

    private void ShowShadows() => SetLightShadows(LightShadows.Hard);

    private void SetLightShadows(LightShadows type)
    {
        Scene.FindComponents(_lights);
        foreach (var light in _lights) light.Shadows = type;
        _lights.Clear();
    }
}
