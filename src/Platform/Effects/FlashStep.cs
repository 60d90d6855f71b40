using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Flashes an interface graphic (a full-screen white, say): shows its object in
/// <see cref="Colour"/>, fades it to clear over <see cref="DurationSeconds"/> and hides it again.
/// Stopping or resetting hides it at once.
/// </summary>
public sealed class FlashStep(UIGraphic graphic, Colour colour, float durationSeconds) : FeedbackStep
{
    public UIGraphic Graphic = graphic;
    public Colour Colour = colour;
    public float DurationSeconds = durationSeconds;
    private TweenHandle _tween;

    protected internal override bool IsRunning => _tween.IsPlaying;

    protected internal override float Play(Feedback feedback)
    {
        if (!Component.Exists(Graphic)) return 0f;
        _tween.Kill();
        Graphic.Color = Colour;
        Graphic.Owner.SetActive(true);
        var clear = Colour.WithAlpha(0).ToVector4();
        _tween = feedback.Scene.GetSystem<TweenSystem>()
            .To(Graphic, Colour.ToVector4(), clear, DurationSeconds, static (g, v) => Fade((UIGraphic)g, v))
            .SetEase(Ease.InQuad);
        return 0f;
    }

    protected internal override void Stop(Feedback feedback) => Hide();

    protected internal override void ResetStep(Feedback feedback) => Hide();

    protected override void OnCloned() => _tween = TweenHandle.None;

    private void Hide()
    {
        _tween.Kill();
        if (Component.Exists(Graphic)) Graphic.Owner.SetActive(false);
    }

    private static void Fade(UIGraphic graphic, System.Numerics.Vector4 colour)
    {
        graphic.Color = Colour.FromVector4(colour);
        if (colour.W <= 0.002f) graphic.Owner.SetActive(false); // cleared: nothing left to draw
    }
}
