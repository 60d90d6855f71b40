namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Encoded pictures (PNG, JPEG and the like) the game hands to the host by texture key, for
/// sprites to show (downloaded icons, say). The host decodes each new or changed entry once;
/// bytes that won't decode show a placeholder. Main thread only.
/// </summary>
public sealed class ImageLibrary
{
    private readonly Dictionary<string, byte[]> _images = new(StringComparer.Ordinal);
    private readonly Queue<string> _changed = new();

    public int Count => _images.Count;

    /// <summary>Gives <paramref name="key"/> these bytes, replacing what it had.</summary>
    public void Set(string key, byte[] encoded)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        ArgumentNullException.ThrowIfNull(encoded);
        _images[key] = encoded;
        _changed.Enqueue(key);
    }

    public bool Remove(string key)
    {
        if (!_images.Remove(key)) return false;
        _changed.Enqueue(key);
        return true;
    }

    public bool Contains(string key) => _images.ContainsKey(key);

    /// <summary>
    /// The host's side: the next key set or removed since it last asked, with its bytes now
    /// (null when removed). False when nothing changed.
    /// </summary>
    public bool TryTakeChange(out string key, out byte[]? encoded)
    {
        if (_changed.Count == 0)
        {
            key = "";
            encoded = null;
            return false;
        }
        key = _changed.Dequeue();
        encoded = _images.GetValueOrDefault(key);
        return true;
    }
}
