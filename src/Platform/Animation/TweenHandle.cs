using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Names one tween. The setters return the handle so a tween reads as one chain:
/// <c>tweens.ScaleTo(t, to, 0.3f).SetEase(Ease.OutBack).SetDelay(0.1f)</c>. Records are
/// pooled; once an auto-killed tween ends its handle turns inert, so holding one is safe.
/// A prepared tween (<see cref="SetAutoKill"/> false) stays alive to be replayed until killed.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly TweenRecord? _record;
    private readonly int _generation;

    internal TweenHandle(TweenRecord record)
    {
        _record = record;
        _generation = record.Generation;
    }

    public static TweenHandle None => default;

    /// <summary>True while the tween exists (not killed, and not an auto-killed tween that ended).</summary>
    public bool IsActive => _record is not null && _record.Active && _record.Generation == _generation;

    /// <summary>True while the tween moves (its delay included).</summary>
    public bool IsPlaying => IsActive && _record!.Playing;

    /// <summary>True once it reached its end going forwards; cleared by a restart or rewind.</summary>
    public bool IsComplete => IsActive && _record!.IsComplete;

    public TweenHandle SetEase(Ease ease)
    {
        if (IsActive) _record!.Ease = ease;
        return this;
    }

    public TweenHandle SetDelay(float delaySeconds)
    {
        if (!IsActive) return this;
        _record!.DelaySeconds = Math.Max(0f, delaySeconds);
        if (!_record.Started) _record.DelayLeft = _record.DelaySeconds;
        return this;
    }

    /// <summary>Fixes the start value instead of reading it when the tween first moves.</summary>
    public TweenHandle SetFrom(System.Numerics.Vector3 from)
    {
        if (!IsActive) return this;
        _record!.From = new System.Numerics.Vector4(from, 0f);
        _record.HasFrom = true;
        return this;
    }

    /// <summary>Fixes the start rotation of a rotation tween.</summary>
    public TweenHandle SetFrom(System.Numerics.Quaternion from)
    {
        if (!IsActive) return this;
        _record!.FromRotation = from;
        _record.HasFrom = true;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles (−1: forever); the delay comes only before the first.</summary>
    public TweenHandle SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!IsActive) return this;
        _record!.Loops = count < 0 ? -1 : Math.Max(1, count);
        _record.LoopType = type;
        return this;
    }

    /// <summary>False keeps the tween after it ends, to be restarted or played backwards.</summary>
    public TweenHandle SetAutoKill(bool autoKill)
    {
        if (IsActive) _record!.AutoKill = autoKill;
        return this;
    }

    /// <summary>Runs on wall time, ignoring the game's time scale (menus while paused).</summary>
    public TweenHandle SetUnscaledTime(bool unscaled = true)
    {
        if (IsActive) _record!.Unscaled = unscaled;
        return this;
    }

    /// <summary>Called each time the tween reaches its end going forwards.</summary>
    public TweenHandle OnComplete(Action completed)
    {
        if (IsActive) _record!.Completed = completed;
        return this;
    }

    /// <summary>Removes the tween; with <paramref name="complete"/> it first jumps to its end (no callback).</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive) _record!.System.Kill(_record, complete);
    }

    /// <summary>Jumps to the end, calls the completion callback, and ends an auto-killed tween.</summary>
    public void Complete()
    {
        if (IsActive) _record!.System.Complete(_record);
    }

    public TweenHandle Pause()
    {
        if (IsActive) _record!.Playing = false;
        return this;
    }

    /// <summary>Resumes in the current direction.</summary>
    public TweenHandle Play()
    {
        if (IsActive) _record!.System.Resume(_record, _record.Direction);
        return this;
    }

    public TweenHandle PlayForward()
    {
        if (IsActive) _record!.System.Resume(_record, 1);
        return this;
    }

    /// <summary>Plays from where it stands back to the start value; a tween that never moved stays put.</summary>
    public TweenHandle PlayBackwards()
    {
        if (IsActive) _record!.System.Resume(_record, -1);
        return this;
    }

    /// <summary>Back to the start value and the delay, playing forwards.</summary>
    public TweenHandle Restart()
    {
        if (IsActive) _record!.System.Restart(_record);
        return this;
    }

    /// <summary>Back to the start value, paused.</summary>
    public TweenHandle Rewind()
    {
        if (IsActive) _record!.System.Rewind(_record);
        return this;
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_record, other._record) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is TweenHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(_record, _generation);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
