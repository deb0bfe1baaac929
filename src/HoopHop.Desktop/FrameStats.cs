using System.Diagnostics;
using System.Globalization;

namespace HoopHop.Desktop;

/// <summary>A count of frames and their median, 99th percentile and mean, in milliseconds.</summary>
internal readonly record struct FrameFigures(int Frames, double MeanMs, double P50Ms, double P99Ms)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"frames: {Frames}, mean {MeanMs:F2} ms, p50 {P50Ms:F2} ms, p99 {P99Ms:F2} ms");
}

/// <summary>
/// The window's frame times: each from the frame's start to its buffer swap (the game's step, its
/// drawing and the swap; see <see cref="DesktopFrame"/>). With HOOPHOP_FRAME_STATS=1 the window runs
/// uncapped and prints them at quit, for comparing the cost of a change; the window benchmark counts
/// its frames with the same counter.
/// </summary>
internal sealed class FrameStats
{
    public const string Variable = "HOOPHOP_FRAME_STATS";

    private readonly long[] ticks = new long[1 << 16];
    private int count;

    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable(Variable) == "1" ? new FrameStats() : null;

    public int Count => count;

    public void Add(long frameTicks)
    {
        if (count < ticks.Length) ticks[count++] = frameTicks;
    }

    public void Clear() => count = 0;

    /// <summary>The figures of the frames counted, leaving out the first <paramref name="skip"/>.</summary>
    public FrameFigures Figures(int skip = 0)
    {
        skip = Math.Clamp(skip, 0, count);
        int n = count - skip;
        if (n == 0) return default;
        var sorted = ticks.AsSpan(skip, n).ToArray();
        Array.Sort(sorted);
        double ms = 1000.0 / Stopwatch.Frequency;
        double sum = 0;
        foreach (var t in sorted) sum += t;
        return new FrameFigures(n, sum / n * ms, sorted[(n - 1) / 2] * ms, sorted[Math.Max(0, (int)Math.Ceiling(n * 0.99) - 1)] * ms);
    }

    /// <summary>Prints the figures, the first second (window start-up and shader compiles) left out.</summary>
    public void Report(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var figures = Figures(Math.Min(count / 4, 60));
        if (figures.Frames > 0) output.WriteLine(figures.ToString());
    }
}
