using System.Numerics;

namespace Featherdrop.Platform.Rendering;

/// <summary>
/// How deep a picture reaches: along a grid of sight lines through it, the nearest drawn shape
/// each line meets (by its bounding box), and the farthest of those. A line that meets nothing
/// (the sky) shows nothing a shadow could fall on and does not count; a picture where no line
/// meets anything reaches the limit. A shadow map fitted to this depth spends its texels on what
/// the picture shows: a close-up gets fine shadows, a long view keeps its reach.
/// </summary>
internal static class SightDepth
{
    /// <summary>Sight lines across and down the picture.</summary>
    public const int LinesPerSide = 5;

    /// <summary>
    /// The depth along the view's forward axis, up to <paramref name="limit"/>, at which the last
    /// of the sight lines of <paramref name="view"/> that meet a shape of <paramref name="items"/>
    /// meets its first. An orthographic view gets the limit.
    /// </summary>
    public static float Of(in CameraView view, bool orthographic, ReadOnlySpan<RenderItem> items, float limit)
    {
        if (orthographic || !(limit > 0f)) return limit;
        var pose = view.Pose;
        var forward = Vector3.Normalize(pose.Forward);
        var up = Vector3.Normalize(pose.Up);
        var right = Vector3.Cross(up, forward);
        var tanHeight = MathF.Tan(Math.Clamp(pose.FieldOfView, 0.01f, 179.9f) * MathF.PI / 360f);
        var tanWidth = tanHeight * view.Aspect;
        if (!float.IsFinite(tanHeight) || !float.IsFinite(tanWidth)) return limit;

        const int count = LinesPerSide * LinesPerSide;
        Span<Vector3> lines = stackalloc Vector3[count];
        Span<float> nearest = stackalloc float[count];
        for (var i = 0; i < LinesPerSide; i++)
        for (var j = 0; j < LinesPerSide; j++)
        {
            // Just inside the picture's edges; each line has a forward part of 1, so a hit's
            // distance along it is its depth.
            var x = (i / (LinesPerSide - 1f) * 2f - 1f) * 0.97f;
            var y = (j / (LinesPerSide - 1f) * 2f - 1f) * 0.97f;
            lines[i * LinesPerSide + j] = forward + right * (x * tanWidth) + up * (y * tanHeight);
            nearest[i * LinesPerSide + j] = limit;
        }

        var origin = pose.Position;
        for (var n = 0; n < items.Length; n++)
        {
            ref readonly var item = ref items[n];
            var box = Bounds.OfShape(item.Shape, item.World);
            if (!view.Intersects(box)) continue;
            var min = box.Min;
            var max = box.Max;
            for (var k = 0; k < count; k++)
                if (TryEnter(origin, lines[k], min, max, out var t) && t < nearest[k]) nearest[k] = t;
        }

        var depth = -1f;
        for (var k = 0; k < count; k++)
            if (nearest[k] < limit) depth = MathF.Max(depth, nearest[k]);
        return depth < 0f ? limit : depth;
    }

    /// <summary>Where a line from outside a box first enters it; false when it misses, or starts inside (a shape round the camera hides nothing of the view's depth).</summary>
    private static bool TryEnter(Vector3 origin, Vector3 line, Vector3 min, Vector3 max, out float enter)
    {
        enter = 0f;
        var exit = float.PositiveInfinity;
        var inside = true;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = line[axis];
            var lo = min[axis];
            var hi = max[axis];
            if (o < lo || o > hi) inside = false;
            if (MathF.Abs(d) < 1e-8f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            var a = (lo - o) / d;
            var b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            enter = MathF.Max(enter, a);
            exit = MathF.Min(exit, b);
            if (enter > exit) return false;
        }
        return !inside && exit > 0f;
    }
}
