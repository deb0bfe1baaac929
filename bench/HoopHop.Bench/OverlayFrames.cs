using BenchmarkDotNet.Attributes;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Screens;

namespace HoopHop.Bench;

/// <summary>
/// A frame with the rewarded video playing over the menu on the real house ads: game time held, the
/// countdown, its ring and bar and the bouncing ball moving on real time. The video is made long so it
/// outlasts the run.
/// </summary>
[MemoryDiagnoser]
public class OverlayFrames : IDisposable
{
    private BenchGame game = null!;
    private GameObject overlay = null!;

    [GlobalSetup]
    public void Setup()
    {
        var ads = new HouseAdvertising(new HouseAdTiming
        {
            MinLoadDelay = TimeSpan.Zero,
            MaxLoadDelay = TimeSpan.Zero,
            RewardedLength = TimeSpan.FromHours(1),
        });
        PlatformServices.Use(advertising: ads);
        game = new BenchGame();
        game.Host.Step();
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!ads.RewardedVideo.IsLoaded() && DateTime.UtcNow < deadline) Thread.Sleep(5);
        BenchGame.Check(game.Host.PressButton("EarnCoinsButton"), "the +5 button did not respond");
        overlay = game.Host.Scene.FindIncludingInactive(RewardedVideoScreen.RootName)!;
        BenchGame.Check(overlay.ActiveInHierarchy && game.Host.Scene.Time.IsHeld, "the video is not playing");
    }

    [Benchmark]
    public void VideoOverlayFrame() => game.Host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        BenchGame.Check(overlay.ActiveInHierarchy, "the video stopped during the run");
        PlatformServices.UseNone();
        Dispose();
    }

    public void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
