namespace Featherdrop.Platform.Rendering;

/// <summary>
/// A component that adds to the frame's draw list beyond mesh renderers: particle effects
/// hand over their live particles here. Called only while its object is shown and it is enabled.
/// </summary>
public interface IRenderContributor
{
    void Contribute(RenderList list);
}
