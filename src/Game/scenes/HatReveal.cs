using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Effects;
using Featherdrop.Platform.Scenes;

/// <summary>
/// The bird shows off a hat it has just put on: when the worn hat changes (a purchase, or an
/// owned hat chosen), the hat pops onto the head and glints. The hat worn when the scene starts just sits there.
/// </summary>
public sealed class HatReveal : Component, IFrameUpdate
{
    public const float GrowSeconds = 0.3f;
    public const float BounceSeconds = 0.35f;

    /// <summary>The hats on the bird: child i shown while hat i + 1 is worn.</summary>
    public SceneObject Hats = null!;
    public ParticleEffect Glints = null!;

    private int _worn = -2; // not yet looked at

    /// <summary>How many hats it has shown off.</summary>
    public int Reveals { get; private set; }

    public void OnFrame()
    {
        var worn = -1;
        for (var i = 0; i < Hats.ChildCount; i++)
        {
            if (!Hats.GetChild(i).ActiveSelf) continue;
            worn = i;
            break;
        }
        if (worn == _worn) return;
        var first = _worn == -2;
        _worn = worn;
        if (first || worn < 0) return;
        Reveal(Hats.GetChild(worn).Transform);
    }

    // Apart from OnFrame, so the frames without a new hat make no closure.
    private void Reveal(Transform hat)
    {
        // The hat grows onto the head from a fifth of its size, then bounces once it sits.
        var tweens = Scene.GetSystem<TweenSystem>();
        tweens.Kill(hat, complete: true);
        var rest = hat.LocalScale;
        tweens.ScaleTo(hat, rest, GrowSeconds).SetFrom(rest * 0.2f).SetEase(Ease.OutCubic)
            .OnComplete(() => tweens.PunchScale(hat, rest * 0.25f, BounceSeconds, 4));
        Glints.Play();
        Reveals++;
    }

    /// <summary>Sets the reveal up on a hat set, with its glints at the hats' mount.</summary>
    public static HatReveal Add(SceneObject hats)
    {
        var glints = ModelParts.Node(hats.Parent ?? hats, "HatGlints").AddComponent(Effects.Sparkle(looping: false));
        glints.Seed = 21;
        return hats.AddComponent(new HatReveal { Hats = hats, Glints = glints });
    }
}
