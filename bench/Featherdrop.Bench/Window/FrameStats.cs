/*
 * Turns raw frame times into five figures and carries them between processes as text: From sorts a
 * copy of the times, and Format and Parse must keep the same field order and the invariant
 * culture.
 */
using System.Diagnostics;
using System.Globalization;

namespace Featherdrop.Bench.Window;

/// <summary>One variant's figures, passed from a child process as one line.</summary>
public sealed record FrameStats(double MedianMs, double P95Ms, double FirstFrameMs, double PeakMb, double AllocatedPerFrame)
{
    public static FrameStats From(double[] frameMs, double firstFrameMs, double allocatedPerFrame)
    {
        var sorted = (double[])frameMs.Clone();
        Array.Sort(sorted);
        var median = sorted[sorted.Length / 2];
        // Nearest-rank percentile: 600 frames give index 570 - 1 = 569, while the median takes
        // index 300, the upper of the middle two. An empty array throws at the median.
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(sorted.Length * 0.95) - 1)];
        var peak = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        return new FrameStats(median, p95, firstFrameMs, peak, allocatedPerFrame);
    }

    public string Format() => string.Join(' ', new[] { MedianMs, P95Ms, FirstFrameMs, PeakMb, AllocatedPerFrame }
        .Select(v => v.ToString("R", CultureInfo.InvariantCulture)));

    public static FrameStats Parse(string line)
    {
        var v = line.Trim().Split(' ').Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        return new FrameStats(v[0], v[1], v[2], v[3], v[4]);
    }
}
