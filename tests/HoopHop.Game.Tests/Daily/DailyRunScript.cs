using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Daily.Replays;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Services;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using HoopHop.Session;
using HoopHop.State;
using HoopHop.Wiring;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Tests.Daily;

/// <summary>
/// A daily run played headless and recorded as the game records it, with the world's hash after every
/// frame: throws that land, a miss, the continue video taken (its end reported from another thread, as a
/// real service does), and a pause mid-flight.
/// </summary>
internal sealed class DailyRunScript : IDisposable
{
    public static readonly DateOnly Day = new(2026, 12, 31);

    private DailyRunWatch watch = new();
    private readonly List<ulong> hashes = new();
    private ReplayRecorder recorder = null!;

    /// <summary>A daily run as a fresh process starts it; its scene records itself from its first frame.</summary>
    /// <param name="before">What the store holds as the game starts, put in after the reset.</param>
    public DailyRunScript(DateOnly? day = null, Action? before = null)
    {
        Session = new GameSession();
        Host = HeadlessGame.StartDaily(Session, day ?? Day, () =>
        {
            PlatformServices.Use(advertising: Ads);
            before?.Invoke();
        });
        recorder = (ReplayRecorder)Host.Scene.FrameTap!;
    }

    public GameSession Session { get; }

    /// <summary>
    /// A game that starts as usual, plays a while in level mode, then reloads into today's daily run:
    /// the way a player gets there from the menu, with the clock, the physics and the input all well
    /// under way. <see cref="StartDailyByReload"/> makes the switch.
    /// </summary>
    public DailyRunScript(GameSession session)
    {
        Session = session;
        GameState.ResetForNewProcess();
        PlatformServices.Use(advertising: Ads);
        GameRandom.Seed(99);
        Host = new HeadlessHost(scene => GameScene.Build(scene, session));
    }

    /// <summary>Asks for the reload into the daily course and runs the frame that makes it; the recording starts with the next frame.</summary>
    public void StartDailyByReload()
    {
        Session.Daily.FixedDay = Day;
        Store.SetInt(StoredKeys.DailyModeChosen, 1);
        Host.Scene.Reload();
        Host.Step();
        recorder = (ReplayRecorder)Host.Scene.FrameTap!;
        hashes.Clear();
        watch = new DailyRunWatch();
    }

    public AlwaysLoadedAdvertising Ads { get; } = new();
    public HeadlessHost Host { get; }
    public IReadOnlyList<ulong> Hashes => hashes;
    public DailyRunWatch Watch => watch;
    public byte[] Replay() => recorder.ToBytes();

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Observe();
        }
    }

    public void Play()
    {
        Step();
        Assert.True(Press("PlayButton"));
        Step(64);
        Assert.True(SwipeScriptImitation.isReady);
    }

    public bool Press(string button)
    {
        bool pressed = Host.PressButton(button);
        Observe();
        return pressed;
    }

    /// <summary>A drag that moves the target onto <paramref name="point"/>, released, then play until the ball rests or falls.</summary>
    public void ThrowAt(Vector3 point, int flightFrames = 240, Action<int>? duringFlight = null)
    {
        var target = Host.Scene.Find("Target")!.Transform.Position;
        var delta = point - target;
        var from = new Vector2(270, 300);
        var to = from + new Vector2(delta.X, delta.Z) * 100f;
        Host.TouchBegin(from);
        Observe();
        for (int i = 1; i <= 8; i++)
        {
            Host.TouchMove(Vector2.Lerp(from, to, i / 8f));
            Observe();
        }
        Host.TouchEnd();
        Observe();
        var menu = Host.Scene.FindIncludingInactive("ContinueMenu")!;
        for (int f = 0; f < flightFrames; f++)
        {
            duringFlight?.Invoke(f);
            Step();
            if (menu.ActiveInHierarchy) return;
            if (f > 5 && SwipeScriptImitation.isReady && BallPurchaseManager.rbBall_m!.IsKinematic) return;
        }
    }

    public void ThrowAtLiveBasket(Action<int>? duringFlight = null) =>
        ThrowAt(HitIntoTheBasket.instance!.Transform.Position, duringFlight: duringFlight);

    /// <summary>The whole scripted run.</summary>
    public void PlayTheRun()
    {
        Play();
        ThrowAtLiveBasket();
        ThrowAtLiveBasket();
        // A miss far to the side: the ball falls and the continue menu opens.
        ThrowAt(HitIntoTheBasket.instance!.Transform.Position + new Vector3(6f, 0f, 3f));
        Assert.True(Host.Scene.Find("ContinueMenu") is not null, "the miss opens the continue menu");
        TakeTheContinue();
        // A pause mid-flight, then the flight goes on.
        ThrowAtLiveBasket(f =>
        {
            if (f != 20) return;
            Assert.True(Press("PauseButton"));
            Step(45);
            Assert.True(Press("ResumeButton"));
        });
        ThrowAtLiveBasket();
        Step(30);
    }

    /// <summary>
    /// Throws aimed across the live basket's pocket, some onto its rim and some off it; after a fall
    /// the continue video, so the run goes on.
    /// </summary>
    public void SprayThrows(int throws)
    {
        for (int t = 0; t < throws; t++)
        {
            var off = new Vector3((t * 37 % 9 - 4) * 0.12f, 0f, (t * 53 % 7 - 3) * 0.12f);
            ThrowAt(HitIntoTheBasket.instance!.Transform.Position + off);
            if (Host.Scene.Find("ContinueMenu") is null) continue;
            TakeTheContinue();
        }
    }

    /// <summary>After a fall: the continue video, watched to its end (the service says so from a thread of its own), and the run goes on.</summary>
    public void TakeTheContinue()
    {
        Step(20);
        Assert.True(Press("ContinueIcon"));
        Step(30);
        Task.Run(Ads.Video.Finish).Wait();
        Step(60);
        Assert.True(SwipeScriptImitation.isReady, "the continue arms the next throw");
    }

    private void Observe()
    {
        watch.AfterFrame();
        hashes.Add(WorldHash.Of(Host.Scene, watch.Progress));
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Advertising whose video is always loaded and ends when the test says.</summary>
internal sealed class AlwaysLoadedAdvertising : IAdvertising
{
    public TestVideo Video { get; } = new();
    public IRewardedVideo RewardedVideo => Video;
    public AdPresentation? Presentation => null;
    public bool IsPresenting => false;

    public void Initialize(string appId) { }
    public IInterstitialAd CreateInterstitial(string adUnitId) => new NullAdvertising();

    internal sealed class TestVideo : IRewardedVideo
    {
        public int Shows;
        public event EventHandler? Completed;
        public void Load(AdRequest request, string adUnitId) { }
        public bool IsLoaded() => true;
        public bool IsLoading() => false;
        public void Show() => Shows++;
        public void Finish() => Completed?.Invoke(this, EventArgs.Empty);
    }
}
