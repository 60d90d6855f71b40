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
/// so it shows the very pixels painting it would. Icons that move, change size or fade (flying
/// across the screen, pulsing, falling apart) are drawn from a second picture,
/// painted once at the next half-octave size up and drawn scaled down with bilinear filtering,
/// faded as one layer: painting them anew every frame cost hundreds of triangles each. Icons
/// with see-through paint of their own, those changing colour and those seen for the first time are
/// painted as before.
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

    /// <summary>A picture for any place and a range of sizes: the icon's paint, its aspect, its size class and its rim on the screen (quarter pixels).</summary>
    private readonly record struct MovingKey(ImageShape Shape, Colour Paint, Colour Rim, int Size, int Aspect, int Outline, float Reach);

    private const int MovingWidth = 1024, MovingHeight = 512, MovingLargest = 256, MovingPaintsAFrame = 8;
    private readonly Dictionary<MovingKey, (Rectangle Slot, float Pad, float Width, float Height)> _movingSlots = [];
    private readonly Dictionary<UIImage, (MovingKey Key, byte Alpha)> _movingNow = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<UIImage, byte> _fadingNow = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _movingTarget;

    private static Key Opaque(in Key key) => key with { Paint = key.Paint.WithAlpha(255), Rim = key.Rim.A == 0 ? default : key.Rim.WithAlpha(255) };
    private int _mx, _my, _mshelf;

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
        _movingNow.Clear();
        _fadingNow.Clear();
        var movingPaints = 0;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.Graphic is not UIImage image || !TryKey(image, item, origin, out var key, out var dest)) continue;
            _seen[image] = key;
            if (!_seenBefore.TryGetValue(image, out var before)) continue; // new: painted as it is
            if (before != key && Opaque(key) == Opaque(before) && TryMovingKey(image, item, dest, out _, out var fading))
            {
                // Only fading, in place: its own picture, to the pixel, drawn faded.
                var solid = Opaque(key);
                if (!_slots.ContainsKey(solid))
                {
                    if (!free || !TryPlace(solid, out var place)) continue;
                    if (!painting)
                    {
                        Rlgl.DrawRenderBatchActive();
                        BeginTextureMode(_target);
                        painting = true;
                    }
                    var room = Pad(solid);
                    IconPainter.Draw(image, new Rectangle(place.X + room + solid.FracX, place.Y + room + solid.FracY, dest.Width, dest.Height), item.Color.WithAlpha(255), item.Canvas.ScaleFactor);
                    _slots[solid] = place;
                    RenderCount++;
                }
                _fadingNow[image] = fading;
                continue;
            }
            if (before != key)
            {
                // One changing colour would want a picture a frame: painted as it is until it settles.
                if (before.Paint.WithAlpha(255) != key.Paint.WithAlpha(255) || before.Rim.WithAlpha(255) != key.Rim.WithAlpha(255)) continue;
                if (!TryMovingKey(image, item, dest, out var moving, out var alpha)) continue;
                if (!_movingSlots.ContainsKey(moving))
                {
                    if (!free || movingPaints >= MovingPaintsAFrame) continue;
                    if (painting) EndTextureMode();
                    painting = false;
                    if (!PaintMoving(image, item, dest, moving)) continue;
                    movingPaints++;
                }
                _movingNow[image] = (moving, alpha);
                continue;
            }
            if (!Solid(image, item) || !free || _slots.ContainsKey(key)) continue;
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
    public bool TryGet(UIImage image, Rectangle dest, out Rectangle source, out Rectangle at) => TryGet(image, dest, out source, out at, out _);

    /// <summary>As <see cref="TryGet(UIImage, Rectangle, out Rectangle, out Rectangle)"/>; <paramref name="fade"/> is 0 for a still picture, else the moving picture's alpha.</summary>
    public bool TryGet(UIImage image, Rectangle dest, out Rectangle source, out Rectangle at, out byte fade) => TryGet(image, dest, out source, out at, out fade, out _);

    /// <summary>As above; <paramref name="filtered"/> says the picture is a moving one, drawn scaled from the filtered texture.</summary>
    public bool TryGet(UIImage image, Rectangle dest, out Rectangle source, out Rectangle at, out byte fade, out bool filtered)
    {
        source = at = default;
        fade = 0;
        filtered = false;
        if (_movingNow.TryGetValue(image, out var now) && _movingSlots.TryGetValue(now.Key, out var m))
        {
            var sx = dest.Width / m.Width;
            var sy = dest.Height / m.Height;
            source = new Rectangle(m.Slot.X, MovingHeight - m.Slot.Y - m.Slot.Height, m.Slot.Width, -m.Slot.Height);
            at = new Rectangle(dest.X - m.Pad * sx, dest.Y - m.Pad * sy, m.Slot.Width * sx, m.Slot.Height * sy);
            fade = Math.Max((byte)1, now.Alpha);
            filtered = true;
            return true;
        }
        if (!_seen.TryGetValue(image, out var key)) return false;
        if (_fadingNow.TryGetValue(image, out var fading))
        {
            key = Opaque(key);
            fade = Math.Max((byte)1, fading);
        }
        if (!_slots.TryGetValue(key, out var slot)) return false;
        if (key.Width != dest.Width || key.Height != dest.Height || key.FracX != dest.X - MathF.Floor(dest.X) || key.FracY != dest.Y - MathF.Floor(dest.Y)) return false;
        var pad = Pad(key);
        // Render targets are stored bottom-up: the slot's rows, read upwards.
        source = new Rectangle(slot.X, Height - slot.Y - slot.Height, slot.Width, -slot.Height);
        at = new Rectangle(MathF.Floor(dest.X) - pad, MathF.Floor(dest.Y) - pad, slot.Width, slot.Height);
        return true;
    }

    /// <summary>Draws a picture; a moving one (<paramref name="fade"/> above 0) in premultiplied blending, its mode left on for the next.</summary>
    /// <summary>Draws a picture; a fading or moving one (<paramref name="fade"/> above 0) wants premultiplied blending on.</summary>
    public void Draw(Rectangle source, Rectangle at, byte fade, bool filtered)
    {
        // Pictures' pixels are opaque or clear, so premultiplied already: filtered edges and a fade come out right.
        var tint = fade == 0 ? Color.White : new Color(fade, fade, fade, fade);
        DrawTexturePro(filtered ? _movingTarget.Texture : _target.Texture, source, at, Vector2.Zero, 0f, tint);
    }

    private static bool Solid(UIImage image, in UIDrawItem item)
    {
        var paint = image.Paint * item.Color;
        var outline = image.OutlineWidth * item.Canvas.ScaleFactor;
        var rim = outline > 0f ? image.OutlineColour * Colour.White.WithAlpha(item.Color.A) : default;
        return paint.A == 255 && (outline <= 0f || rim.A == 0 || rim.A == 255);
    }

    /// <summary>The moving picture an icon at <paramref name="dest"/> takes, when its own paint is solid (a fade is drawn over the whole).</summary>
    private static bool TryMovingKey(UIImage image, in UIDrawItem item, Rectangle dest, out MovingKey key, out byte alpha)
    {
        key = default;
        alpha = item.Color.A;
        var outline = image.OutlineWidth * item.Canvas.ScaleFactor;
        if (image.Paint.A != 255 || (outline > 0f && image.OutlineColour.A != 0 && image.OutlineColour.A != 255)) return false;
        var largest = MathF.Max(dest.Width, dest.Height);
        if (!(largest >= 1f) || !(MathF.Min(dest.Width, dest.Height) >= 1f)) return false;
        // Half-octave steps up: never magnified, at most 1.41 times shrunk, which bilinear filtering takes cleanly.
        var size = (int)MathF.Ceiling(MathF.Pow(2f, MathF.Ceiling(2f * MathF.Log2(largest)) / 2f));
        if (size > MovingLargest) return false;
        var paint = (image.Paint * item.Color).WithAlpha(255);
        var rim = outline > 0f && image.OutlineColour.A != 0 ? image.OutlineColour : default;
        key = new MovingKey(image.Shape, paint, rim, size, (int)MathF.Round(dest.Width / dest.Height * 32f),
            rim.A != 0 ? (int)MathF.Round(outline * 4f) : 0, IconPainter.Reach(image.Shape));
        return true;
    }

    private bool PaintMoving(UIImage image, in UIDrawItem item, Rectangle dest, in MovingKey key)
    {
        var aspect = key.Aspect / 32f;
        float w = aspect >= 1f ? key.Size : key.Size * aspect, h = aspect >= 1f ? key.Size / aspect : key.Size;
        // The rim as thick as it is in the middle of the size class: within a fifth of a rim either way across it.
        var outline = key.Outline / 4f * MathF.Pow(2f, 0.25f);
        var pad = (int)MathF.Ceiling(outline + 2f + (key.Reach - 1f) * key.Size / 2f);
        var sw = (int)MathF.Ceiling(w) + 2 * pad + 1;
        var sh = (int)MathF.Ceiling(h) + 2 * pad + 1;
        if (_movingTarget.Id == 0)
        {
            Rlgl.DrawRenderBatchActive();
            _movingTarget = ModelPictures.LoadColourTarget(MovingWidth, MovingHeight);
            if (_movingTarget.Id == 0) return false;
            SetTextureFilter(_movingTarget.Texture, TextureFilter.Bilinear);
            ClearMoving();
        }
        if (_mx + sw > MovingWidth)
        {
            _mx = 0;
            _my += _mshelf;
            _mshelf = 0;
        }
        if (_my + sh > MovingHeight)
        {
            ClearMoving(); // full: the pictures still wanted are painted again as they come
            if (sh > MovingHeight) return false;
        }
        var slot = new Rectangle(_mx, _my, sw, sh);
        _mx += sw;
        _mshelf = Math.Max(_mshelf, sh);
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_movingTarget);
        var scale = image.OutlineWidth > 0f ? outline / image.OutlineWidth : item.Canvas.ScaleFactor;
        IconPainter.Draw(image, new Rectangle(slot.X + pad, slot.Y + pad, w, h), item.Color.WithAlpha(255), scale);
        EndTextureMode();
        _movingSlots[key] = (slot, pad, w, h);
        RenderCount++;
        return true;
    }

    private void ClearMoving()
    {
        _movingSlots.Clear();
        _mx = _my = _mshelf = 0;
        Rlgl.DrawRenderBatchActive();
        BeginTextureMode(_movingTarget);
        ClearBackground(new Color(0, 0, 0, 0));
        EndTextureMode();
    }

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
        // See-through paint shows the parts below it: only solid icons get a still picture (see Solid).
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
        if (_movingTarget.Id != 0) UnloadRenderTexture(_movingTarget);
        _movingTarget = default;
    }
}
