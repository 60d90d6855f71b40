using Featherdrop.Platform.Animation;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// Paints every shape under an object in one colour for a moment, a silhouette flash; with
/// several <see cref="Flashes"/> it blinks between that colour and the shapes' own over
/// <see cref="DurationSeconds"/>. The shapes' own colours are noted before the first play and
/// are what the end, a stop or a reset gives back, so a flash that starts during another never
/// keeps the flash colour.
/// </summary>
public sealed class TintFlashStep(SceneObject target, Colour colour, float durationSeconds, int flashes = 1) : FeedbackStep
{
    public SceneObject Target = target;
    public Colour Colour = colour;
    public float DurationSeconds = durationSeconds;
    public int Flashes = flashes;
    private List<MeshRenderer> _shapes = [];
    private Colour[] _own = [];
    private TweenHandle _tween;

    protected internal override bool IsRunning => _tween.IsPlaying;

    /// <summary>True while the shapes wear the flash colour.</summary>
    public bool IsPainted { get; private set; }

    protected internal override void Initialize(Feedback feedback) => Note();

    protected internal override float Play(Feedback feedback)
    {
        if (!SceneObject.Exists(Target)) return 0f;
        if (_shapes.Count == 0) Note();
        _tween.Kill();
        Paint(true);
        _tween = feedback.Scene.GetSystem<TweenSystem>()
            .To(this, 0f, 1f, Math.Max(1e-3f, DurationSeconds), static (s, t) => ((TintFlashStep)s).Advance(t))
            .SetEase(Ease.Linear);
        return 0f;
    }

    protected internal override void Stop(Feedback feedback) => PutBack();

    protected internal override void ResetStep(Feedback feedback) => PutBack();

    protected override void OnCloned()
    {
        _tween = TweenHandle.None;
        _shapes = [];
        _own = [];
        IsPainted = false;
    }

    private void Note()
    {
        if (!SceneObject.Exists(Target)) return;
        Target.GetComponentsInChildren(_shapes, includeHidden: true);
        _own = new Colour[_shapes.Count];
        for (var i = 0; i < _shapes.Count; i++) _own[i] = _shapes[i].Colour;
    }

    // Each flash holds the colour for the first 60 % of its share of the time.
    private void Advance(float t)
    {
        if (t >= 1f)
        {
            Paint(false);
            return;
        }
        var flashes = Math.Max(1, Flashes);
        var within = t * flashes % 1f;
        Paint(within < 0.6f);
    }

    private void PutBack()
    {
        _tween.Kill();
        Paint(false);
    }

    private void Paint(bool flash)
    {
        if (flash == IsPainted) return;
        IsPainted = flash;
        for (var i = 0; i < _shapes.Count; i++)
            if (Component.Exists(_shapes[i])) _shapes[i].Colour = flash ? Colour : _own[i];
    }
}
