using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// Supplies the pose an object is drawn at when it differs from its transform: physics
/// bodies drawn between their last two step poses, say. Register one in the engine's
/// services; drawing and the camera brain then use it. Children of an overridden object
/// follow it through their local transforms.
/// </summary>
public interface IPoseProvider
{
    /// <summary>True and the world matrix to draw when <paramref name="obj"/> has its own drawn pose.</summary>
    bool TryGetWorldMatrix(SceneObject obj, out Matrix4x4 world);
}
