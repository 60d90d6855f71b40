using System.Numerics;
using System.Runtime.InteropServices;
using Featherdrop.Platform.Raylib.Images;
using Featherdrop.Platform.Raylib.Rendering;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;
using HostAlign = Featherdrop.Platform.Raylib.Text.TextAlign;
using UITextAlign = Featherdrop.Platform.UI.TextAlign;

namespace Featherdrop.Platform.Raylib.UI;

/// <summary>
/// Draws a scene's UI model over the picture: images (flat, rounded or sprites, with their
/// fills), labels with alignment and effects, clipped by scroll viewports. Canvases are fitted
/// to the content area, so canvas units map straight onto its pixels. One reused draw list.
/// </summary>
internal sealed unsafe class UIRenderer : IDisposable
{
    private const float RadialStepDegrees = 3f;

    private readonly List<UIDrawItem> _items = new(64);
    private readonly TextRenderer _text;
    private readonly TextureStore _textures;
    private readonly ModelPictures _pictures = new();
    private readonly IconPictures _icons = new();
    private Rectangle _scissor;

    /// <summary>The interface's own batch (raylib's draws into it like its own): its draws can be counted before each flush.</summary>
    private RenderBatch* _batch;
    private const int BatchQuads = 2048;

    public UIRenderer(TextRenderer text, TextureStore textures)
    {
        _text = text;
        _textures = textures;
        // Made with the window: made in the middle of a frame, it spoilt what was already batched
        // (the scene of the first picture drawn off screen came out black).
        _batch = (RenderBatch*)NativeMemory.AllocZeroed((nuint)sizeof(RenderBatch));
        *_batch = Rlgl.LoadRenderBatch(1, BatchQuads);
    }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnCount { get; private set; }

    /// <summary>Rectangles, rounded panels, shapes and pictures drawn in the last frame.</summary>
    public int Rectangles { get; private set; }

    /// <summary>
    /// Draw calls the last frame's interface sent to the GPU: one per change of texture or mode,
    /// and one more for each scissor box. A steady run screen is a handful however many labels it has.
    /// </summary>
    public int DrawCalls { get; private set; }

    public void ResetCounts() => DrawnCount = Rectangles = DrawCalls = 0;

    /// <summary>Draws the UI into <paramref name="area"/>, canvases sorted above <paramref name="topSortOrder"/> left out.</summary>
    public void Draw(UISystem ui, Rectangle area, int topSortOrder = int.MaxValue)
    {
        ui.CollectDrawList(_items, topSortOrder); // the canvases were fitted to this frame's viewport in its input phase
        ResetCounts();
        if (_items.Count == 0) return;
        _pictures.Prepare(_items); // off-screen, before any scissor box
        _icons.Prepare(_items, new Vector2(area.X, area.Y));
        Rlgl.SetRenderBatchActive(_batch);

        // Nothing of the UI spills onto the letterbox bars.
        SetScissor(area);
        var origin = new Vector2(area.X, area.Y);
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            var canvas = item.Canvas;
            var clip = Intersect(Offset(canvas.CanvasToScreen(item.Clip), origin), area);
            if (clip.Width <= 0f || clip.Height <= 0f || item.Color.A == 0) continue;
            SetScissor(clip);
            // Icon pictures held back are drawn before anything else that may overlap them; a
            // picture that overlaps them joins them, in order.
            if (_heldIcons.Count > 0 && !HasPicture(item, origin) && OverlapsHeld(Reach(item, origin))) DrawHeldIcons();
            switch (item.Graphic)
            {
                case UIImage image:
                    DrawImage(image, item, origin);
                    break;
                case UIModelView view:
                    DrawModelView(view, Offset(canvas.CanvasToScreen(item.Rect), origin), item.Color);
                    break;
                case UILabel label:
                    DrawLabel(label, Offset(canvas.CanvasToScreen(item.Rect), origin), item.Color, canvas.ScaleFactor);
                    break;
            }
            DrawnCount++;
        }
        DrawHeldIcons();
        CountDraws();
        EndScissorMode();
        _scissor = default;
        Rlgl.SetRenderBatchActive(null);
    }

    private readonly List<(Rectangle Source, Rectangle Dest, byte Fade, bool Filtered)> _heldIcons = new(16);

    private bool HasPicture(in UIDrawItem item, Vector2 origin)
    {
        if (item.Graphic is not UIImage { Sprite: null } image || image.Shape == ImageShape.Rectangle || image.FillMethod == FillMethod.Radial360) return false;
        var filled = image.FilledRect(item.Rect);
        return filled.Width > 0f && filled.Height > 0f && _icons.TryGet(image, Offset(item.Canvas.CanvasToScreen(filled), origin), out _, out _);
    }

    private void DrawHeldIcons()
    {
        var premultiplied = false;
        for (var i = 0; i < _heldIcons.Count; i++)
        {
            var (source, dest, fade, filtered) = _heldIcons[i];
            if ((fade != 0) != premultiplied)
            {
                CountDraws(); // a change of mode sends what is batched
                premultiplied = fade != 0;
                if (premultiplied) BeginBlendMode(BlendMode.AlphaPremultiply);
                else EndBlendMode();
            }
            _icons.Draw(source, dest, fade, filtered);
        }
        if (premultiplied)
        {
            CountDraws();
            EndBlendMode();
        }
        _heldIcons.Clear();
    }

    private bool OverlapsHeld(Rectangle r)
    {
        for (var i = 0; i < _heldIcons.Count; i++)
        {
            var d = _heldIcons[i].Dest;
            if (r.X < d.X + d.Width && d.X < r.X + r.Width && r.Y < d.Y + d.Height && d.Y < r.Y + r.Height) return true;
        }
        return false;
    }

    /// <summary>
    /// Where an item may leave pixels, generously: its rectangle; round a label its outline or
    /// shadow, and above and below as much as its lines may be taller than the box (they are
    /// fitted to its width); round an icon its rim and what leans out of its box.
    /// </summary>
    private static Rectangle Reach(in UIDrawItem item, Vector2 origin)
    {
        var r = Offset(item.Canvas.CanvasToScreen(item.Rect), origin);
        var scale = item.Canvas.ScaleFactor;
        float across = 2f, up = 2f;
        switch (item.Graphic)
        {
            case UILabel label:
                var size = label.FontSize * scale;
                var lines = 1;
                foreach (var c in label.Text) if (c == '\n') lines++;
                across += 0.15f * size;
                up += 0.15f * size + MathF.Max(0f, size * 1.15f * lines - r.Height);
                break;
            case UIImage image when image.Sprite is null && image.Shape != ImageShape.Rectangle:
                across += image.OutlineWidth * scale + (IconPainter.Reach(image.Shape) - 1f) * 0.5f * MathF.Max(r.Width, r.Height);
                up = across;
                break;
        }
        return new Rectangle(r.X - across, r.Y - up, r.Width + 2f * across, r.Height + 2f * up);
    }

    /// <summary>Adds the draws batched so far, which the next flush sends.</summary>
    private void CountDraws()
    {
        if (_batch == null) return;
        for (var i = 0; i < _batch->DrawCounter; i++)
            if (_batch->Draws[i].VertexCount > 0) DrawCalls++;
    }

    /// <summary>Renders the model views' pictures for the canvases' present fit, so a <see cref="Draw"/> inside a render target that follows renders none.</summary>
    public void PreparePictures(UISystem ui, int topSortOrder = int.MaxValue)
    {
        ui.CollectDrawList(_items, topSortOrder);
        _pictures.Prepare(_items);
    }

    private void SetScissor(Rectangle r)
    {
        if (r.X == _scissor.X && r.Y == _scissor.Y && r.Width == _scissor.Width && r.Height == _scissor.Height) return;
        DrawHeldIcons(); // they belong to the box they were clipped by
        _scissor = r;
        CountDraws(); // a new box sends what is batched
        // Scissor boxes are whole pixels; round outwards so edge-aligned graphics are not shaved.
        var x0 = (int)MathF.Floor(r.X);
        var y0 = (int)MathF.Floor(r.Y);
        BeginScissorMode(x0, y0, (int)MathF.Ceiling(r.X + r.Width) - x0, (int)MathF.Ceiling(r.Y + r.Height) - y0);
    }

    // ---- images ----

    private void DrawImage(UIImage image, in UIDrawItem item, Vector2 origin)
    {
        var canvas = item.Canvas;
        var colour = item.Color.ToRaylib();
        if (image.FillMethod == FillMethod.Radial360)
        {
            if (image.FillAmount <= 0f) return;
            DrawRadial(image, Offset(canvas.CanvasToScreen(item.Rect), origin), colour);
            Rectangles++;
            return;
        }

        var full = item.Rect;
        var filled = image.FilledRect(full);
        if (filled.Width <= 0f || filled.Height <= 0f) return;
        var dest = Offset(canvas.CanvasToScreen(filled), origin);
        Rectangles++;
        if (image.Sprite is null && image.Shape != ImageShape.Rectangle)
        {
            // A picture comes from another texture than the text's and the panels': held back, icons
            // that nothing overlaps in between go out together instead of breaking the batch each.
            if (_icons.TryGet(image, dest, out var picture, out var at, out var fade, out var filtered)) _heldIcons.Add((picture, at, fade, filtered));
            else IconPainter.Draw(image, dest, item.Color, canvas.ScaleFactor);
            return;
        }
        if (image.Sprite is not { } sprite)
        {
            var radius = image.CornerRadius * canvas.ScaleFactor;
            var shortest = MathF.Min(dest.Width, dest.Height);
            if (radius >= 0.5f && shortest > 0f) DrawRectangleRounded(dest, MathF.Min(1f, 2f * radius / shortest), 0, colour);
            else DrawRectangleRec(dest, colour);
            return;
        }

        var texture = _textures.Get(sprite.TextureKey);
        var source = SourceOf(sprite, texture);
        // Show only the filled part of the picture, not the whole picture squeezed.
        var u0 = (filled.X - full.X) / full.Width;
        var u1 = (filled.XMax - full.X) / full.Width;
        var v0 = (full.YMax - filled.YMax) / full.Height; // texture rows run downwards
        var v1 = (full.YMax - filled.Y) / full.Height;
        var cropped = new Rectangle(source.X + source.Width * u0, source.Y + source.Height * v0, source.Width * (u1 - u0), source.Height * (v1 - v0));
        DrawTexturePro(texture, cropped, dest, Vector2.Zero, 0f, colour);
    }

    /// <summary>A pie slice of the image about its centre, as a triangle fan reaching the image's edge.</summary>
    private void DrawRadial(UIImage image, Rectangle dest, Color colour)
    {
        image.RadialSlice(out var start, out var sweep);
        var steps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(sweep) / RadialStepDegrees));
        var centre = new Vector2(dest.X + dest.Width / 2f, dest.Y + dest.Height / 2f);
        var half = new Vector2(dest.Width / 2f, dest.Height / 2f);
        var round = image.Sprite is null && image.CornerRadius * 2f >= MathF.Min(image.Rect?.Rect.Width ?? 0f, image.Rect?.Rect.Height ?? 0f) - 0.5f;

        Texture2D texture = default;
        var source = default(Rectangle);
        if (image.Sprite is { } sprite)
        {
            texture = _textures.Get(sprite.TextureKey);
            source = SourceOf(sprite, texture);
        }

        // Each slice wound for the culling and drawn in the batch as it stands: no flush, no switch of culling.
        if (texture.Id != 0) Shapes.Begin(texture, default);
        else Shapes.Begin();
        Rl.Color4ub(colour.R, colour.G, colour.B, colour.A);
        var previous = EdgePoint(start, round);
        // Two slices at a time, (centre, s-1, s) and (centre, s, s+1): one quad.
        var s = 1;
        for (; s + 1 <= steps; s += 2)
        {
            var next = EdgePoint(start + sweep * s / steps, round);
            var after = EdgePoint(start + sweep * (s + 1) / steps, round);
            if (texture.Id != 0) Shapes.TrianglePair(Screen(Vector2.Zero), Uv(Vector2.Zero), Screen(previous), Uv(previous), Screen(next), Uv(next), Screen(after), Uv(after));
            else Shapes.TrianglePair(Screen(Vector2.Zero), Screen(previous), Screen(next), Screen(after));
            previous = after;
        }
        if (s <= steps)
        {
            var next = EdgePoint(start + sweep * s / steps, round);
            if (texture.Id != 0) Shapes.Triangle(Screen(Vector2.Zero), Uv(Vector2.Zero), Screen(previous), Uv(previous), Screen(next), Uv(next));
            else Shapes.Triangle(Screen(Vector2.Zero), Screen(previous), Screen(next));
        }
        Shapes.End();

        // A point of the unit shape (-1..1, y up) on the screen, and its texture coordinate.
        Vector2 Screen(Vector2 unit) => new(centre.X + unit.X * half.X, centre.Y - unit.Y * half.Y);
        Vector2 Uv(Vector2 unit) => new(
            (source.X + source.Width * (unit.X + 1f) / 2f) / texture.Width,
            (source.Y + source.Height * (1f - unit.Y) / 2f) / texture.Height);
    }

    /// <summary>Where a ray at <paramref name="degrees"/> (canvas space) leaves the unit circle or square.</summary>
    private static Vector2 EdgePoint(float degrees, bool round)
    {
        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180f);
        if (round) return new Vector2(cos, sin);
        var reach = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return new Vector2(cos * reach, sin * reach);
    }

    private static Rectangle SourceOf(Sprite sprite, Texture2D texture) =>
        sprite.SourceRect is { } r ? new Rectangle(r.X, r.Y, r.Width, r.Height) : new Rectangle(0, 0, texture.Width, texture.Height);

    // ---- model pictures ----

    /// <summary>Model pictures made so far (one per view drawn).</summary>
    public int ModelPictureCount => _pictures.Count;

    /// <summary>Model pictures rendered so far, first ones and re-renders alike.</summary>
    public int ModelPictureRenders => _pictures.RenderCount;

    private void DrawModelView(UIModelView view, Rectangle dest, Colour tint)
    {
        if (!_pictures.TryGet(view, out var texture)) return;
        Rectangles++;
        // render textures are stored bottom-up
        DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), dest, Vector2.Zero, 0f, tint.ToRaylib());
    }

    public void Dispose()
    {
        _pictures.Dispose();
        _icons.Dispose();
        if (_batch == null) return;
        Rlgl.UnloadRenderBatch(*_batch);
        NativeMemory.Free(_batch);
        _batch = null;
    }

    /// <summary>Icons painted into pictures so far; a steady interface paints none.</summary>
    public int IconPictureRenders => _icons.RenderCount;

    // ---- labels ----

    /// <summary>
    /// The share of <paramref name="size"/> at which the text's widest line fits the box: a caption
    /// longer than its control (a translation, say) is drawn smaller instead of spilling out.
    /// </summary>
    private float FitToWidth(string text, float size, float width)
    {
        if (!(width > 0f)) return 1f;
        var widest = 0f;
        var rest = text.AsSpan();
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (!line.IsEmpty) widest = MathF.Max(widest, _text.MeasureText(line, size).X);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        return widest > width ? width / widest : 1f;
    }

    private void DrawLabel(UILabel label, Rectangle box, Colour colour, float scale)
    {
        var text = label.Text;
        if (text.Length == 0) return;
        var size = label.FontSize * scale;
        if (!(size >= 1f)) return;
        size *= FitToWidth(text, size, box.Width);

        var advance = size * 1.15f;
        var lines = 1;
        foreach (var c in text) if (c == '\n') lines++;
        var blockHeight = size + advance * (lines - 1);
        var y = label.VerticalAlign switch
        {
            TextVerticalAlign.Top => box.Y,
            TextVerticalAlign.Bottom => box.Y + box.Height - blockHeight,
            _ => box.Y + (box.Height - blockHeight) / 2f,
        };

        var effect = label.EffectColor * Colour.White.WithAlpha(colour.A);
        var offset = MathF.Max(1f, MathF.Round(size * 0.06f));
        var rest = text.AsSpan();
        while (true)
        {
            var end = rest.IndexOf('\n');
            var line = end < 0 ? rest : rest[..end];
            if (!line.IsEmpty)
            {
                var width = _text.MeasureText(line, size).X;
                var x = label.Align switch
                {
                    UITextAlign.Left => box.X,
                    UITextAlign.Right => box.X + box.Width - width,
                    _ => box.X + (box.Width - width) / 2f,
                };
                var at = new Vector2(x, y);
                switch (label.Effect)
                {
                    case TextEffect.Shadow:
                        _text.DrawText(line, at + new Vector2(offset, offset), size, effect, HostAlign.TopLeft);
                        _text.DrawText(line, at, size, colour, HostAlign.TopLeft);
                        break;
                    case TextEffect.Outline:
                        _text.DrawOutlined(line, at, size, colour, effect, HostAlign.TopLeft);
                        break;
                    default:
                        _text.DrawText(line, at, size, colour, HostAlign.TopLeft);
                        break;
                }
            }
            if (end < 0) break;
            rest = rest[(end + 1)..];
            y += advance;
        }
    }

    // ---- helpers ----

    private static Rectangle Offset(RectF r, Vector2 by) => new(r.X + by.X, r.Y + by.Y, r.Width, r.Height);

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x0 = MathF.Max(a.X, b.X);
        var y0 = MathF.Max(a.Y, b.Y);
        var x1 = MathF.Min(a.X + a.Width, b.X + b.Width);
        var y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }
}
