using HoopHop.Baskets;
using HoopHop.Daily;

namespace HoopHop.Tests.Daily;

[Collection("Store")]
public sealed class DailyReplayTests
{
    [Fact]
    public void A_recorded_daily_run_replays_frame_for_frame_with_the_same_score()
    {
        byte[] replay;
        IReadOnlyList<ulong> live;
        long score;
        int throws;
        using (var run = new DailyRunScript())
        {
            run.PlayTheRun();
            Assert.True(HitIntoTheBasket.points >= 2, "the script's throws land");
            Assert.Equal(1, run.Ads.Video.Shows);
            replay = run.Replay();
            live = run.Hashes;
            score = run.Watch.Score;
            throws = run.Watch.Throws;
        }

        var replayed = DailyReplayer.Replay(replay, hashes: true);

        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal(DailyRunScript.Day, replayed.Day);
        Assert.Equal(live.Count, replayed.Frames);
        Assert.Equal(live, replayed.Hashes);
        Assert.Equal(score, replayed.Score);
        Assert.Equal(throws, replayed.Throws);
        Assert.Equal(5, throws);
    }

    [Fact]
    public void Two_verifier_processes_replay_the_live_run_to_the_same_hash_at_every_frame()
    {
        byte[] replay;
        string[] live;
        long score;
        int throws;
        using (var run = new DailyRunScript())
        {
            run.PlayTheRun();
            replay = run.Replay();
            live = run.Hashes.Select(h => h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            score = run.Watch.Score;
            throws = run.Watch.Throws;
        }

        using var first = new VerifierProcess();
        using var second = new VerifierProcess();
        var (a, aHashes) = first.Verify(replay);
        // The same process again: its state is put back between requests.
        var (again, againHashes) = first.Verify(replay);
        var (b, bHashes) = second.Verify(replay);

        foreach (var (result, hashes) in new[] { (a, aHashes), (again, againHashes), (b, bHashes) })
        {
            Assert.True(result.Ok, result.Reason);
            Assert.Equal(HoopHop.Contracts.Daily.DailyCourse.ToWire(DailyRunScript.Day), result.Day);
            Assert.Equal(score, result.Score);
            Assert.Equal(throws, result.Throws);
            Assert.Equal(live.Length, result.Frames);
            Assert.Equal(live, hashes);
        }
    }
}
