namespace Featherdrop.Platform.Rendering;

/// <summary>The shadow type of a light.</summary>
public enum LightShadows
{
    None,
    Hard,
}
