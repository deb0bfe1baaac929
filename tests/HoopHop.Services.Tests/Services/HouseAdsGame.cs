using HoopHop.State;
using System.Numerics;
using HoopHop.Configuration;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.Testing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Services;

/// <summary>
/// A fresh game on the real house ads, whose clock the test moves by hand: a load takes exactly
/// <see cref="LoadDelay"/>, an advertisement plays exactly <see cref="Length"/>. The ads still finish
/// on their own workers, so the frames run on until what the worker raised has come through.
/// </summary>
internal sealed class HouseAdsGame : IDisposable
{
    public static readonly TimeSpan LoadDelay = TimeSpan.FromSeconds(0.5);
    public static readonly TimeSpan Length = TimeSpan.FromSeconds(5);

    public HouseAdsGame(int seed = 1234, IGameServices? gameServices = null, GameOptions? options = null, IDailyService? daily = null)
    {
        Ads = new HouseAdvertising(new HouseAdTiming
        {
            MinLoadDelay = LoadDelay,
            MaxLoadDelay = LoadDelay,
            RewardedLength = Length,
            InterstitialLength = Length,
        }, Clock);
        Game = new GameFixture(seed, options: options, services: () => PlatformServices.Use(Ads, gameServices, urlOpener: Links, daily: daily));
        Host.Step();
    }

    public FakeTimeProvider Clock { get; } = new();
    public HouseAdvertising Ads { get; }
    public RecordingUrlOpener Links { get; } = new();
    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public Scene Scene => Game.Scene;
    public GameObject ContinueMenu => Object("ContinueMenu");

    public GameObject Object(string name) =>
        Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public string Text(string name) => Object(name).GetComponent<UiText>()!.Text;

    /// <summary>The loads asked for so far finish, the video's and the interstitial's.</summary>
    public void FinishLoads()
    {
        Clock.Advance(LoadDelay);
        var interstitial = Object("Services").GetComponent<AdmobInterstitial>()!.interstitial;
        StepUntil(() => Ads.RewardedVideo.IsLoaded() && interstitial.IsLoaded(), "the loads");
    }

    /// <summary>The advertisement on screen plays on for this long.</summary>
    public void Watch(double seconds)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        Host.Step();
    }

    /// <summary>Runs frames until <paramref name="done"/>, giving the services' workers real time between them.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting: " + what);
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>A throw far off the course, until the continue menu opens.</summary>
    public void Miss()
    {
        Game.DragBy(new Vector2(6f, -1f));
        for (int i = 0; i < 240 && !ContinueMenu.ActiveSelf; i++) Host.Step();
        Assert.True(ContinueMenu.ActiveSelf, "the continue menu opens");
    }

    public void Dispose()
    {
        Game.Dispose();
        GameState.ResetForNewProcess();
    }
}
