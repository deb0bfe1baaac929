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
    /// Plays a daily run headless the way a player might: each throw aimed at the live basket a little
    /// off its centre, so some land on the rim; after a fall NO THANKS and PLAY again, as a run restarts.
    /// </summary>
    public static byte[] RecordRun(int throws, out long score, out int frames)
    {
        using var host = HeadlessGame.StartDaily(new GameSession(), Day);
        var recorder = ReplayRecorder.Attach(host.Scene, ReplayHeader.Now(Day, 540, 960));
        var watch = new DailyRunWatch();
        var continueMenu = host.Scene.FindIncludingInactive("ContinueMenu")!;
        void Step()
        {
            host.Step();
            watch.AfterFrame();
        }
        void Press(string button)
        {
            BenchGame.Check(host.PressButton(button), $"no {button}");
            watch.AfterFrame();
        }
        void Play()
        {
            Step();
            Press("PlayButton");
            for (int i = 0; i < 64; i++) Step();
        }

        Play();
        for (int t = 0; t < throws; t++)
        {
            var target = host.Scene.Find("Target")!.Transform.Position;
            // A spread of aims across the pocket, the same for every recording.
            var aim = HitIntoTheBasket.instance!.Transform.Position + new Vector3((t * 37 % 9 - 4) * 0.06f, 0f, (t * 53 % 7 - 3) * 0.06f);
            var from = BenchGame.FingerStart;
            var to = from + new Vector2(aim.X - target.X, aim.Z - target.Z) * 100f;
            host.TouchBegin(from);
            watch.AfterFrame();
            for (int i = 1; i <= 6; i++)
            {
                host.TouchMove(Vector2.Lerp(from, to, i / 6f));
                watch.AfterFrame();
            }
            host.TouchEnd();
            watch.AfterFrame();
            for (int f = 0; f < 300; f++)
            {
                Step();
                if (continueMenu.ActiveInHierarchy)
                {
                    for (int i = 0; i < 20; i++) Step();
                    Press("NoThanksButton");
                    Step();
                    Step();
                    continueMenu = host.Scene.FindIncludingInactive("ContinueMenu")!;
                    Play();
                    break;
                }
                if (f > 5 && SwipeScriptImitation.isReady && BallPurchaseManager.rbBall_m!.IsKinematic) break;
            }
        }
        score = watch.Score;
        frames = watch.Frames;
        BenchGame.Check(watch.Throws == throws, $"{watch.Throws} throws made of {throws}");
        return recorder.ToBytes();
    }
}
