using Featherdrop.Platform.Scenes;

/// <summary>
/// Dims the screen under a modal panel while the panel shows: the dim is the sibling just
/// before the panel, so it lies over everything drawn earlier and under the panel. It sits on
/// the canvas, which stays shown, so it keeps watching while both are hidden.
/// </summary>
public sealed class ModalBackdrop : Component, IFrameUpdate
{
    public SceneObject Dim = null!;
    private SceneObject? _panel;

    public void OnFrame()
    {
        if (!SceneObject.Exists(Dim)) return;
        _panel ??= NextSibling(Dim);
        var show = SceneObject.Exists(_panel) && _panel!.ActiveSelf;
        if (Dim.ActiveSelf != show) Dim.SetActive(show);
    }

    /// <summary>The panel the dim lies under: the object made right after it.</summary>
    public static SceneObject? NextSibling(SceneObject obj)
    {
        var parent = obj.Parent;
        if (parent is null) return null;
        var next = obj.SiblingIndex + 1;
        return next < parent.ChildCount ? parent.GetChild(next) : null;
    }
}
