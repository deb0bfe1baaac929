using HoopHop.State;
using HoopHop.Configuration;
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

/// <summary>A fresh game on the services' test doubles, started, with the debug log read back.</summary>
internal sealed class ServicesGame : IDisposable
{
    private readonly Action<string> previousSink;

    /// <param name="beforeStart">Runs once the scene is built and before its first frame, for a store as a run left it.</param>
    public ServicesGame(GameOptions? options = null, Action? beforeStart = null, bool endless = false)
    {
        previousSink = GameLog.DebugSink;
        GameLog.DebugSink = DebugLines.Add;
        Game = new GameFixture(endless: endless, options: options, services: () => PlatformServices.Use(Ads, GameServices, Push, Links));
        beforeStart?.Invoke();
        Host.Step();
    }

    public FakeAdvertising Ads { get; } = new();
    public FakeGameServices GameServices { get; } = new();
    public FakePushMessaging Push { get; } = new();
    public RecordingUrlOpener Links { get; } = new();
    public List<string> DebugLines { get; } = new();

    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public Scene Scene => Game.Scene;
    public GameObject ServicesObject => Scene.Find("Services")!;
    public AdmobRewarded Rewarded => ServicesObject.GetComponent<AdmobRewarded>()!;
    public AdmobInterstitial Interstitial => ServicesObject.GetComponent<AdmobInterstitial>()!;
    public LeaderboardScript Leaderboard => ServicesObject.GetComponent<LeaderboardScript>()!;
    public TwitterFollow Twitter => ServicesObject.GetComponent<TwitterFollow>()!;
    public SkarvoAdvertisement OtherGame => ServicesObject.GetComponent<SkarvoAdvertisement>()!;
    public GameObject ContinueMenu => Scene.FindIncludingInactive("ContinueMenu")!;
    public GameObject InGame => Scene.FindIncludingInactive("InGame")!;
    public UiImage Ring => Scene.FindIncludingInactive("CircleBar")!.GetComponent<UiImage>()!;

    /// <summary>The scene starts again, as the empty ring or "No thanks" does, and its components start.</summary>
    public void Restart()
    {
        Game.Ball.GetComponent<HoopHop.Baskets.HitIntoTheBasket>()!.RestartGame();
        Host.Step();
    }

    /// <summary>Play, then a throw far off the course, until the continue menu opens.</summary>
    public void PlayAndMiss()
    {
        Game.Play();
        Miss();
    }

    public void Miss()
    {
        Game.DragBy(new Vector2(6f, -1f));
        for (int i = 0; i < 240 && !ContinueMenu.ActiveSelf; i++) Host.Step();
        Assert.True(ContinueMenu.ActiveSelf, "the continue menu opens");
    }

    /// <summary>True when the thrown object's rigid body stands at <paramref name="point"/>.</summary>
    public bool BallBodyAt(Vector3 point) => Vector3.Distance(Game.BallBody.Position, point) < 1e-4f;

    public void Dispose()
    {
        Game.Dispose();
        GameState.ResetForNewProcess();
        GameLog.DebugSink = previousSink;
    }
}
