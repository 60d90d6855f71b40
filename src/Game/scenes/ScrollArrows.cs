using Featherdrop.Platform.Scenes;
using Featherdrop.Platform.UI;

/// <summary>
/// Arrows at a scroll view's edges that show while more lies that way; a tap on one slides
/// the strip to that end, for a player who does not think to drag.
/// </summary>
public sealed class ScrollArrows : Component, IFrameUpdate
{
    private const float Edge = 0.01f;

    public UIScrollView Scroll = null!;
    public SceneObject Left = null!;
    public SceneObject Right = null!;

    public void OnFrame()
    {
        if (Scroll is null) return;
        var more = Scroll.Overflow > 0f;
        var at = Scroll.HorizontalNormalizedPosition;
        Left.SetActive(more && at > Edge);
        Right.SetActive(more && at < 1f - Edge);
    }

    public void ToStart() => Scroll.HorizontalNormalizedPosition = 0f;

    public void ToEnd() => Scroll.HorizontalNormalizedPosition = 1f;
}
