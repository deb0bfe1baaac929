/*
 * Checks that work queued with MainThread.Post runs in order on the frame thread, either at the
 * start of a host's frame or in a direct RunPending call, and that neither a nested post nor a
 * throwing handler disturbs the rest.
 */
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class MainThreadTests
{
    [Fact]
    public void Work_posted_from_workers_runs_in_order_on_the_frame_thread_at_the_start_of_the_next_frame()
    {
        using var host = new HeadlessHost(_ => { });
        host.Step();
        var ran = new List<(int Value, int Thread, long Frame)>();
        var workers = Enumerable.Range(0, 3).Select(i => new Thread(() => MainThread.Post(() =>
            ran.Add((i, Environment.CurrentManagedThreadId, host.Scene.Time.FrameCount))))).ToList();
        // Joining each worker before starting the next fixes the order of the posts, which the 0,
        // 1, 2 below relies on.
        foreach (var w in workers) { w.Start(); w.Join(); }
        Assert.Empty(ran);

        host.Step();
        Assert.Equal([0, 1, 2], ran.Select(r => r.Value));
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        Assert.All(ran, r => Assert.Equal(1, r.Frame));   // before the frame counted itself
        Assert.True(MainThread.IsCurrent);
    }

    [Fact]
    public void Work_posted_while_the_hand_over_runs_waits_a_frame_and_a_failure_costs_one_line()
    {
        using var warnings = new CapturedWarnings();
        int later = 0, after = 0;
        MainThread.Post(() => MainThread.Post(() => later++));
        MainThread.Post(() => throw new InvalidOperationException("broken handler"));
        MainThread.Post(() => after++);

        MainThread.RunPending();
        // The nested post is still waiting, while the handler queued after the throwing one has
        // run.
        Assert.Equal((0, 1), (later, after));
        Assert.Contains("broken handler", Assert.Single(warnings.Lines));
        MainThread.RunPending();
        Assert.Equal(1, later);
    }
}
