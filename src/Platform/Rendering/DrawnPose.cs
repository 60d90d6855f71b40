using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Rendering;

/// <summary>World matrices as drawn: the transform's, unless a pose provider overrides the object or a parent.</summary>
public static class DrawnPose
{
    public static Matrix4x4 WorldMatrix(SceneObject obj, IPoseProvider? poses)
    {
        if (poses is null) return obj.Transform.WorldMatrix;
        if (poses.TryGetWorldMatrix(obj, out var own)) return own;
        var parent = obj.Parent;
        if (parent is null) return obj.Transform.WorldMatrix;
        return LocalMatrix(obj.Transform) * WorldMatrix(parent, poses);
    }

    public static Matrix4x4 LocalMatrix(Transform t) =>
        Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
}
