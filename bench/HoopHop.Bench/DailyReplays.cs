using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Daily.Replays;
using HoopHop.Platform.Hosting;
using HoopHop.Session;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Bench;

/// <summary>
/// What checking a posted daily run costs: replaying a recorded run of <see cref="Throws"/> throws from
/// its bytes, headless, as the verifier does (fresh state, the day's course, every frame). The replay's
/// size is printed once per run length when it is recorded.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class DailyReplays
{
    public static readonly DateOnly Day = new(2026, 12, 31);

    [Params(10, 50, 200)]
    public int Throws { get; set; }

    private byte[] replay = [];
    private long score;

    [GlobalSetup]
    public void Record()
    {
        replay = RecordRun(Throws, out score, out int frames);
        Console.WriteLine($"// daily run of {Throws} throws: {frames} frames, replay {replay.Length} bytes, score {score}");
    }

    [Benchmark]
    public long Replay()
    {
        var result = DailyReplayer.Replay(replay);
        BenchGame.Check(result.Ok && result.Score == score && result.Throws == Throws, $"the replay reached {result.Reason ?? result.Score.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        return result.Score;
    }

    /// <summary>
    /// Plays a daily run headless: PLAY on the day's course, then each throw aimed at the live basket's
    /// pocket, as the scene records itself from its first frame.
    /// </summary>
    public static byte[] RecordRun(int throws, out long score, out int frames)
    {
        var session = new GameSession();
        using var host = HeadlessGame.StartDaily(session, Day);
        var recorder = (ReplayRecorder)host.Scene.FrameTap!;
        var continueMenu = host.Scene.FindIncludingInactive("ContinueMenu")!;
        host.Step();
        BenchGame.Check(host.PressButton("PlayButton"), "no PLAY");
        host.Step(64);
        for (int t = 0; t < throws; t++)
        {
            var target = host.Scene.Find("Target")!.Transform.Position;
            var aim = HitIntoTheBasket.instance!.Transform.Position;
            var from = BenchGame.FingerStart;
            var to = from + new Vector2(aim.X - target.X, aim.Z - target.Z) * 100f;
            host.TouchBegin(from);
            for (int i = 1; i <= 6; i++) host.TouchMove(Vector2.Lerp(from, to, i / 6f));
            host.TouchEnd();
            for (int f = 0; f < 300; f++)
            {
                host.Step();
                BenchGame.Check(!continueMenu.ActiveInHierarchy, $"throw {t + 1} fell");
                if (f > 5 && SwipeScriptImitation.isReady && BallPurchaseManager.rbBall_m!.IsKinematic) break;
            }
        }
        score = session.Daily.RunScore;
        frames = recorder.Frames;
        BenchGame.Check(session.Daily.RunThrows == throws, $"{session.Daily.RunThrows} throws made of {throws}");
        return recorder.ToBytes();
    }
}
