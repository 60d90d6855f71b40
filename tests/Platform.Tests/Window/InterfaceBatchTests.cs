using System.Numerics;
using Featherdrop.Platform.Raylib;
using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

namespace Featherdrop.Platform.Tests.Window;

/// <summary>
/// The interface drawn cheaply without looking otherwise: outlines from the atlas's outline
/// copies as the eight shifted copies looked, letters the font lacks, one batch for labels and
/// panels, and pictures of still icons that show the icons' own pixels.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceBatchTests(WindowFixture fx)
{
    private static readonly Colour Sky = new(150, 200, 240);
    private static readonly Colour Ink = new(30, 24, 48);
    private static readonly Colour Cream = new(255, 246, 225);

    private static Action<Scene> Stage(Action<Scene, SceneObject>? ui = null) => scene =>
    {
        scene.CreateObject("cam").AddComponent(new Camera { Background = Sky });
        var canvas = scene.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>();
        ui?.Invoke(scene, canvas);
    };

    private static T Put<T>(Scene scene, SceneObject parent, RectF rect, T graphic) where T : Component
    {
        var obj = scene.CreateObject("piece", parent);
        obj.AddComponent<UIRect>().Place(Vector2.Zero, rect.Min, rect.Size);
        return obj.AddComponent(graphic);
    }

    private ScreenCapture Overlaid(Action<WindowHost> draw)
    {
        fx.Host.DrawOverlay += draw;
        try
        {
            fx.Host.RunFrame(1f / 60f);
            return fx.Host.RunFrameAndCapture(1f / 60f);
        }
        finally { fx.Host.DrawOverlay -= draw; }
    }

    /// <summary>
    /// The outline as it was drawn before: the text eight times in the outline's colour, moved by
    /// 6 % of its size in whole pixels to each side and corner, then the text over them. At sizes
    /// where 6 % is a whole number of pixels the two look alike.
    /// </summary>
    [WindowTheory]
    [InlineData(50f, "Fußgänger, ça!")]
    [InlineData(100f, "ÁÑO 42")]
    [InlineData(33.34f, "Pão e Ärger")]
    [InlineData(66.67f, "Évian Ñu")]
    public void An_outlined_label_looks_as_the_eight_shifted_copies_did(float size, string text)
    {
        fx.Show(Stage());
        var at = new Vector2(30, 40);
        var shifted = Overlaid(h =>
        {
            var step = MathF.Max(1f, MathF.Round(size * 0.06f));
            for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (dx != 0 || dy != 0) h.Text.DrawText(text, at + new Vector2(dx * step, dy * step), size, Ink);
            h.Text.DrawText(text, at, size, Cream);
        });
        var baked = Overlaid(h => h.Text.DrawOutlined(text, at, size, Cream, Ink));

        var box = fx.Host.Text.MeasureText(text, size);
        int x0 = (int)at.X - 10, y0 = (int)at.Y - 10, x1 = (int)(at.X + box.X) + 10, y1 = (int)(at.Y + box.Y) + 10;
        int inked = 0, inkedBefore = 0, far = 0, shown = 0;
        double total = 0;
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            Colour a = shifted[x, y], b = baked[x, y];
            if (a == Sky && b == Sky) continue;
            shown++;
            var d = Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B)));
            total += d;
            if (d > 96) far++;
            if (b.R + b.G + b.B < 200) inked++;
            if (a.R + a.G + a.B < 200) inkedBefore++;
        }
        Assert.True(inkedBefore > 200, $"outline pixels before: {inkedBefore}");
        Assert.True(inked >= inkedBefore * 0.88 && inked <= inkedBefore * 1.12, $"outline pixels {inked}, before {inkedBefore}");
        Assert.True(total / shown < 10, $"mean difference {total / shown:F1} over {shown} pixels");
        Assert.True(far <= shown / 100, $"{far} of {shown} pixels far from before");
    }

    /// <summary>
    /// The outline reaches 6 % of the size past the letter at every size (the shifted copies
    /// rounded that to whole pixels, so a 25-pixel label had two and a 23-pixel one one).
    /// </summary>
    [WindowTheory]
    [InlineData(21f)]
    [InlineData(25f)]
    [InlineData(31f)]
    [InlineData(42f)]
    [InlineData(75f)]
    [InlineData(150f)]
    public void An_outline_is_six_hundredths_of_the_size_thick(float size)
    {
        fx.Show(Stage());
        var at = new Vector2(40, 30);
        var shot = Overlaid(h => h.Text.DrawOutlined("I", at, size, Cream, Ink));
        // Across the middle of the stem: sky, then the outline, then the letter.
        var y = (int)(at.Y + size * 0.55f);
        int start = -1, fill = -1;
        double reach = 0;
        for (var x = (int)at.X - 20; x < at.X + size; x++)
        {
            var p = shot[x, y];
            if (fill < 0 && p.R > 200 && p.G > 200 && p.B > 180 && p.B < 235) { fill = x; break; }
            if (p == Sky) continue;
            if (start < 0) start = x;
            reach += Math.Min(1.0, (Sky.R - p.R) / (double)(Sky.R - Ink.R)); // coverage of the ink over the sky
        }
        Assert.True(start > 0 && fill > start, $"no outline found across the stem (start {start}, letter {fill})");
        Assert.InRange(reach, size * 0.06 - 0.75, size * 0.06 + 0.75);
    }

    [WindowFact]
    public void A_letter_the_font_lacks_is_drawn_and_measured_as_a_question_mark()
    {
        fx.Show(Stage());
        var text = fx.Host.Text;
        Assert.False(fx.Host.Fonts.HasGlyph('字'));
        Assert.True(fx.Host.Fonts.HasGlyph('ß') && fx.Host.Fonts.HasGlyph('€') && fx.Host.Fonts.HasGlyph('…'));
        // A letter beyond the 16-bit range is one question mark, not two halves.
        Assert.Equal(text.MeasureText("a?b", 40f), text.MeasureText("a字b", 40f));
        Assert.Equal(text.MeasureText("a?b", 40f), text.MeasureText("a\U0001F600b", 40f));
        var at = new Vector2(30, 40);
        var lacking = Overlaid(h => h.Text.DrawOutlined("a字\U0001F600b", at, 40f, Cream, Ink));
        var marks = Overlaid(h => h.Text.DrawOutlined("a??b", at, 40f, Cream, Ink));
        for (var y = 20; y < 110; y++)
        for (var x = 10; x < 250; x++)
            Assert.Equal(marks[x, y], lacking[x, y]);
    }

    /// <summary>Groups of a rounded panel, a bar, an outlined and a shadowed label, a pie fill and a still icon, as many as asked.</summary>
    private static Action<Scene> Groups(int count) => Stage((s, c) =>
    {
        for (var i = 0; i < count; i++)
        {
            var y = 1700f - i * 150f;
            Put(s, c, new RectF(60, y, 600, 120), new UIImage { Color = new Colour(60, 80, 120, 200), CornerRadius = 40 });
            Put(s, c, new RectF(80, y + 10, 300, 20), new UIImage { Color = new Colour(240, 90, 140) });
            Put(s, c, new RectF(80, y + 30, 500, 80), new UILabel { Text = $"Level {i}", FontSize = 60, Color = Cream, Effect = TextEffect.Outline, EffectColor = Ink });
            Put(s, c, new RectF(700, y, 300, 80), new UILabel { Text = "Über", FontSize = 50, Color = Cream, Effect = TextEffect.Shadow, EffectColor = Ink });
            Put(s, c, new RectF(900, y, 100, 100), new UIImage { Color = new Colour(250, 200, 40), FillMethod = FillMethod.Radial360, FillAmount = 0.6f, CornerRadius = 50 });
            Put(s, c, new RectF(600, y + 20, 80, 80), new UIImage { Shape = ImageShape.HeartCurve, Paint = new Colour(250, 110, 150), OutlineWidth = 4, OutlineColour = Ink });
        }
    });

    [WindowFact]
    public void Labels_panels_fills_and_icons_share_a_batch_or_two_however_many_there_are()
    {
        fx.Show(Groups(2));
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f); // the icons' pictures are painted by the second
        var few = fx.Host.UIDrawCalls;
        var fewQuads = fx.Host.UIGlyphQuads;
        fx.Show(Groups(10));
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f);
        Assert.True(fx.Host.UIGlyphQuads > fewQuads * 4, $"glyph quads: {fewQuads}, then {fx.Host.UIGlyphQuads}");
        Assert.Equal(40, fx.Host.UIRectangles); // a panel, a bar, a fill and an icon in each group
        // The text, panels and fills in one draw, the icons' pictures in another.
        Assert.InRange(few, 1, 2);
        Assert.Equal(few, fx.Host.UIDrawCalls);
    }

    /// <summary>Rimmed icons, solid and see-through; each stands still.</summary>
    private static Action<Scene> Icons(byte alpha) => Stage((s, c) =>
    {
        ImageShape[] shapes = [ImageShape.HeartCurve, ImageShape.RingedDisc, ImageShape.ArrowUp, ImageShape.TieredCone, ImageShape.Cross, ImageShape.HeartCurveLeftPiece];
        for (var i = 0; i < shapes.Length; i++)
            Put(s, c, new RectF(60.3f + i % 3 * 330f, 1500.7f - i / 3 * 330f, 150f + i * 17f, 140f + i * 11f), new UIImage
            {
                Shape = shapes[i], Paint = new Colour(250, 110, 150, alpha), OutlineWidth = 6f, OutlineColour = Ink, Color = Colour.White,
            });
    });

    [WindowTheory]
    [InlineData((byte)255)]
    [InlineData((byte)150)]
    public void A_still_icon_shows_the_same_pixels_from_its_picture_and_is_painted_once(byte alpha)
    {
        fx.Show(Icons(alpha));
        var before = fx.Host.UIIconPictureRenders;
        var painted = fx.Host.RunFrameAndCapture(1f / 60f); // the first frame paints them as they are
        for (var i = 0; i < 3; i++) fx.Host.RunFrame(1f / 60f);
        var rendered = fx.Host.UIIconPictureRenders - before;
        var shown = fx.Host.RunFrameAndCapture(1f / 60f);
        for (var i = 0; i < 10; i++) fx.Host.RunFrame(1f / 60f);
        // Solid icons get a picture each, see-through ones none; a steady screen paints no more.
        Assert.Equal(alpha == 255 ? 6 : 0, rendered);
        Assert.Equal(rendered, fx.Host.UIIconPictureRenders - before);
        var differing = 0;
        for (var y = 0; y < shown.Height; y++)
        for (var x = 0; x < shown.Width; x++)
        {
            Colour a = painted[x, y], b = shown[x, y];
            if (Math.Abs(a.R - b.R) > 2 || Math.Abs(a.G - b.G) > 2 || Math.Abs(a.B - b.B) > 2) differing++;
        }
        Assert.True(differing == 0, $"{differing} pixels differ between the painted icons and their pictures");
    }

    private static readonly ImageShape[] Movers = [ImageShape.RingedDisc, ImageShape.HeartCurve, ImageShape.HeartCurveLeftPiece, ImageShape.ArrowUp, ImageShape.TieredCone, ImageShape.Cross];

    /// <summary>
    /// Rimmed solid icons at <paramref name="t"/> of their way: moving by fractions of a pixel,
    /// growing from 80 to 112 units, every other one fading; the last only fades, where it stands.
    /// </summary>
    private static void Pose(List<UIImage> icons, float t, bool fade = true)
    {
        for (var i = 0; i < icons.Count; i++)
        {
            var still = i == icons.Count - 1;
            var size = still ? 100f : 80f + 32f * t;
            var at = still ? new Vector2(930.3f, 1200.6f) : new Vector2(90.3f + i * 160f + 37.7f * t, 1300.6f - 211.3f * t);
            icons[i].Owner.GetComponent<UIRect>()!.Place(Vector2.Zero, at, new Vector2(size, size * 0.9f));
            icons[i].Color = Colour.White.WithAlpha(Alpha(i, fade ? t : 0f));
        }
    }

    private static byte Alpha(int icon, float t) => (byte)(icon % 2 == 0 ? 255 : 255 - 120 * t);

    private Action<Scene> MovingIcons(List<UIImage> icons) => Stage((s, c) =>
    {
        icons.Clear();
        foreach (var shape in Movers)
            icons.Add(Put(s, c, new RectF(0, 0, 100, 90), new UIImage { Shape = shape, Paint = new Colour(240, 190, 60), OutlineWidth = 4f, OutlineColour = Ink, Color = Colour.White }));
        Pose(icons, 0f);
    });

    [WindowFact]
    public void Icons_that_move_grow_and_fade_are_drawn_from_a_picture_of_each_size_class_and_look_as_painted()
    {
        var icons = new List<UIImage>();
        // Where they end, solid, painted as they are (the first frame an icon is seen); a fading
        // icon should look like that faded as one layer over the sky.
        fx.Show(MovingIcons(icons));
        Pose(icons, 1f, fade: false);
        var painted = fx.Host.RunFrameAndCapture(1f / 60f);
        // Which icon a column shows: they stand side by side, left to right.
        var owner = new int[painted.Width];
        for (int x = 0, seen = -1, inside = 0; x < painted.Width; x++)
        {
            var any = 0;
            for (var y = 0; y < painted.Height && any == 0; y++) any = painted[x, y] != Sky.WithAlpha(painted[x, y].A) ? 1 : 0;
            if (any == 1 && inside == 0) seen++;
            inside = any;
            owner[x] = Math.Max(0, seen);
        }

        fx.Show(MovingIcons(icons));
        fx.Host.RunFrame(1f / 60f);
        var before = fx.Host.UIIconPictureRenders;
        const int Frames = 40;
        for (var f = 1; f < Frames; f++)
        {
            Pose(icons, f / (float)Frames);
            fx.Host.RunFrame(1f / 60f);
        }
        Pose(icons, 1f);
        var shown = fx.Host.RunFrameAndCapture(1f / 60f);
        // 80 to 112 units crosses a size class on this screen: two pictures each at most, not one a frame.
        var rendered = fx.Host.UIIconPictureRenders - before;
        Assert.InRange(rendered, Movers.Length, 2 * Movers.Length);

        int covered = 0, differing = 0;
        for (var y = 0; y < shown.Height; y++)
        for (var x = 0; x < shown.Width; x++)
        {
            Colour solid = painted[x, y], b = shown[x, y];
            var k = Alpha(owner[x], 1f) / 255f;
            var a = new Colour((byte)MathF.Round(Sky.R + (solid.R - Sky.R) * k), (byte)MathF.Round(Sky.G + (solid.G - Sky.G) * k), (byte)MathF.Round(Sky.B + (solid.B - Sky.B) * k));
            if (solid != Sky.WithAlpha(solid.A) || b != Sky.WithAlpha(b.A)) covered++;
            if ((Math.Abs(a.R - b.R) > 24 || Math.Abs(a.G - b.G) > 24 || Math.Abs(a.B - b.B) > 24) && !NearEdge(painted, x, y)) differing++;
        }
        // Filtered edges (and the rims, a pixel or two wide) differ by a fraction of a pixel; away from them the shapes, paint and fade are the same.
        Assert.True(covered > 4000, $"only {covered} pixels show icons");
        Assert.True(differing < covered / 200, $"{differing} of {covered} icon pixels away from an edge differ between painting and the pictures");
    }

    /// <summary>Whether an edge of the painted picture lies within two pixels of (x, y).</summary>
    private static bool NearEdge(ScreenCapture c, int x, int y)
    {
        var first = c[x, y];
        for (var dy = -2; dy <= 2; dy++)
        for (var dx = -2; dx <= 2; dx++)
        {
            int px = Math.Clamp(x + dx, 0, c.Width - 1), py = Math.Clamp(y + dy, 0, c.Height - 1);
            if (c[px, py] != first) return true;
        }
        return false;
    }
}
