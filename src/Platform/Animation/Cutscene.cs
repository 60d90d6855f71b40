using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// A cutscene definition: a length and tracks that name the objects they drive. Made once in
/// code (a scene builder, say) and shared by every <see cref="CutscenePlayer"/> that plays it;
/// it holds no playback state. A player may bind a track to another object.
/// </summary>
public sealed class Cutscene
{
    private readonly List<CutsceneTrack> _tracks = [];
    private CutsceneEventTrack? _events;

    public Cutscene(float lengthSeconds, string name = "cutscene")
    {
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), "A cutscene lasts zero or more seconds.");
        LengthSeconds = lengthSeconds;
        Name = name;
    }

    public string Name { get; }
    public float LengthSeconds { get; }
    public IReadOnlyList<CutsceneTrack> Tracks => _tracks;

    public CutsceneTransformTrack AddTransformTrack(SceneObject? target) => Add(new CutsceneTransformTrack(target));

    public CutsceneActivationTrack AddActivationTrack(SceneObject? target, float fromSeconds, float toSeconds) =>
        Add(new CutsceneActivationTrack(target, fromSeconds, toSeconds));

    public CutsceneEventTrack AddEventTrack() => Add(new CutsceneEventTrack());

    /// <summary>Adds an action to the cutscene's own event track (made on first use).</summary>
    public Cutscene AddEvent(float seconds, Action action)
    {
        (_events ??= AddEventTrack()).At(seconds, action);
        return this;
    }

    public int IndexOf(CutsceneTrack track) => _tracks.IndexOf(track);

    public override string ToString() => Name;

    private T Add<T>(T track) where T : CutsceneTrack
    {
        _tracks.Add(track);
        return track;
    }
}
