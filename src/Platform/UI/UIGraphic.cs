using Featherdrop.Platform.Rendering;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// Something the host draws in the rectangle of its object's <see cref="UIRect"/>: an image or
/// a label. A graphic that <see cref="BlocksPointer"/> is a hit target: a tap on it goes to the
/// nearest button, slider or scroll view on its object or above, and never to what lies beneath.
/// </summary>
public abstract class UIGraphic : Component
{
    [NonCloned] private UIRect? _rect;

    public Colour Color { get; set; } = Colour.White;

    /// <summary>Takes the pointer (images do by default, labels do not).</summary>
    public bool BlocksPointer { get; set; }

    /// <summary>The rectangle on the same object; a graphic without one is not drawn.</summary>
    public UIRect? Rect => UIRect.Find(this, ref _rect);
}
