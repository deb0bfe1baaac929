/*
 * Feeds FrameStats made-up frame times and checks the count, mean, median and 99th percentile,
 * first as numbers from Figures and then as the line Report prints.
 */
using System.Diagnostics;
using HoopHop.Desktop;

namespace HoopHop.Tests.Desktop;

/// <summary>The window's frame counter, which the game prints with HOOPHOP_FRAME_STATS=1 and the window benchmark reads.</summary>
public class FrameStatsTests
{
    /// <summary>
    /// Add takes Stopwatch ticks, whose length depends on the machine, so milliseconds are
    /// converted here.
    /// </summary>
    private static long Ms(double ms) => (long)Math.Round(ms * Stopwatch.Frequency / 1000.0);

    [Fact]
    public void The_median_and_the_99th_percentile_are_of_the_frames_counted_whatever_their_order()
    {
        var stats = new FrameStats();
        // 1 to 200 ms, shuffled.
        foreach (int ms in Enumerable.Range(1, 200).OrderBy(i => (i * 7919) % 211)) stats.Add(Ms(ms));

        // The values 1 to 200 make the ranks easy to read: the 100th is 100, the 198th is 198, and
        // the mean is 201 / 2.
        var all = stats.Figures();
        Assert.Equal(200, all.Frames);
        Assert.Equal(100, all.P50Ms, 3);
        Assert.Equal(198, all.P99Ms, 3);
        Assert.Equal(100.5, all.MeanMs, 3);

        var one = new FrameStats();
        one.Add(Ms(7));
        Assert.Equal((1, 7d, 7d), (one.Figures().Frames, one.Figures().P50Ms, one.Figures().P99Ms));
        // With no frames the figures are all zero, not a division by zero.
        Assert.Equal(default, new FrameStats().Figures());
    }

    [Fact]
    public void The_report_leaves_out_the_first_second_and_prints_the_median_and_the_99th_percentile()
    {
        var stats = new FrameStats();
        for (int i = 0; i < 60; i++) stats.Add(Ms(500));   // start-up: window, shaders
        // The mean is (296 × 4 + 4 × 9) / 300 = 4.07. The 99th percentile is the 297th of 300
        // sorted frames, the first of the four slow ones. A single start-up frame of 500 ms left
        // in would change the count and the mean.
        for (int i = 0; i < 300; i++) stats.Add(Ms(i < 296 ? 4 : 9));   // 1 % and a bit of slow frames
        var output = new StringWriter();
        stats.Report(output);
        Assert.Equal("frames: 300, mean 4.07 ms, p50 4.00 ms, p99 9.00 ms" + Environment.NewLine, output.ToString());
    }
}
