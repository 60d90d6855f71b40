using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Plays a shared <see cref="Cutscene"/> on game time (a time scale of 0 halts it) times
/// <see cref="Speed"/>. <see cref="Play"/> applies the start at once; the playhead moves from
/// the next frame on. Hiding or destroying its object stops it (activation targets hidden,
/// <see cref="Stopped"/> raised): a cutscene nobody drives must not leave its camera live.
/// A clone shares the asset and copies the bindings (remapped into the clone's tree) but
/// starts stopped.
/// </summary>
public sealed class CutscenePlayer : Component, IFrameUpdate
{
    // Frame steps rarely add up to the length exactly; closer than this counts as arrived.
    private const double EndTolerance = 1e-5;

    private Cutscene? _asset;
    private float _speed = 1f;
    private List<SceneObject?> _bindings = [];

    public CutsceneWrapMode WrapMode = CutsceneWrapMode.Hold;

    /// <summary>Plays when the component starts.</summary>
    public bool PlayOnStart;

    /// <summary>Runs on wall time, ignoring the game's time scale.</summary>
    public bool UseUnscaledTime;

    [NonCloned] private Cutscene? _playing;
    [NonCloned] private int[] _state = [];
    [NonCloned] private double _time;
    [NonCloned] private bool _paused;
    [NonCloned] private bool _atEnd;
    [NonCloned] private long _playFrame = -1;
    [NonCloned] private int _generation;

    /// <summary>Raised whenever a play ends: <see cref="Stop"/>, the end under <see cref="CutsceneWrapMode.None"/>, or its object hidden.</summary>
    [field: NonCloned] public event Action<CutscenePlayer>? Stopped;

    /// <summary>Raised once per play when the playhead reaches the end (before a None wrap stops it).</summary>
    [field: NonCloned] public event Action<CutscenePlayer>? Finished;

    /// <summary>The cutscene to play; a different one stops the present play and forgets the bindings.</summary>
    public Cutscene? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset)) return;
            Stop();
            _asset = value;
            _bindings.Clear();
        }
    }

    /// <summary>Multiplier on game time, 0 or more (default 1); may change at any time, also mid-play.</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>True from <see cref="Play"/> until it stops, also while holding the last frame; false while paused.</summary>
    public bool IsPlaying => _playing is not null && !_paused;

    public bool IsPaused => _playing is not null && _paused;

    /// <summary>True while holding the last frame under <see cref="CutsceneWrapMode.Hold"/>.</summary>
    public bool IsAtEnd => _playing is not null && _atEnd;

    /// <summary>Seconds of cutscene time played (speed applied); 0 when stopped.</summary>
    public float Time => (float)_time;

    /// <summary>Grows at every play and stop; lets a track notice that a callback restarted or stopped us.</summary>
    internal int Generation => _generation;

    internal float PlayingLength => _playing?.LengthSeconds ?? 0f;

    /// <summary>Plays the cutscene from its start (a running play restarts), applying time 0 at once.</summary>
    public void Play()
    {
        if (!HasOwner || Owner.Scene is null) throw new InvalidOperationException("A cutscene player plays only in a scene.");
        if (IsDestroyed) return;
        if (_asset is null)
        {
            Log.Warning($"Cutscene player on '{Owner.Name}' has no cutscene to play.");
            return;
        }
        if (!Owner.ActiveInHierarchy)
        {
            Log.Warning($"Cutscene '{_asset.Name}' couldn't be played because the scene object '{Owner.Name}' is inactive!");
            return;
        }

        _generation++;
        _playing = _asset;
        _time = 0;
        _paused = false;
        _atEnd = false;
        _playFrame = Clock.FrameCount;
        var tracks = _asset.Tracks;
        if (_state.Length != tracks.Count) _state = new int[tracks.Count];
        for (var i = 0; i < tracks.Count; i++) _state[i] = tracks[i].StartState;
        Advance(0);
    }

    /// <summary>Ends the play: activation targets are hidden, moved objects stay where they are.</summary>
    public void Stop()
    {
        var asset = _playing;
        if (asset is null) return;
        _playing = null; // first: hiding a target may hide us and come back here
        _generation++;
        _time = 0;
        _paused = false;
        _atEnd = false;
        var tracks = asset.Tracks;
        for (var i = 0; i < tracks.Count; i++) tracks[i].OnStopped(TargetOf(i, tracks[i]));
        Raise(Stopped);
    }

    /// <summary>Holds the playhead where it is; shown objects stay shown.</summary>
    public void Pause()
    {
        if (_playing is not null) _paused = true;
    }

    public void Resume() => _paused = false;

    /// <summary>Drives <paramref name="track"/> of the asset on <paramref name="target"/> for this player only (null: the track's own target).</summary>
    public void Bind(CutsceneTrack track, SceneObject? target)
    {
        ArgumentNullException.ThrowIfNull(track);
        var index = _asset?.IndexOf(track) ?? -1;
        if (index < 0) throw new ArgumentException("The track is not one of this player's cutscene.", nameof(track));
        while (_bindings.Count <= index) _bindings.Add(null);
        _bindings[index] = target;
    }

    /// <summary>The object <paramref name="track"/> drives for this player.</summary>
    public SceneObject? TargetOf(CutsceneTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        var index = _asset?.IndexOf(track) ?? -1;
        return index < 0 ? track.Target : TargetOf(index, track);
    }

    public void OnFrame()
    {
        if (_playing is null || _paused || _atEnd || _playFrame == Clock.FrameCount) return;
        var delta = (UseUnscaledTime ? Clock.UnscaledDeltaSeconds : Clock.DeltaSeconds) * _speed;
        if (delta > 0f) Advance(delta);
    }

    protected internal override void OnStarted()
    {
        if (PlayOnStart) Play();
    }

    protected internal override void OnHidden() => Stop();

    protected internal override void OnDestroyed()
    {
        if (Owner.Scene is { IsUnloaded: false }) Stop();
        else _playing = null; // the scene is going: nothing left to hide or tell
    }

    internal void Invoke(Action action)
    {
        try { action(); }
        catch (Exception e) { Engine.ReportException(this, e); }
    }

    private SceneObject? TargetOf(int index, CutsceneTrack track) =>
        index < _bindings.Count && _bindings[index] is { } bound ? bound : track.Target;

    private void Advance(double delta)
    {
        var asset = _playing!;
        var length = asset.LengthSeconds;
        _time += delta;
        var reached = _time >= length - EndTolerance;
        if (reached) _time = length;
        _atEnd = reached;

        var generation = _generation;
        var tracks = asset.Tracks;
        var count = Math.Min(tracks.Count, _state.Length); // tracks added mid-play wait for the next play
        var seconds = (float)_time;
        for (var i = 0; i < count; i++)
        {
            var track = tracks[i];
            if (!track.Evaluate(this, TargetOf(i, track), seconds, ref _state[i]) || generation != _generation) return;
        }
        if (!reached) return;

        Raise(Finished);
        if (generation == _generation && WrapMode == CutsceneWrapMode.None) Stop();
    }

    private void Raise(Action<CutscenePlayer>? handler)
    {
        if (handler is null) return;
        try { handler(this); }
        catch (Exception e) { Engine.ReportException(this, e); }
    }
}
