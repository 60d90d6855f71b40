using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Physics;

/// <summary>Where a ray met a collider. <see cref="Object"/> owns the body (or the lone collider) that was hit.</summary>
public readonly record struct RaycastHit(SceneObject Object, Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
