using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Daily.Replays;
using HoopHop.Platform.Hosting;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Server.Testing;

/// <summary>A daily run the game recorded: its replay bytes and what the run reached.</summary>
public sealed record RecordedRun(byte[] Replay, long Score, int Throws, int Frames);

/// <summary>
/// Daily runs played headless and recorded as the game records them: PLAY, then throws aimed at the
/// basket to reach, one after another, until the count asked for or a miss. The game's state is one per
/// process, so runs are recorded one at a time.
/// </summary>
public static class DailyRuns
{
    private static readonly Lock Gate = new();

    /// <param name="idleFrames">Frames on the menu before PLAY: runs that differ by them are the same run in other bytes.</param>
    public static RecordedRun Record(DateOnly day, int throws, int idleFrames = 1)
    {
        lock (Gate)
        {
            var watch = new DailyRunWatch();
            using var host = HeadlessGame.StartDaily(new GameSession(), day);
            var recorder = (ReplayRecorder)host.Scene.FrameTap!; // a daily scene records itself from its first frame
            void Step(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Step();
                    watch.AfterFrame();
                }
            }

            Step(Math.Max(1, idleFrames));
            if (!host.PressButton("PlayButton"))
                throw new InvalidOperationException("the menu has no PLAY");
            watch.AfterFrame();
            Step(64);
            for (var t = 0; t < throws && SwipeScriptImitation.isReady; t++)
            {
                if (!ThrowAtTheNextBasket(host, watch))
                    break;
            }
            Step(30);
            return new RecordedRun(recorder.ToBytes(), watch.Score, watch.Throws, watch.Frames);
        }
    }

    /// <summary>A drag that moves the aim onto the next basket, released; then the flight until the ball rests. False on a miss.</summary>
    private static bool ThrowAtTheNextBasket(HeadlessHost host, DailyRunWatch watch)
    {
        var target = host.Scene.Find("Target")!.Transform.Position;
        var delta = HitIntoTheBasket.instance!.Transform.Position - target;
        var from = new Vector2(270, 300);
        var to = from + new Vector2(delta.X, delta.Z) * 100f;
        host.TouchBegin(from);
        watch.AfterFrame();
        for (var i = 1; i <= 8; i++)
        {
            host.TouchMove(Vector2.Lerp(from, to, i / 8f));
            watch.AfterFrame();
        }
        host.TouchEnd();
        watch.AfterFrame();
        var continueMenu = host.Scene.FindIncludingInactive("ContinueMenu")!;
        for (var f = 0; f < 240; f++)
        {
            host.Step();
            watch.AfterFrame();
            if (continueMenu.ActiveInHierarchy)
                return false;
            if (f > 5 && SwipeScriptImitation.isReady && BallPurchaseManager.rbBall_m!.IsKinematic)
                return true;
        }
        return false;
    }
}
