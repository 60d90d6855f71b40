/*
 * Steps one tween along its timeline and writes the resulting value to a setter or a transform.
 * TweenSystem fills the fields and calls Advance in the frames where the tween plays; Advance uses
 * up the delay, has EnsureStarted capture the start value, moves Position and calls Apply. Apply
 * turns Position into progress within a cycle, then into an eased value, a rotation or a punch
 * offset, which Write sends to the channel in Target. The system's complete and rewind paths set
 * Position themselves and call Apply directly, so the start value must be captured before they do.
 */
using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// One tween's state. Records are pooled by <see cref="TweenSystem"/>; callers hold a
/// <see cref="TweenHandle"/> carrying the generation, so a stale handle is harmless.
/// Values of every kind travel as a Vector4 (a float in X, a vector in XYZ).
/// </summary>
internal sealed class TweenRecord
{
    // Float drift of summed frame times: a 0.5 s tween at 1/60 s frames must end on frame 30.
    private const double TimeEpsilon = 1e-5;

    public TweenSystem System = null!;
    public int Generation;
    public bool Active;

    public Channel Target;
    public Transform? Transform;
    public object? SetterTarget;
    public Action<float>? FloatSetter;
    public Action<Vector3>? Vector3Setter;
    public Action<Vector4>? Vector4Setter;
    public Action<object, float>? FloatTargetSetter;
    public Action<object, Vector3>? Vector3TargetSetter;
    public Action<object, Vector4>? Vector4TargetSetter;
    public SceneObject? Link;
    public Component? LinkComponent;
    public Action? Completed;

    public Vector4 From;
    public Vector4 To;
    public Quaternion FromRotation;
    public Quaternion ToRotation;
    public bool HasFrom;
    public bool IsPunch;
    public Vector3 Punch;
    public int Vibrato;
    public float Elasticity;

    public float DurationSeconds;
    public float DelaySeconds;
    public Ease Ease;
    public int Loops = 1;
    public LoopType LoopType;
    public bool AutoKill = true;
    public bool Unscaled;

    /// <summary>
    /// Seconds along the whole timeline, all cycles together and the delay left out; a double
    /// because it sums many small frame times.
    /// </summary>
    public double Position;
    public float DelayLeft;
    public int Direction = 1;
    public bool Playing;
    public bool Started;
    public bool IsComplete;
    /// <summary>
    /// The frame in which TweenSystem.OnFrame passes over this tween, set when it is made, resumed
    /// or rewound.
    /// </summary>
    public long SkipFrame;

    public enum Channel
    {
        Float,
        Vector3,
        Vector4,
        LocalPosition,
        Position,
        LocalScale,
        LocalRotation,
        Rotation,
    }

    public bool IsRotation => Target is Channel.LocalRotation or Channel.Rotation;

    public bool IsInfinite => Loops < 0;

    /// <summary>
    /// Infinity for an endless tween makes the forward end test in Advance fail at every position.
    /// </summary>
    public double TotalSeconds => IsInfinite ? double.PositiveInfinity : (double)DurationSeconds * Loops;

    /// <summary>
    /// Runs both when a record enters the pool and when it leaves, so a new per-tween field must be
    /// cleared here or it leaks into the next tween. Generation is left alone on purpose: it has to
    /// keep rising for old handles to stop matching.
    /// </summary>
    public void Reset()
    {
        Target = Channel.Float;
        Transform = null;
        SetterTarget = null;
        FloatSetter = null;
        Vector3Setter = null;
        Vector4Setter = null;
        FloatTargetSetter = null;
        Vector3TargetSetter = null;
        Vector4TargetSetter = null;
        Link = null;
        LinkComponent = null;
        Completed = null;
        From = To = default;
        FromRotation = ToRotation = Quaternion.Identity;
        HasFrom = false;
        IsPunch = false;
        Punch = default;
        Vibrato = 0;
        Elasticity = 0f;
        DurationSeconds = 0f;
        DelaySeconds = 0f;
        Ease = Ease.OutQuad;
        Loops = 1;
        LoopType = LoopType.Restart;
        AutoKill = true;
        Unscaled = false;
        Position = 0;
        DelayLeft = 0f;
        Direction = 1;
        Playing = true;
        Started = false;
        IsComplete = false;
    }

    /// <summary>True when what the tween writes to no longer exists; it then ends silently.</summary>
    public bool IsOrphaned =>
        (Link is not null && Link.IsDestroyed)
        || (LinkComponent is not null && LinkComponent.IsDestroyed)
        || (Transform is not null && Transform.Owner.IsDestroyed);

    /// <summary>Moves the tween by <paramref name="dt"/> seconds; false once it should be killed.</summary>
    public bool Advance(float dt)
    {
        if (!Playing) return true;
        // The delay counts only forwards, and the part of the frame beyond it is played: with
        // 0.010 s left and a 0.016 s frame, the tween moves 0.006 s.
        if (Direction > 0 && DelayLeft > 0f)
        {
            DelayLeft -= dt;
            if (DelayLeft > TimeEpsilon) return true;
            dt = Math.Max(0f, -DelayLeft);
            DelayLeft = 0f;
        }
        EnsureStarted();

        Position += Direction * (double)dt;
        var total = TotalSeconds;
        if (Direction > 0 && Position >= total - TimeEpsilon)
        {
            // IsComplete must be set before Apply, since CycleProgress needs it to give a
            // zero-length tween its end value. Playing is cleared before the callback, so a
            // callback that restarts a kept tween is not undone.
            Position = total;
            Playing = false;
            IsComplete = true;
            Apply();
            System.Notify(this);
            return !AutoKill;
        }
        // Arriving back at the start calls no callback and keeps the tween whatever AutoKill says,
        // so it can be played forwards again.
        if (Direction < 0 && Position <= TimeEpsilon)
        {
            Position = 0;
            Apply();
            Playing = false;
            return true;
        }
        Apply();
        return true;
    }

    /// <summary>Takes the start value from the target the first time the tween moves.</summary>
    public void EnsureStarted()
    {
        if (Started) return;
        // Set even when the start value was given beforehand, because rewinding and playing
        // backwards check it. Rewinding does not clear it, so a replay reuses the first captured
        // value.
        Started = true;
        if (HasFrom) return;
        switch (Target)
        {
            case Channel.LocalPosition: From = new Vector4(Transform!.LocalPosition, 0f); break;
            case Channel.Position: From = new Vector4(Transform!.Position, 0f); break;
            case Channel.LocalScale: From = new Vector4(Transform!.LocalScale, 0f); break;
            case Channel.LocalRotation: FromRotation = Transform!.LocalRotation; break;
            case Channel.Rotation: FromRotation = Transform!.Rotation; break;
        }
        HasFrom = true;
    }

    /// <summary>Writes the value at the current position of the timeline.</summary>
    public void Apply()
    {
        var cycleProgress = CycleProgress();
        // A punch ignores Ease and To: its offset is added to the captured rest value.
        if (IsPunch)
        {
            Write(From + new Vector4(PunchOffset(cycleProgress), 0f), Quaternion.Identity);
            return;
        }
        var e = Easing.Evaluate(Ease, cycleProgress);
        if (IsRotation)
        {
            var q = e >= 1f ? ToRotation : e <= 0f ? FromRotation : Quaternion.Slerp(FromRotation, ToRotation, e);
            Write(default, q);
            return;
        }
        Write(e >= 1f ? To : e <= 0f ? From : From + (To - From) * e, Quaternion.Identity);
    }

    // Progress 0..1 within the current cycle, mirrored on the way back of a yoyo.
    private float CycleProgress()
    {
        long cycle;
        float u;
        // The end needs its own case: three cycles of 0.5 s at 1.5 s would otherwise floor to
        // cycle 3 with progress 0, not cycle 2 with progress 1. A zero-length tween counts as
        // ended only once IsComplete is set, so a rewind shows its start value.
        if (!IsInfinite && Position >= TotalSeconds && (DurationSeconds > 0f || IsComplete))
        {
            cycle = Loops - 1;
            u = 1f;
        }
        else if (DurationSeconds <= 0f)
        {
            cycle = 0;
            u = 0f;
        }
        else
        {
            var whole = Math.Floor(Position / DurationSeconds);
            cycle = (long)whole;
            u = (float)((Position - whole * DurationSeconds) / DurationSeconds);
        }
        // Odd cycles run backwards, so a yoyo of two cycles ends on its start value.
        if (LoopType == LoopType.Yoyo && (cycle & 1) == 1) u = 1f - u;
        return u;
    }

    // Half-waves of decreasing height: the first pushes by the whole punch, each later one is
    // smaller, swings opposite to the punch are scaled by the elasticity, and it ends at zero.
    private Vector3 PunchOffset(float u)
    {
        if (u <= 0f || u >= 1f) return Vector3.Zero;
        // The count is odd, so the last half-wave swings towards the punch. With vibrato 1,
        // elasticity 0.5 and u 0.5, there are 3 half-waves, scaled is 1.5 and k is 1; the height
        // is 2/3, halved to 1/3, and the swing is -1/3.
        var halfWaves = 1 + 2 * Math.Max(0, Vibrato);
        var scaled = u * halfWaves;
        var k = (int)scaled;
        var height = 1f - (float)k / halfWaves;
        if ((k & 1) == 1) height *= Math.Clamp(Elasticity, 0f, 1f);
        var swing = MathF.Sin(MathF.PI * (scaled - k)) * height;
        if ((k & 1) == 1) swing = -swing;
        return Punch * swing;
    }

    /// <summary>
    /// Rotation channels use only q and the others only v, so callers pass a filler for the unused
    /// one.
    /// </summary>
    private void Write(Vector4 v, Quaternion q)
    {
        switch (Target)
        {
            case Channel.Float:
                if (FloatSetter is not null) FloatSetter(v.X);
                else FloatTargetSetter?.Invoke(SetterTarget!, v.X);
                break;
            case Channel.Vector3:
                if (Vector3Setter is not null) Vector3Setter(new Vector3(v.X, v.Y, v.Z));
                else Vector3TargetSetter?.Invoke(SetterTarget!, new Vector3(v.X, v.Y, v.Z));
                break;
            case Channel.Vector4:
                if (Vector4Setter is not null) Vector4Setter(v);
                else Vector4TargetSetter?.Invoke(SetterTarget!, v);
                break;
            case Channel.LocalPosition: Transform!.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.Position: Transform!.Position = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.LocalScale: Transform!.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            case Channel.LocalRotation: Transform!.LocalRotation = q; break;
            case Channel.Rotation: Transform!.Rotation = q; break;
        }
    }
}
