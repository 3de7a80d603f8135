using System.Globalization;

namespace SmallCity.Platform;

/// <summary>
/// Frame times and draw calls over a run, for the summary printed at exit. The first frames (uploads, batching,
/// shader compiles) are left out; the buffers are made up front so recording allocates nothing.
/// </summary>
internal sealed class FrameStats
{
    public const int WarmUp = 30;

    double[] times = new double[4096];
    int[] draws = new int[4096];
    int count, seen;

    public void Record(double milliseconds, int drawCalls)
    {
        if (++seen <= WarmUp) return;
        if (count == times.Length)
        {
            Array.Resize(ref times, count * 2);
            Array.Resize(ref draws, count * 2);
        }
        times[count] = milliseconds;
        draws[count] = drawCalls;
        count++;
    }

    public int Count => count;

    public double Percentile(double p) => Percentile(times.AsSpan(0, count), p);

    public static double Percentile(ReadOnlySpan<double> values, double p)
    {
        if (values.IsEmpty) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    public string Summary(bool uncapped)
    {
        if (count == 0) return $"frame ms: too few frames (the first {WarmUp} are warm-up)";
        var d = new double[count];
        for (int i = 0; i < count; i++) d[i] = draws[i];
        return string.Create(CultureInfo.InvariantCulture,
            $"frame ms: median {Percentile(50):0.00} p95 {Percentile(95):0.00}, draw calls {Percentile(d, 50):0} (max {Percentile(d, 100):0}), {count} frames{(uncapped ? ", uncapped" : ", capped at 60 fps")}");
    }
}
