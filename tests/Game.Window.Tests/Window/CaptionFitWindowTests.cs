using Featherdrop.Game.Tests.Support;
using Featherdrop.Platform;
using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Services;
using Featherdrop.Platform.UI;

namespace Featherdrop.Game.Tests.Window;

/// <summary>
/// Every control's words in every language, measured with the window's own font at the sizes
/// the game is played at: each fits its control without being squeezed small.
/// </summary>
public sealed class CaptionFitWindowTests
{
    /// <summary>The least share of its size a caption may be drawn at to fit (the renderer shrinks a longer one).</summary>
    private const float LeastShare = 0.75f;

    private static readonly string[] Languages = ["en", "de", "fr", "es", "pt"];

    /// <summary>A portrait phone window, a small laptop screen, and the smallest window the host opens.</summary>
    private static readonly (int Width, int Height)[] Windows = [(540, 960), (1366, 768), (90, 160)];

    [WindowFact]
    public void Every_caption_fits_its_control_in_every_language_at_every_window_size()
    {
        using var host = WindowHost.Open(new Log(), new WindowHostOptions { Identity = GameSetup.Identity, Resizable = false, Audio = false, TellsFocus = false });
        var problems = new List<string>();
        foreach (var language in Languages)
        {
            using var game = new GameFixture(FeatherdropScenes.CreateCatalog());
            game.Service<Localization>().SetLanguage(language);
            // Everything owned, so the cards show their words ("WEAR", "SOLD OUT") in place of prices.
            var prefs = game.Service<Featherdrop.Platform.Storage.SettingsStore>();
            prefs.SetInt("resetoldversion", 0);
            for (var i = 1; i <= ShopUi.HatPrices.Length; i++) prefs.SetInt("hat" + i, 1);
            for (var i = 1; i <= ShopUi.GiftPrices.Length; i++) prefs.SetInt("item" + i, 1);
            game.Load(1);
            GameManager.Instance!.OpenSkinShop();
            GameManager.Instance.OpenShop();
            game.Frames(1);
            foreach (var (label, text, control) in Captions(game.Scene))
            {
                var box = label.Owner.GetComponent<UIRect>()!.Rect;
                var back = Background(label.Owner);
                var rim = back.GetComponent<UIRect>()!.Rect;
                if (box.X < rim.X - 0.5f || box.XMax > rim.XMax + 0.5f)
                    problems.Add($"{language} {Path(label.Owner)} \"{text}\": its box reaches past {back.Name}");
                foreach (var (w, h) in Windows)
                {
                    var scale = MathF.Min(w / Canvas.ReferenceWidth, h / Canvas.ReferenceHeight);
                    var size = label.FontSize * scale;
                    var wide = host.Text.MeasureText(text, size).X;
                    var share = wide > box.Width * scale ? box.Width * scale / wide : 1f;
                    if (share < LeastShare)
                        problems.Add($"{language} {w}x{h} {Path(label.Owner)} \"{text}\": drawn at {share:P0} of its size");
                }
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// Each label on a button with the words it shows, and the button; a switch's label is
    /// measured with both its words, and a hat card's worn mark with its own.
    /// </summary>
    private static IEnumerable<(UILabel Label, string Text, SceneObject Control)> Captions(Scene scene)
    {
        foreach (var root in scene.Roots)
        foreach (var obj in Descendants(root))
        {
            if (obj.GetComponent<UIButton>() is null) continue;
            foreach (var label in LabelsOf(obj))
            {
                if (obj.GetComponent<SwitchLook>() is { } look && ReferenceEquals(label, look.Word))
                {
                    yield return (label, look.OnWord, obj);
                    yield return (label, look.OffWord, obj);
                }
                else if (label.Text.Length > 0) yield return (label, label.Text, obj);
            }
        }
    }

    /// <summary>What the words are drawn on: the nearest object above them with an image (a badge, a price row, the button).</summary>
    private static SceneObject Background(SceneObject label)
    {
        for (var o = label.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<UIImage>() is not null) return o;
        throw new InvalidOperationException($"{label.Name} lies on nothing.");
    }

    /// <summary>The labels of a control, not those of a control inside it.</summary>
    private static IEnumerable<UILabel> LabelsOf(SceneObject control)
    {
        for (var i = 0; i < control.ChildCount; i++)
        {
            var child = control.GetChild(i);
            if (child.GetComponent<UIButton>() is not null) continue;
            if (child.GetComponent<UILabel>() is { } label) yield return label;
            foreach (var inner in LabelsOf(child)) yield return inner;
        }
    }

    private static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        yield return obj;
        for (var i = 0; i < obj.ChildCount; i++)
        foreach (var d in Descendants(obj.GetChild(i)))
            yield return d;
    }

    private static string Path(SceneObject obj) => obj.Parent is null ? obj.Name : Path(obj.Parent) + "/" + obj.Name;
}
