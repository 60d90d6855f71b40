/*
 * Selects how a camera's view volume is sized: field of view or orthographic size.
 */
namespace Featherdrop.Platform.Rendering;

public enum CameraProjection
{
    Perspective,
    Orthographic,
}
