using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.Time;

namespace Featherdrop.Platform.Effects;

/// <summary>
/// An ordered list of effect steps that plays, stops or resets by reference. Steps up to the
/// first wait run inside <see cref="Play"/>, so their effects are visible at once; the rest
/// run in a routine after each wait. Playing on a hidden object does nothing; hiding the
/// object ends the sequence. Playing again restarts it from the first step.
/// </summary>
public sealed class Feedback : Component
{
    public List<FeedbackStep> Steps = [];

    /// <summary>Plays by itself when the object starts, as an intro's timeline would.</summary>
    public bool PlayOnStart;

    [NonCloned] private int _next;
    [NonCloned] private float _pendingWait;
    [NonCloned] private RoutineHandle _routine;
    [NonCloned] private StepRunner? _runner;
    [NonCloned] private SceneObject? _initializedFor; // a clone copies this; a new owner means steps are not set up yet

    /// <summary>Adds a step at the end; returns the feedback so steps read as a list.</summary>
    public Feedback Add(FeedbackStep step)
    {
        ArgumentNullException.ThrowIfNull(step);
        Steps.Add(step);
        return this;
    }

    /// <summary>True while later steps wait to run or an effect a step started still runs.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!IsOwn) return false;
            if (_routine.IsRunning) return true;
            for (var i = 0; i < Steps.Count; i++)
                if (Steps[i].IsRunning) return true;
            return false;
        }
    }

    public void Play()
    {
        if (IsDestroyed || !HasOwner || Owner.Scene is null || !Owner.ActiveInHierarchy) return;
        EnsureInitialized();
        _routine.Stop();
        _next = 0;
        _pendingWait = 0f;
        if (!RunUntilWait()) return;
        _runner ??= new StepRunner(this);
        _routine = StartRoutine(_runner, "Feedback");
    }

    /// <summary>Ends the sequence (later steps never run) and whatever its steps still run.</summary>
    public void Stop()
    {
        if (!IsOwn) return;
        _routine.Stop();
        _next = Steps.Count;
        _pendingWait = 0f;
        for (var i = 0; i < Steps.Count; i++) Guard(Steps[i], static (s, f) => s.Stop(f));
    }

    /// <summary>Stops, then puts back the state the steps found before the first play.</summary>
    public void ResetFeedback()
    {
        if (!HasOwner || Owner.Scene is null) return;
        EnsureInitialized();
        Stop();
        for (var i = Steps.Count - 1; i >= 0; i--) Guard(Steps[i], static (s, f) => s.ResetStep(f));
    }

    protected internal override void OnCreated() => EnsureInitialized();

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    private bool IsOwn => HasOwner && ReferenceEquals(_initializedFor, Owner);

    private void EnsureInitialized()
    {
        if (IsOwn) return;
        _initializedFor = Owner;
        _routine = RoutineHandle.None;
        _runner = null;
        for (var i = 0; i < Steps.Count; i++) Guard(Steps[i], static (s, f) => s.Initialize(f));
    }

    // Runs steps until one asks for a wait; true when it did and steps remain to resume.
    private bool RunUntilWait()
    {
        while (_next < Steps.Count)
        {
            var step = Steps[_next++];
            float wait;
            try { wait = step.Play(this); }
            catch (Exception e)
            {
                Log.Error($"Feedback step {step.GetType().Name} on '{Owner.Name}' failed: {e}");
                continue;
            }
            if (wait > 0f)
            {
                _pendingWait = wait;
                return true;
            }
        }
        return false;
    }

    private void Guard(FeedbackStep step, Action<FeedbackStep, Feedback> call)
    {
        try { call(step, this); }
        catch (Exception e) { Log.Error($"Feedback step {step.GetType().Name} on '{Owner.Name}' failed: {e}"); }
    }

    // One reusable routine body, so a play allocates nothing after the first.
    private sealed class StepRunner(Feedback feedback) : IEnumerator<Wait>
    {
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (feedback._pendingWait <= 0f && !feedback.RunUntilWait()) return false;
            Current = Wait.ForSeconds(feedback._pendingWait);
            feedback._pendingWait = 0f;
            return true;
        }

        public void Reset() { }
        public void Dispose() { }
    }
}
