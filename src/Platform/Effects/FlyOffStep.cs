using System.Numerics;
using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Throws an interface piece off: shows it where it rests, sends it along <see cref="Velocity"/>
/// (canvas units a second, y up) under <see cref="Gravity"/>, fades it out after
/// <see cref="FadeAfter"/> of its time, then hides it and puts it back at rest, ready for the
/// next play. Stopping or resetting puts it away at once.
/// </summary>
public sealed class FlyOffStep(UIRect piece, Vector2 velocity, float durationSeconds) : FeedbackStep
{
    public UIRect Piece = piece;
    public Vector2 Velocity = velocity;
    public float DurationSeconds = durationSeconds;
    public float Gravity = -2400f;

    /// <summary>Share of its time after which the piece fades.</summary>
    public float FadeAfter = 0.4f;

    private Vector2 _rest;
    private List<UIGraphic> _graphics = [];
    private Colour[] _own = [];
    private TweenHandle _tween;

    protected internal override bool IsRunning => _tween.IsPlaying;

    protected internal override void Initialize(Feedback feedback)
    {
        if (!Component.Exists(Piece)) return;
        _rest = Piece.AnchoredPosition;
        Piece.Owner.GetComponentsInChildren(_graphics, includeHidden: true);
        _own = new Colour[_graphics.Count];
        for (var i = 0; i < _graphics.Count; i++) _own[i] = _graphics[i].Color;
    }

    protected internal override float Play(Feedback feedback)
    {
        if (!Component.Exists(Piece)) return 0f;
        _tween.Kill();
        Place(0f);
        Piece.Owner.SetActive(true);
        var seconds = Math.Max(1e-3f, DurationSeconds);
        _tween = feedback.Scene.GetSystem<TweenSystem>()
            .To(this, 0f, seconds, seconds, static (s, t) => ((FlyOffStep)s).Place(t))
            .SetEase(Ease.Linear);
        return 0f;
    }

    protected internal override void Stop(Feedback feedback) => PutAway();

    protected internal override void ResetStep(Feedback feedback) => PutAway();

    protected override void OnCloned()
    {
        _tween = TweenHandle.None;
        _graphics = [];
        _own = [];
    }

    private void Place(float seconds)
    {
        if (!Component.Exists(Piece)) return;
        var duration = Math.Max(1e-3f, DurationSeconds);
        if (seconds >= duration)
        {
            PutAway();
            return;
        }
        Piece.AnchoredPosition = _rest + Velocity * seconds + new Vector2(0f, 0.5f * Gravity * seconds * seconds);
        var share = seconds / duration;
        var alpha = share <= FadeAfter ? 1f : 1f - (share - FadeAfter) / Math.Max(1e-3f, 1f - FadeAfter);
        Fade(alpha);
    }

    private void PutAway()
    {
        _tween.Kill();
        if (!Component.Exists(Piece)) return;
        Piece.Owner.SetActive(false);
        Piece.AnchoredPosition = _rest;
        Fade(1f);
    }

    private void Fade(float alpha)
    {
        for (var i = 0; i < _graphics.Count; i++)
            if (Component.Exists(_graphics[i])) _graphics[i].Color = _own[i].WithAlpha((byte)MathF.Round(_own[i].A * Math.Clamp(alpha, 0f, 1f)));
    }
}
