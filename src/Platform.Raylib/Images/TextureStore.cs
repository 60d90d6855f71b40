using Featherdrop.Platform.Logging;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.Images;

/// <summary>
/// The textures sprites name by key. Bytes go through <see cref="TextureLoader"/> (managed
/// decoding; bad bytes give the placeholder). A key nobody filled draws the placeholder too,
/// logged once, so a missing picture is visible instead of silently blank. Needs an open window.
/// </summary>
public sealed class TextureStore : IDisposable
{
    private readonly Dictionary<string, LoadedTexture> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly Log _log;
    private Texture2D _placeholder;

    public TextureStore(Log log) => _log = log;

    public int Count => _textures.Count;

    /// <summary>Decodes <paramref name="encoded"/> into the texture of <paramref name="key"/>; false when it became the placeholder.</summary>
    public bool Set(string key, byte[]? encoded)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        var loaded = TextureLoader.FromBytes(encoded, _log, key);
        Replace(key, loaded);
        return !loaded.IsPlaceholder;
    }

    /// <summary>Takes ownership of a texture made elsewhere (generated pictures).</summary>
    public void Set(string key, Texture2D texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Replace(key, new LoadedTexture(texture, false));
    }

    public bool Remove(string key)
    {
        if (!_textures.Remove(key, out var old)) return false;
        Unload(old);
        return true;
    }

    public bool TryGet(string key, out LoadedTexture texture) => _textures.TryGetValue(key, out texture);

    /// <summary>The texture to draw for <paramref name="key"/>: its own, or the placeholder.</summary>
    public Texture2D Get(string key)
    {
        if (_textures.TryGetValue(key, out var t)) return t.Texture;
        if (_reportedMissing.Add(key)) _log.Warning($"No picture is known as '{key}', so a placeholder is shown.");
        return Placeholder;
    }

    /// <summary>Brings the store up to date with what the game put in its library.</summary>
    public void Sync(ImageLibrary library)
    {
        while (library.TryTakeChange(out var key, out var encoded))
        {
            if (encoded is null) Remove(key);
            else Set(key, encoded);
        }
    }

    private Texture2D Placeholder
    {
        get
        {
            if (_placeholder.Id == 0) _placeholder = TextureLoader.Placeholder();
            return _placeholder;
        }
    }

    private void Replace(string key, LoadedTexture loaded)
    {
        if (_textures.Remove(key, out var old)) Unload(old);
        _textures[key] = loaded;
        _reportedMissing.Remove(key);
    }

    private static void Unload(LoadedTexture t)
    {
        if (t.Texture.Id != 0) UnloadTexture(t.Texture);
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) Unload(t);
        _textures.Clear();
        if (_placeholder.Id != 0) UnloadTexture(_placeholder);
        _placeholder = default;
    }
}
