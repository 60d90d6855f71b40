using System.Numerics;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib.UI;

/// <summary>
/// Pictures of the icons that stand still, painted once into one shared off-screen texture and
/// then drawn as one quad each: an icon is hundreds of triangles, which a software renderer
/// pays for every frame. A picture is painted at the icon's own size and place within a pixel,
/// so it shows the very pixels painting it would. Icons that move, change or fade, and those
/// with see-through paint, are painted as before.
/// </summary>
internal sealed class IconPictures : IDisposable
{
    private const int Width = 1024, Height = 512;

    private readonly record struct Key(ImageShape Shape, Colour Paint, Colour Rim, float Outline, float Width, float Height, float FracX, float FracY, float Reach);

    private readonly Dictionary<Key, Rectangle> _slots = [];
    private Dictionary<UIImage, Key> _seen = new(ReferenceEqualityComparer.Instance);
    private Dictionary<UIImage, Key> _seenBefore = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _target;
    private int _x, _y, _shelf;

    /// <summary>Icons painted into pictures so far.</summary>
    public int RenderCount { get; private set; }

    /// <summary>
    /// Paints the pictures this frame's icons need: those that stood as they are since the last
    /// frame and have none yet. Call outside any scissor box, before the interface is drawn.
    /// </summary>
    public void Prepare(List<UIDrawItem> items, Vector2 origin)
    {
        (_seen, _seenBefore) = (_seenBefore, _seen);
        _seen.Clear();
        // Inside another render target (a picture drawn off screen) painting would end that target's mode.
        var free = Rlgl.GetActiveFramebuffer() == 0;
        var painting = false;
        var reset = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is not UIImage image || !TryKey(image, item, origin, out var key, out var dest)) continue;
            _seen[image] = key;
            if (!free || !_seenBefore.TryGetValue(image, out var before) || before != key || _slots.ContainsKey(key)) continue;
            if (!TryPlace(key, out var slot))
            {
                // Full: start again once a frame; what doesn't fit after that is painted as it is.
                if (reset) continue;
                reset = true;
                if (painting) EndTextureMode();
                painting = false;
                Clear();
                if (!TryPlace(key, out slot)) continue;
            }
            if (!painting)
            {
                Rlgl.DrawRenderBatchActive();
                BeginTextureMode(_target);
                painting = true;
            }
            var pad = Pad(key);
            IconPainter.Draw(image, new Rectangle(slot.X + pad + key.FracX, slot.Y + pad + key.FracY, dest.Width, dest.Height), item.Color, item.Canvas.ScaleFactor);
            _slots[key] = slot;
            RenderCount++;
        }
        if (painting) EndTextureMode();
    }

    /// <summary>Where <paramref name="image"/>'s picture lies in the texture and where it goes on the screen, when it has one ready.</summary>
    public bool TryGet(UIImage image, Rectangle dest, out Rectangle source, out Rectangle at)
    {
        source = at = default;
        if (!_seen.TryGetValue(image, out var key) || !_slots.TryGetValue(key, out var slot)) return false;
        if (key.Width != dest.Width || key.Height != dest.Height || key.FracX != dest.X - MathF.Floor(dest.X) || key.FracY != dest.Y - MathF.Floor(dest.Y)) return false;
        var pad = Pad(key);
        // Render targets are stored bottom-up: the slot's rows, read upwards.
        source = new Rectangle(slot.X, Height - slot.Y - slot.Height, slot.Width, -slot.Height);
        at = new Rectangle(MathF.Floor(dest.X) - pad, MathF.Floor(dest.Y) - pad, slot.Width, slot.Height);
        return true;
    }

    public void Draw(Rectangle source, Rectangle at) => DrawTexturePro(_target.Texture, source, at, Vector2.Zero, 0f, Color.White);

    private static bool TryKey(UIImage image, in UIDrawItem item, Vector2 origin, out Key key, out Rectangle dest)
    {
        key = default;
        dest = default;
        if (image.Sprite is not null || image.Shape == ImageShape.Rectangle || image.FillMethod == FillMethod.Radial360) return false;
        var filled = image.FilledRect(item.Rect);
        if (filled.Width <= 0f || filled.Height <= 0f) return false;
        var r = item.Canvas.CanvasToScreen(filled);
        dest = new Rectangle(r.X + origin.X, r.Y + origin.Y, r.Width, r.Height);
        if (dest.Width > Height * 0.8f || dest.Height > Height * 0.8f) return false;
        var paint = image.Paint * item.Color;
        var outline = image.OutlineWidth * item.Canvas.ScaleFactor;
        var rim = outline > 0f ? image.OutlineColour * Colour.White.WithAlpha(item.Color.A) : default;
        // See-through paint shows the parts below it: only pictures of solid icons look the same.
        if (paint.A != 255 || (outline > 0f && rim.A != 0 && rim.A != 255)) return false;
        key = new Key(image.Shape, paint, rim, outline, dest.Width, dest.Height, dest.X - MathF.Floor(dest.X), dest.Y - MathF.Floor(dest.Y), IconPainter.Reach(image.Shape));
        return true;
    }

    /// <summary>Room round the icon's box in its picture: the rim, and parts that lean out of the box.</summary>
    private static int Pad(in Key key) => (int)MathF.Ceiling(key.Outline + 2f + (key.Reach - 1f) * MathF.Max(key.Width, key.Height) / 2f);

    private bool TryPlace(in Key key, out Rectangle slot)
    {
        var pad = Pad(key);
        var w = (int)MathF.Ceiling(key.Width) + 2 * pad + 1;
        var h = (int)MathF.Ceiling(key.Height) + 2 * pad + 1;
        slot = default;
        if (_target.Id == 0)
        {
            Rlgl.DrawRenderBatchActive(); // what is batched goes out before the new target's GL objects are made
            _target = ModelPictures.LoadColourTarget(Width, Height); // no depth: icons are flat
            if (_target.Id == 0) return false;
            SetTextureFilter(_target.Texture, TextureFilter.Point);
            Clear();
        }
        if (_x + w > Width)
        {
            _x = 0;
            _y += _shelf;
            _shelf = 0;
        }
        if (_y + h > Height) return false;
        slot = new Rectangle(_x, _y, w, h);
        _x += w;
        _shelf = Math.Max(_shelf, h);
        return true;
    }

    private void Clear()
    {
        _slots.Clear();
        _x = _y = _shelf = 0;
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_target);
        ClearBackground(new Color(0, 0, 0, 0));
        EndTextureMode();
    }

    public void Dispose()
    {
        if (_target.Id != 0) UnloadRenderTexture(_target);
        _target = default;
    }
}
