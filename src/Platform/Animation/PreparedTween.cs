using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// A tween of its own object's transform, described by fields and built once, then replayed:
/// restart it to open a panel, play it backwards to close it. It is never auto-killed; it
/// dies with its component. The start value is read the first time it moves unless
/// <see cref="UseFrom"/> is set.
/// </summary>
public sealed class PreparedTween : Component
{
    public TweenProperty Property = TweenProperty.LocalScale;
    public Vector3 To = Vector3.One;
    public bool UseFrom;
    public Vector3 From;
    public float DurationSeconds = 0.5f;
    public float DelaySeconds;
    public Ease Ease = Ease.OutQuad;

    /// <summary>Cycles to play; −1 loops forever.</summary>
    public int Loops = 1;
    public LoopType LoopType = LoopType.Restart;
    public bool UseUnscaledTime;

    /// <summary>Plays as soon as the component starts.</summary>
    public bool AutoPlay;

    [NonCloned] private TweenHandle _tween;
    [NonCloned] private SceneObject? _tweenOwner; // a clone copies the handle; this tells it is not its own

    /// <summary>The built tween (made on first use).</summary>
    public TweenHandle Tween => Ensure();

    public bool IsPlaying => Own.IsPlaying;
    public bool IsComplete => Own.IsComplete;

    public void Restart() => Ensure().Restart();
    public void PlayForward() => Ensure().PlayForward();
    public void PlayBackwards() => Ensure().PlayBackwards();
    public void Rewind() => Ensure().Rewind();
    public void Pause() => Own.Pause();
    public void Complete() => Ensure().Complete();

    protected internal override void OnStarted()
    {
        if (AutoPlay) Ensure().Restart();
    }

    protected internal override void OnDestroyed() => Own.Kill();

    private TweenHandle Own => HasOwner && ReferenceEquals(_tweenOwner, Owner) ? _tween : TweenHandle.None;

    private TweenHandle Ensure()
    {
        if (Own.IsActive || IsDestroyed || !HasOwner || Owner.Scene is null) return _tween;
        var tweens = Scene.GetSystem<TweenSystem>();
        var t = Property switch
        {
            TweenProperty.LocalPosition => tweens.MoveLocal(Transform, To, DurationSeconds),
            TweenProperty.Position => tweens.Move(Transform, To, DurationSeconds),
            TweenProperty.LocalRotation => tweens.RotateLocal(Transform, Scenes.Transform.FromEulerDegrees(To), DurationSeconds),
            _ => tweens.ScaleTo(Transform, To, DurationSeconds),
        };
        if (UseFrom)
        {
            if (Property == TweenProperty.LocalRotation) t.SetFrom(Scenes.Transform.FromEulerDegrees(From));
            else t.SetFrom(From);
        }
        _tweenOwner = Owner;
        _tween = t.SetEase(Ease).SetDelay(DelaySeconds).SetLoops(Loops, LoopType)
            .SetUnscaledTime(UseUnscaledTime).SetAutoKill(false).Pause();
        return _tween;
    }
}
