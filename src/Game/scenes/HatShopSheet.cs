using System.Numerics;
using Corvalen.Framework;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Scenes;

/// <summary>
/// The hat shop sheet as the scene shows it: it opens as a small row under the top bar, so the
/// call to play stays the screen's one big thing, and opens wide at a tap on it or on its
/// "all hats" tab. When it closes, however it closes, the settings button comes back: outside a
/// run the settings are always one tap away.
/// </summary>
public sealed class HatShopSheet : Component
{
    public const float CompactScale = 0.7f;
    private const float WideSeconds = 0.25f;

    /// <summary>The tab that opens the sheet wide; it shows only while the sheet is small.</summary>
    public SceneObject WideTab = null!;

    /// <summary>What the wide sheet would cut through (the first screen's title): away while it is wide.</summary>
    public SceneObject? Covered;

    [NonCloned] private TweenHandle _grow;

    public bool IsWide { get; private set; }

    protected override void OnShown() => Compact();

    protected override void OnHidden()
    {
        _grow.Kill();
        Covered?.SetActive(true);
        if (CorvaManager.Instance is { IsDestroyed: false } corva && SceneObject.Exists(corva.SettingsButton))
            corva.SettingsButton.SetActive(true);
    }

    public void Compact()
    {
        _grow.Kill();
        IsWide = false;
        Transform.LocalScale = new Vector3(CompactScale, CompactScale, 1f);
        WideTab.SetActive(true);
        Covered?.SetActive(true);
    }

    public void OpenWide()
    {
        if (IsWide || !Owner.ActiveInHierarchy) return;
        IsWide = true;
        WideTab.SetActive(false);
        Covered?.SetActive(false);
        _grow.Kill();
        _grow = Scene.GetSystem<TweenSystem>().ScaleTo(Transform, Vector3.One, WideSeconds).SetEase(Ease.OutBack);
    }
}
