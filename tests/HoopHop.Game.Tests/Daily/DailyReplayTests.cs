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
}
