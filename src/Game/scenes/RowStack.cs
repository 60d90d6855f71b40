using System.Numerics;
using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Lays a panel's rows out top to bottom, centred between <see cref="Top"/> and
/// <see cref="Bottom"/>, each row's shown pieces side by side and centred: a piece that is
/// hidden (a link with no address, a list with nothing in it) leaves no hole. Pieces are
/// centre-anchored children of the panel; the row keeps each piece's own size.
/// </summary>
public sealed class RowStack : Component, IFrameUpdate
{
    public SceneObject[][] Rows = [];

    /// <summary>The top and bottom of the rows' space, as offsets from the panel's centre.</summary>
    public float Top;
    public float Bottom;

    /// <summary>Space between rows, and between the pieces of a row.</summary>
    public float Gap = 30f;
    public float Spacing = 20f;

    /// <summary>Laid out as it shows, so its first frame (and a tap in it) finds every piece in place.</summary>
    protected override void OnShown() => Arrange();

    public void OnFrame() => Arrange();

    public void Arrange()
    {
        var total = 0f;
        var shown = 0;
        foreach (var row in Rows)
        {
            var (width, height) = Measure(row);
            if (width <= 0f) continue;
            total += height;
            shown++;
        }
        if (shown == 0) return;
        total += Gap * (shown - 1);
        var y = (Top + Bottom) / 2f + total / 2f;
        foreach (var row in Rows)
        {
            var (width, height) = Measure(row);
            if (width <= 0f) continue;
            var x = -width / 2f;
            var centreY = y - height / 2f;
            foreach (var piece in row)
            {
                if (!piece.ActiveSelf || piece.GetComponent<UIRect>() is not { } rect) continue;
                rect.AnchoredPosition = new Vector2(x + rect.SizeDelta.X / 2f, centreY);
                x += rect.SizeDelta.X + Spacing;
            }
            y -= height + Gap;
        }
    }

    /// <summary>The width and height a row's shown pieces take; no width when none shows.</summary>
    private (float Width, float Height) Measure(SceneObject[] row)
    {
        var width = 0f;
        var height = 0f;
        var pieces = 0;
        foreach (var piece in row)
        {
            if (!piece.ActiveSelf || piece.GetComponent<UIRect>() is not { } rect) continue;
            width += rect.SizeDelta.X;
            height = MathF.Max(height, rect.SizeDelta.Y);
            pieces++;
        }
        return pieces == 0 ? (0f, 0f) : (width + Spacing * (pieces - 1), height);
    }
}
