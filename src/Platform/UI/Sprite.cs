namespace Featherdrop.Platform.UI;

/// <summary>
/// A picture for an image: a texture the host knows by <see cref="TextureKey"/> and, optionally,
/// the part of it to show, in texture pixels (origin top-left). Shared by every image that shows
/// it, so it is immutable.
/// </summary>
public sealed class Sprite
{
    public Sprite(string textureKey, RectF? sourceRect = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(textureKey);
        TextureKey = textureKey;
        SourceRect = sourceRect;
    }

    public string TextureKey { get; }

    /// <summary>The part of the texture to draw; null draws the whole texture.</summary>
    public RectF? SourceRect { get; }

    public override string ToString() => SourceRect is { } r ? $"{TextureKey}[{r}]" : TextureKey;
}
