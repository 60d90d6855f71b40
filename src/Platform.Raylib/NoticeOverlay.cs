using System.Numerics;
using Featherdrop.Platform.Raylib.Text;
using Featherdrop.Platform.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Featherdrop.Platform.Raylib;

/// <summary>
/// Draws the engine's notices as a strip of lines along the top of the picture, over the scene
/// and its UI. The strip shows for <see cref="ShowSeconds"/> after the lines change, then gets
/// out of the game's way: a notice is said once, not kept over the score.
/// </summary>
internal sealed class NoticeOverlay
{
    public const double ShowSeconds = 8;

    private const float DesignSize = 17f; // in 540-wide design units
    private static readonly Colour Ink = new(255, 236, 170);
    private static readonly Color Backing = new(0, 0, 0, 190);

    private IReadOnlyList<string>? _lines;
    private double _since;

    /// <param name="now">Unscaled engine seconds, so a paused game still counts the time down.</param>
    public void Draw(TextRenderer text, Rectangle area, IReadOnlyList<string> lines, double now)
    {
        // The notices board hands out a new list whenever a line comes or goes.
        if (!ReferenceEquals(lines, _lines))
        {
            _lines = lines;
            _since = now;
        }
        if (lines.Count == 0 || now - _since > ShowSeconds) return;

        var scale = area.Width / 540f;
        var pad = 6f * scale;
        var y = area.Y;
        for (var i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var size = DesignSize * scale;
            // A long line shrinks to fit the width rather than running off the picture.
            var width = text.MeasureText(line, size).X;
            var room = area.Width - 2f * pad;
            if (width > room && width > 0f) size *= room / width;
            var height = size + 2f * pad;
            DrawRectangleRec(new Rectangle(area.X, y, area.Width, height), Backing);
            text.DrawText(line, new Vector2(area.X + area.Width / 2f, y + height / 2f), size, Ink, TextAlign.Centre);
            y += height;
        }
    }
}
