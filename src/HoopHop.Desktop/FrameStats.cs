using System.Diagnostics;
using System.Globalization;

namespace HoopHop.Desktop;

/// <summary>
/// With HOOPHOP_FRAME_STATS=1 the window runs uncapped and prints, at quit, how long its frames
/// took (logic, drawing and the buffer swap), for comparing the cost of a change.
/// </summary>
internal sealed class FrameStats
{
    private readonly long[] ticks = new long[1 << 16];
    private int count;

    public static FrameStats? FromEnvironment() =>
        Environment.GetEnvironmentVariable("HOOPHOP_FRAME_STATS") == "1" ? new FrameStats() : null;

    public void Add(long frameTicks)
    {
        if (count < ticks.Length) ticks[count++] = frameTicks;
    }

    public void Report(TextWriter output)
    {
        // The first second is window start-up and shader compiles, not steady frames.
        int skip = Math.Min(count / 4, 60);
        int n = count - skip;
        if (n <= 0) return;
        var span = ticks.AsSpan(skip, n);
        span.Sort();
        double ms = 1000.0 / Stopwatch.Frequency;
        double mean = 0;
        foreach (var t in span) mean += t;
        mean = mean / n * ms;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frames: {n}, mean {mean:F2} ms, median {span[n / 2] * ms:F2} ms, p95 {span[(int)(n * 0.95)] * ms:F2} ms"));
    }
}
