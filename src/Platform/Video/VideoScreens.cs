namespace Featherdrop.Platform.Video;

/// <summary>
/// The pictures video players show, by texture key: the players set them on the main thread and
/// the host turns each changed one into its texture, which sprites name as any other. Main thread only.
/// </summary>
public sealed class VideoScreens
{
    private readonly Dictionary<string, VideoFrame?> _current = new(StringComparer.Ordinal);
    private readonly List<string> _changed = new(4);

    public void Show(string key, VideoFrame frame)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(frame);
        Set(key, frame);
    }

    /// <summary>Takes the key's picture away; the host drops its texture.</summary>
    public void Clear(string key)
    {
        if (_current.ContainsKey(key)) Set(key, null);
    }

    public bool TryGet(string key, out VideoFrame? frame) => _current.TryGetValue(key, out frame) && frame is not null;

    /// <summary>The host's side: a key changed since it last asked, with its picture now (null when cleared).</summary>
    public bool TryTakeChange(out string key, out VideoFrame? frame)
    {
        if (_changed.Count == 0)
        {
            key = "";
            frame = null;
            return false;
        }
        key = _changed[^1];
        _changed.RemoveAt(_changed.Count - 1);
        frame = _current.GetValueOrDefault(key);
        if (frame is null) _current.Remove(key);
        return true;
    }

    private void Set(string key, VideoFrame? frame)
    {
        _current[key] = frame;
        // One entry per key however often it changes between two looks of the host.
        if (!_changed.Contains(key)) _changed.Add(key);
    }
}
