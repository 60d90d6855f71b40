using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.UI;

/// <summary>
/// A picture of a model in the rectangle: the window host renders the shapes of
/// <see cref="Model"/>'s subtree off screen once, framed to fill the rectangle, and shows that
/// picture until <see cref="Refresh"/> asks for a new one (a headless host draws nothing). The
/// model root's own shown flag is ignored, so a hidden subtree, which the world does not draw,
/// can be pictured here; its children's flags still count.
/// </summary>
public sealed class UIModelView : UIGraphic
{
    private SceneObject? _model;

    public SceneObject? Model
    {
        get => _model;
        set
        {
            if (ReferenceEquals(_model, value)) return;
            _model = value;
            Refresh();
        }
    }

    /// <summary>The way the picture looks at the model, in the model root's space (normalised when used).</summary>
    public Vector3 ViewDirection { get; set; } = new(0.35f, -0.45f, 1f);

    /// <summary>The share of the rectangle the model fills along its longer side.</summary>
    public float Fill { get; set; } = 0.86f;

    /// <summary>Bumped by <see cref="Refresh"/>; the host renders again when it changes.</summary>
    public int Version { get; private set; }

    /// <summary>Asks the host for a new picture: the model, its framing or its colours changed.</summary>
    public void Refresh() => Version++;
}
