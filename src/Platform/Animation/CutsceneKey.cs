using System.Numerics;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// A world pose at a time of a <see cref="CutsceneTransformTrack"/>. <see cref="Ease"/> shapes
/// the stretch that arrives at this key from the one before.
/// </summary>
public readonly record struct CutsceneKey(float Seconds, Vector3 Position, Quaternion Rotation, Ease Ease);
