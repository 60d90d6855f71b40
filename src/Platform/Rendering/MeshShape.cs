namespace Featherdrop.Platform.Rendering;

/// <summary>
/// The primitive shapes a <see cref="MeshRenderer"/> draws, each centred on its origin at
/// unit size: cube 1×1×1, sphere, cylinder and cone 1 across and 1 tall, capsule 1 across and
/// 2 tall, plane 1×1 in x and z facing up.
/// </summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Cone,
    Plane,
}
