using System.Globalization;
using Featherdrop.Platform.Rendering;

namespace Featherdrop.Platform.UI;

/// <summary>A line or block of text. Font size is in canvas units (the height of a line).</summary>
public sealed class UILabel : UIGraphic
{
    private string _text = "";
    private int _lastInt;
    private bool _showsInt;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (ReferenceEquals(value, _text) || value == _text) return;
            _text = value;
            _showsInt = false;
        }
    }

    public float FontSize { get; set; } = 48f;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public TextVerticalAlign VerticalAlign { get; set; } = TextVerticalAlign.Middle;

    /// <summary>An outline or drop shadow drawn in <see cref="EffectColor"/> beneath the text.</summary>
    public TextEffect Effect { get; set; }

    public Colour EffectColor { get; set; } = Colour.Black;

    /// <summary>Shows a whole number; makes a new string only when the number changes, so counters set every frame cost nothing.</summary>
    public void SetText(int value)
    {
        if (_showsInt && value == _lastInt) return;
        _text = value.ToString(CultureInfo.InvariantCulture);
        _lastInt = value;
        _showsInt = true;
    }

    public void SetText(string value) => Text = value;
}
