using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;
using static UiKit;

/// <summary>
/// The interface's answers to what happens in the street: a "+5" rising from a hit walker,
/// coins flying from it to the counter, and the white flash of a zap. It lies over every panel,
/// takes no taps, and its pieces are made once, when the scene starts.
/// </summary>
internal sealed class FeedbackLayer
{
    /// <summary>How far above a walker's feet its hit shows: about its head.</summary>
    private static readonly Vector3 HeadHeight = new(0f, 2f, 0f);

    private FeedbackLayer() { }

    public ScreenPopups Score { get; private set; } = null!;
    public ScreenPopups Coins { get; private set; } = null!;
    public UIImage Flash { get; private set; } = null!;

    public static FeedbackLayer Build(GameUi ui)
    {
        var layer = new FeedbackLayer();
        var root = Fill(ui.Canvas, "Feedback");

        var flash = Fill(root, "ZapFlash");
        layer.Flash = flash.AddComponent(new UIImage { Color = Colour.Clear, BlocksPointer = false });
        flash.SetActive(false);

        var counter = ui.CoinHolder.FindChild("CoinIcon")?.GetComponent<UIRect>() ?? ui.CoinHolder.GetComponent<UIRect>()!;
        var coins = Fill(root, "Coins");
        layer.Coins = coins.AddComponent(new ScreenPopups
        {
            Template = CoinTemplate(), Capacity = 20, CountPerShow = 5, StaggerSeconds = 0.06f, LifetimeSeconds = 0.7f,
            Scatter = 110f, PopScale = 1.3f, FlyTo = counter, Seed = 9,
            ArrivalFeedback = coins.AddComponent<Feedback>().Add(new ScalePunchStep(counter.Transform, new Vector3(0.3f), 0.3f, 5)),
        });
        // Over the coins, so the score always reads.
        layer.Score = Fill(root, "Score").AddComponent(new ScreenPopups
        {
            Template = ScoreTemplate(), Capacity = 6, LifetimeSeconds = 0.95f, Rise = new Vector2(0f, 210f), PopScale = 1.7f, FadeAfter = 0.55f,
        });
        return layer;
    }

    /// <summary>What a walker's hit shows besides its own reaction: the score and the coins, from its head.</summary>
    public void AddToHit(Feedback walkerHit)
    {
        walkerHit
            .Add(new CallStep(walkerHit.Owner, static w => Squash((SceneObject)w)))
            .Add(new PopupStep(Score, HeadHeight + new Vector3(0f, 0.5f, 0f)))
            .Add(new PopupStep(Coins, HeadHeight - new Vector3(0f, 0.3f, 0f)));
    }

    /// <summary>The white of a zap, gone in a fifth of a second so the sparks and bolts show through.</summary>
    public FlashStep ZapFlash() => new(Flash, Colour.FromFloats(1f, 1f, 1f, 0.85f), 0.2f);

    /// <summary>The walker's shown look squashes under the hit (its body, not the collider, takes it).</summary>
    private static void Squash(SceneObject walker)
    {
        for (var i = 0; i < walker.ChildCount; i++)
        {
            var look = walker.GetChild(i);
            if (!look.ActiveSelf || look.GetComponent<Featherdrop.Platform.Effects.ParticleEffect>() is not null) continue;
            walker.Scene!.GetSystem<TweenSystem>().PunchScale(look.Transform, new Vector3(0.22f, -0.28f, 0.22f), 0.45f, 5);
            return;
        }
    }

    private static SceneObject ScoreTemplate()
    {
        var score = new SceneObject("+5");
        score.AddComponent<UIRect>().SetSize(new Vector2(300f, 130f));
        score.AddComponent(new UILabel { Text = "+5", FontSize = 110f, Color = Gold, Effect = TextEffect.Outline, EffectColor = Ink });
        return score;
    }

    private static SceneObject CoinTemplate()
    {
        var coin = new SceneObject("Coin");
        coin.AddComponent<UIRect>().SetSize(new Vector2(70f, 70f));
        Icon(coin, "Icon", CoinIcon, Centre, Vector2.Zero, new Vector2(70f, 70f), Gold, rim: 4f);
        return coin;
    }
}
