using System.Numerics;
using Featherdrop.Platform.Scenes;

namespace Featherdrop.Platform.Animation;

/// <summary>
/// Moves its target through world poses: before the first key it sits on the first, after the
/// last on the last, in between the position is lerped and the rotation slerped by the
/// arriving key's ease. Keys at the same time make a cut.
/// </summary>
public sealed class CutsceneTransformTrack : CutsceneTrack
{
    private readonly List<CutsceneKey> _keys = [];

    internal CutsceneTransformTrack(SceneObject? target) : base(target) { }

    /// <summary>Keys in time order.</summary>
    public IReadOnlyList<CutsceneKey> Keys => _keys;

    public CutsceneTransformTrack Key(float seconds, Vector3 position, Quaternion rotation, Ease ease = Ease.Linear)
    {
        if (!float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        var key = new CutsceneKey(MathF.Max(seconds, 0f), position, Quaternion.Normalize(rotation), ease);
        var at = _keys.Count;
        while (at > 0 && _keys[at - 1].Seconds > key.Seconds) at--; // after equal times: later keys win a cut
        _keys.Insert(at, key);
        return this;
    }

    /// <summary>A key with the rotation in degrees about x, y and z, as <see cref="Transform.FromEulerDegrees"/>.</summary>
    public CutsceneTransformTrack Key(float seconds, Vector3 position, Vector3 eulerDegrees, Ease ease = Ease.Linear) =>
        Key(seconds, position, Transform.FromEulerDegrees(eulerDegrees), ease);

    /// <summary>The pose at <paramref name="seconds"/>; false when there are no keys.</summary>
    public bool Sample(float seconds, out Vector3 position, out Quaternion rotation)
    {
        var n = _keys.Count;
        if (n == 0)
        {
            position = Vector3.Zero;
            rotation = Quaternion.Identity;
            return false;
        }
        if (seconds <= _keys[0].Seconds) return Pose(_keys[0], out position, out rotation);
        if (seconds >= _keys[n - 1].Seconds) return Pose(_keys[n - 1], out position, out rotation);

        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_keys[mid].Seconds <= seconds) lo = mid;
            else hi = mid;
        }
        var a = _keys[lo];
        var b = _keys[hi];
        var span = b.Seconds - a.Seconds;
        var e = Easing.Evaluate(b.Ease, span > 0f ? (seconds - a.Seconds) / span : 1f);
        position = Vector3.Lerp(a.Position, b.Position, e);
        rotation = Quaternion.Normalize(Quaternion.Slerp(a.Rotation, b.Rotation, e));
        return true;
    }

    internal override bool Evaluate(CutscenePlayer player, SceneObject? target, float seconds, ref int state)
    {
        if (SceneObject.Exists(target) && Sample(seconds, out var position, out var rotation))
            target!.Transform.SetPositionAndRotation(position, rotation);
        return true;
    }

    private static bool Pose(in CutsceneKey key, out Vector3 position, out Quaternion rotation)
    {
        position = key.Position;
        rotation = key.Rotation;
        return true;
    }
}
