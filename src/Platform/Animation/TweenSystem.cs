using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Runs a scene's tweens, once per frame after the components' per-frame moments
/// (<c>scene.GetSystem&lt;TweenSystem&gt;()</c>). A tween moves first in the frame after it
/// was made or restarted, on game time unless set to unscaled time, and ends silently
/// when the object it writes to is destroyed. The default ease is OutQuad. Records are pooled; pass setters made once
/// (or static lambdas with a target) so steady use allocates nothing.
/// </summary>
public sealed class TweenSystem : SceneSystem
{
    private readonly List<TweenRecord> _active = [];
    private readonly Stack<TweenRecord> _pool = new();
    private bool _ticking;

    /// <summary>Tweens alive now (prepared tweens included).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var r in _active) if (r.Active) n++;
            return n;
        }
    }

    // ---- value tweens through setters ----

    public TweenHandle To(float from, float to, float durationSeconds, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Float, durationSeconds);
        r.FloatSetter = setter;
        return WithValues(r, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f));
    }

    /// <summary>Tween with a target handed to a static setter; a destroyed target component or object ends it.</summary>
    public TweenHandle To(object target, float from, float to, float durationSeconds, Action<object, float> setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Float, durationSeconds);
        r.FloatTargetSetter = setter;
        LinkTarget(r, target);
        return WithValues(r, new Vector4(from, 0f, 0f, 0f), new Vector4(to, 0f, 0f, 0f));
    }

    public TweenHandle To(Vector3 from, Vector3 to, float durationSeconds, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Vector3, durationSeconds);
        r.Vector3Setter = setter;
        return WithValues(r, new Vector4(from, 0f), new Vector4(to, 0f));
    }

    public TweenHandle To(object target, Vector3 from, Vector3 to, float durationSeconds, Action<object, Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Vector3, durationSeconds);
        r.Vector3TargetSetter = setter;
        LinkTarget(r, target);
        return WithValues(r, new Vector4(from, 0f), new Vector4(to, 0f));
    }

    /// <summary>Four-component tween; a colour travels as <c>Colour.ToVector4()</c> and back through <c>Colour.FromVector4</c>.</summary>
    public TweenHandle To(Vector4 from, Vector4 to, float durationSeconds, Action<Vector4> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Vector4, durationSeconds);
        r.Vector4Setter = setter;
        return WithValues(r, from, to);
    }

    public TweenHandle To(object target, Vector4 from, Vector4 to, float durationSeconds, Action<object, Vector4> setter)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(setter);
        var r = Begin(TweenRecord.Channel.Vector4, durationSeconds);
        r.Vector4TargetSetter = setter;
        LinkTarget(r, target);
        return WithValues(r, from, to);
    }

    // ---- transform tweens: the start value is read when the tween first moves ----

    public TweenHandle MoveLocal(Transform transform, Vector3 to, float durationSeconds) =>
        TransformTween(transform, TweenRecord.Channel.LocalPosition, to, durationSeconds);

    public TweenHandle Move(Transform transform, Vector3 to, float durationSeconds) =>
        TransformTween(transform, TweenRecord.Channel.Position, to, durationSeconds);

    public TweenHandle ScaleTo(Transform transform, Vector3 to, float durationSeconds) =>
        TransformTween(transform, TweenRecord.Channel.LocalScale, to, durationSeconds);

    public TweenHandle RotateLocal(Transform transform, Quaternion to, float durationSeconds)
    {
        var r = TransformRecord(transform, TweenRecord.Channel.LocalRotation, durationSeconds);
        r.ToRotation = to;
        return new TweenHandle(r);
    }

    public TweenHandle Rotate(Transform transform, Quaternion to, float durationSeconds)
    {
        var r = TransformRecord(transform, TweenRecord.Channel.Rotation, durationSeconds);
        r.ToRotation = to;
        return new TweenHandle(r);
    }

    /// <summary>
    /// Shakes the local scale around its present value and returns exactly to it.
    /// <paramref name="vibrato"/> is the number of back-and-forth swings after the first push
    /// (0: one push out and back); <paramref name="elasticity"/> 0..1 scales the swings past
    /// the start (0: never below it). A punch already running on the transform is first
    /// finished at its rest value, so repeated punches never drift.
    /// </summary>
    public TweenHandle PunchScale(Transform transform, Vector3 punch, float durationSeconds, int vibrato = 10, float elasticity = 1f) =>
        PunchTween(transform, TweenRecord.Channel.LocalScale, punch, durationSeconds, vibrato, elasticity);

    /// <summary>Kills every tween writing to <paramref name="transform"/>; returns how many.</summary>
    public int Kill(Transform transform, bool complete = false)
    {
        var n = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Active || !ReferenceEquals(r.Transform, transform)) continue;
            Kill(r, complete);
            n++;
        }
        return n;
    }

    public override FramePhase Phase => FramePhase.Animation;

    public override void OnFrame()
    {
        var clock = Scene.Engine.Clock;
        _ticking = true;
        // Tweens made by completion callbacks are appended and skipped: they move from the next frame.
        for (var i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (!r.Active || !r.Playing || r.SkipFrame == clock.FrameCount) continue;
            if (r.IsOrphaned) { Release(r); continue; }
            bool keep;
            try
            {
                keep = r.Advance(r.Unscaled ? clock.UnscaledDeltaSeconds : clock.DeltaSeconds);
            }
            catch (Exception e)
            {
                Scene.Engine.Log.Error($"A tween failed and was killed: {e}");
                keep = false;
            }
            if (!keep && r.Active) Release(r);
        }
        _ticking = false;
        Compact();
    }

    public override void Dispose()
    {
        foreach (var r in _active) r.Active = false;
        _active.Clear();
        _pool.Clear();
    }

    // ---- record control (through handles) ----

    internal void Kill(TweenRecord r, bool complete)
    {
        if (!r.Active) return;
        if (complete && !r.IsOrphaned)
        {
            r.EnsureStarted();
            r.Position = r.IsInfinite ? r.DurationSeconds : r.TotalSeconds;
            r.IsComplete = true;
            r.Apply();
        }
        Release(r);
    }

    internal void Complete(TweenRecord r)
    {
        if (r.IsInfinite || r.IsOrphaned) { Kill(r, false); return; }
        r.EnsureStarted();
        r.DelayLeft = 0f;
        r.Position = r.TotalSeconds;
        r.Playing = false;
        r.IsComplete = true;
        r.Apply();
        Notify(r);
        if (r.AutoKill) Release(r);
    }

    internal void Resume(TweenRecord r, int direction)
    {
        r.Direction = direction;
        r.SkipFrame = Scene.Engine.Clock.FrameCount;
        if (direction > 0) r.Playing = r.IsInfinite || r.Position < r.TotalSeconds;
        else r.Playing = r.Started && r.Position > 0;
        if (r.Playing) r.IsComplete = false;
    }

    internal void Restart(TweenRecord r)
    {
        Rewind(r);
        r.Playing = true;
    }

    internal void Rewind(TweenRecord r)
    {
        r.Position = 0;
        r.DelayLeft = r.DelaySeconds;
        r.Direction = 1;
        r.Playing = false;
        r.IsComplete = false;
        r.SkipFrame = Scene.Engine.Clock.FrameCount;
        if (r.Started && !r.IsOrphaned) r.Apply();
    }

    internal void Notify(TweenRecord r)
    {
        var completed = r.Completed;
        if (completed is null) return;
        try { completed(); }
        catch (Exception e) { Scene.Engine.Log.Error($"A tween's completion callback failed: {e}"); }
    }

    // ---- pooling ----

    private TweenRecord Begin(TweenRecord.Channel channel, float durationSeconds)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new TweenRecord { System = this };
        r.Reset();
        r.Generation++;
        r.Active = true;
        r.Target = channel;
        r.DurationSeconds = float.IsFinite(durationSeconds) ? Math.Max(0f, durationSeconds) : 0f;
        r.SkipFrame = Scene.Engine.Clock.FrameCount;
        _active.Add(r);
        return r;
    }

    private static TweenHandle WithValues(TweenRecord r, Vector4 from, Vector4 to)
    {
        r.From = from;
        r.To = to;
        r.HasFrom = true;
        return new TweenHandle(r);
    }

    private static void LinkTarget(TweenRecord r, object target)
    {
        r.SetterTarget = target;
        if (target is Component c) r.LinkComponent = c;
        else if (target is SceneObject o) r.Link = o;
    }

    private TweenRecord TransformRecord(Transform transform, TweenRecord.Channel channel, float durationSeconds)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var r = Begin(channel, durationSeconds);
        r.Transform = transform;
        return r;
    }

    private TweenHandle TransformTween(Transform transform, TweenRecord.Channel channel, Vector3 to, float durationSeconds)
    {
        var r = TransformRecord(transform, channel, durationSeconds);
        r.To = new Vector4(to, 0f);
        return new TweenHandle(r);
    }

    private TweenHandle PunchTween(Transform transform, TweenRecord.Channel channel, Vector3 punch, float durationSeconds, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(transform);
        for (var i = 0; i < _active.Count; i++)
        {
            var other = _active[i];
            if (other.Active && other.IsPunch && other.Target == channel && ReferenceEquals(other.Transform, transform))
                Kill(other, complete: true);
        }
        var r = TransformRecord(transform, channel, durationSeconds);
        r.IsPunch = true;
        r.Punch = punch;
        r.Vibrato = vibrato;
        r.Elasticity = elasticity;
        r.Ease = Ease.Linear;
        return new TweenHandle(r);
    }

    private void Release(TweenRecord r)
    {
        r.Active = false;
        r.Playing = false;
        if (!_ticking) Compact();
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _active.Count; read++)
        {
            var r = _active[read];
            if (r.Active) _active[write++] = r;
            else
            {
                r.Reset();
                _pool.Push(r);
            }
        }
        if (write < _active.Count) _active.RemoveRange(write, _active.Count - write);
    }
}
