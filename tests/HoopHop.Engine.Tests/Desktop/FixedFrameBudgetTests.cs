/*
 * Drives FixedFrameBudget with made-up draw times: Take receives the real seconds since the last
 * draw and returns how many whole frames to run, leaving the remainder in Carry for the next call.
 * Results depend on the calls before them, so each test run builds its own budget.
 */
using HoopHop.Desktop;
using HoopHop.Platform.Timing;

namespace HoopHop.Tests.Desktop;

/// <summary>How many 1/60 s frames each draw of the window runs while a daily run plays on fixed frames.</summary>
public class FixedFrameBudgetTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>
    /// At 50 Hz each draw adds 1.2 frames, so 0.2, 0.4, 0.6 and 0.8 are left over until the fifth
    /// draw reaches 2.0 and runs two.
    /// </summary>
    [Theory]
    // Real time between draws, in sixtieths of a second, and the frames each draw runs.
    [InlineData("the first draw, at no time", new[] { 0.0, 0.0 }, new[] { 0, 0 })]
    [InlineData("60 Hz", new[] { 1.0, 1.0, 1.0, 1.0 }, new[] { 1, 1, 1, 1 })]
    [InlineData("120 Hz: every other draw", new[] { 0.5, 0.5, 0.5, 0.5, 0.5, 0.5 }, new[] { 0, 1, 0, 1, 0, 1 })]
    [InlineData("30 Hz: two a draw", new[] { 2.0, 2.0, 2.0 }, new[] { 2, 2, 2 })]
    [InlineData("50 Hz: the remainder carried", new[] { 1.2, 1.2, 1.2, 1.2, 1.2 }, new[] { 1, 1, 1, 1, 2 })]
    [InlineData("a hitch made up at once", new[] { 1.0, 2.6, 0.4, 1.0 }, new[] { 1, 2, 1, 1 })]
    [InlineData("a stall: four, and the rest let go", new[] { 30.0, 0.5, 0.5 }, new[] { 4, 0, 1 })]
    [InlineData("at the cap, a part frame kept", new[] { 4.5, 0.5 }, new[] { 4, 1 })]
    [InlineData("past the cap, nothing kept", new[] { 5.5, 0.5 }, new[] { 4, 0 })]
    [InlineData("a frame measured a hair short", new[] { 0.99999, 0.99999, 0.99999 }, new[] { 1, 1, 1 })]
    public void Each_draw_runs_the_whole_frames_real_time_asks_for_at_most_four(string timing, double[] draws, int[] frames)
    {
        var budget = new FixedFrameBudget();
        var ran = draws.Select(d => budget.Take(d * Frame)).ToArray();
        Assert.True(frames.SequenceEqual(ran), $"{timing}: ran [{string.Join(", ", ran)}], expected [{string.Join(", ", frames)}]");
        // Carry may dip just below zero because a frame a hair short still runs: three draws of
        // 0.99999 owe about 5e-7 s.
        Assert.InRange(budget.Carry, -1e-6, GameTime.FixedFrameTime);
    }

    [Theory]
    [InlineData(144.0)]
    [InlineData(75.0)]
    [InlineData(59.94)]
    [InlineData(24.0)]
    public void Over_a_minute_at_any_draw_rate_the_game_runs_sixty_frames_a_second_neither_skipping_nor_doubling(double hz)
    {
        var budget = new FixedFrameBudget();
        // The fixed seed makes each run draw the same jitter.
        var jitter = new Random(7);
        double real = 0;
        long frames = 0;
        while (real < 60.0)
        {
            // Draws a little early or late, as a real display's are.
            double dt = (1.0 / hz) * (0.8 + 0.4 * jitter.NextDouble());
            real += dt;
            frames += budget.Take(dt);
        }
        // The longest draw, 1.2 / 24 = 0.05 s, is three frames, so the cap of four drops nothing
        // here.
        long expected = (long)(real / GameTime.FixedFrameTime);
        Assert.InRange(frames, expected - 1, expected);
    }

    [Fact]
    public void Back_on_real_time_the_carry_goes()
    {
        var budget = new FixedFrameBudget();
        Assert.Equal(0, budget.Take(0.9 * Frame));
        budget.Reset();
        // Without the reset the carried 0.9 would make this 1.8 and run a frame.
        Assert.Equal(0, budget.Take(0.9 * Frame));
        Assert.Equal(1, budget.Take(0.2 * Frame));
    }
}
