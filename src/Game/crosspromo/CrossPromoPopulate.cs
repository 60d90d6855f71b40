using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.Time;
using Featherdrop.Platform.UI;

/// <summary>
/// Fills the two panels of app buttons with every app of the catalogue, once each, in an order
/// drawn anew at each build, and asks for a reload while an app still lacks its picture.
/// </summary>
public sealed class CrossPromoPopulate : Component
{
    public const float BuildDelaySeconds = 0.1f;
    public const float ScrollDelaySeconds = 0.2f;

    public static CrossPromoPopulate? instance;

    /// <summary>One app button: a button on its root, an image on child 0 of child 0, a label on it or below.</summary>
    public SceneObject? appbutton;
    public SceneObject? panelCrossPromo;
    public SceneObject? panelCrossButton;
    public SceneObject? buttonScrollRect;

    private readonly List<SceneObject> _doomed = new();

    protected override void OnCreated()
    {
        if (!Exists(instance)) instance = this;
        else if (!ReferenceEquals(instance, this)) Scene.Destroy(Owner);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Builds both panels; started by the cross-promotion after every load.</summary>
    public IEnumerator<Wait> GetItems()
    {
        yield return Wait.ForSeconds(BuildDelaySeconds);
        Empty(panelCrossPromo);
        Empty(panelCrossButton);
        if (Scene.FindWithTag(Tags.CrossPromoPanel) is { } tagged && tagged.ActiveInHierarchy) Empty(tagged);

        var promo = Crosspromotion.instance;
        if (promo is null || promo.data.Length == 0) yield break;
        var data = promo.data;
        if (data[0].icon is null)
        {
            Log.Warning("DATA NULL");
        }
        else
        {
            var n = data.Length;
            var order = new int[n];
            for (var k = 0; k < n; k++) order[k] = k;
            var random = Service<RandomSource>();
            for (var k = 0; k < n; k++)
            {
                var j = random.Range(k, n);
                (order[k], order[j]) = (order[j], order[k]);
            }

            var missing = false;
            foreach (var i in order)
            {
                if (!AddButton(panelCrossPromo, promo, i)) missing = true;
                AddButton(panelCrossButton, promo, i);
            }
            if (missing)
            {
                Log.Warning("RETRY CROSSPROMO");
                StartRoutine(promo.RetryLoadCrossPromo(), nameof(Crosspromotion.RetryLoadCrossPromo));
            }
            else
            {
                Log.Info("CrossPromo Complete");
            }
        }
        StartRoutine(ScrollToLeft(), nameof(ScrollToLeft));
    }

    /// <summary>Adds app <paramref name="index"/>'s button to <paramref name="panel"/>; false when the app has no picture yet.</summary>
    private bool AddButton(SceneObject? panel, Crosspromotion promo, int index)
    {
        var sprite = index < promo.sprites.Count ? promo.sprites[index] : null;
        if (appbutton is null || panel is null) return sprite is not null;
        var clone = Scene.Instantiate(appbutton);
        clone.SetParent(panel);
        if (sprite is not null && clone.ChildCount > 0 && clone.GetChild(0).ChildCount > 0
            && clone.GetChild(0).GetChild(0).GetComponent<UIImage>() is { } image)
            image.Sprite = sprite;
        clone.GetComponent<UIButton>()?.AddTapHandler(() => promo.OpenURL(index));
        if (clone.GetComponentInChildren<UILabel>(includeHidden: true) is { } label) label.Text = promo.data[index].name ?? "";
        return sprite is not null;
    }

    private void Empty(SceneObject? panel)
    {
        if (panel is null) return;
        _doomed.Clear();
        for (var i = 0; i < panel.ChildCount; i++) _doomed.Add(panel.GetChild(i));
        foreach (var child in _doomed) Scene.Destroy(child);
        _doomed.Clear();
    }

    private IEnumerator<Wait> ScrollToLeft()
    {
        yield return Wait.ForSeconds(ScrollDelaySeconds);
        if (buttonScrollRect?.GetComponent<UIScrollView>() is { } scroll) scroll.HorizontalNormalizedPosition = 1f;
    }
}
