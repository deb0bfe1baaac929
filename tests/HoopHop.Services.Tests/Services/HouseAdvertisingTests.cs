/*
 * Runs the house advertising service on real time, with loads and shows cut to fractions of a
 * second, and checks the path from load through show to completion. The first class drives the
 * service alone: its tests load an ad, wait with Pump until it reports itself loaded, show it and
 * look at the current Presentation. The second class puts the service into a running game and
 * checks that a finished video reaches the coin count. Completion is raised on a worker thread, so
 * tests wait for it and do not expect it when Show returns.
 */
using HoopHop.Platform.Services;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.Testing;

namespace HoopHop.Tests.Services;

public class HouseAdvertisingTests
{
    /// <summary>
    /// The minimum load delay must stay well above zero, because a test checks that the video is
    /// not yet loaded right after Load. The 400 ms length comes back as 0.4 seconds in the
    /// assertions below, so the two must change together.
    /// </summary>
    private static readonly HouseAdTiming Quick = new()
    {
        MinLoadDelay = TimeSpan.FromMilliseconds(60),
        MaxLoadDelay = TimeSpan.FromMilliseconds(120),
        RewardedLength = TimeSpan.FromMilliseconds(400),
        InterstitialLength = TimeSpan.FromMilliseconds(400),
    };

    [Fact]
    public void A_load_takes_a_real_delay_and_a_show_without_a_load_shows_nothing()
    {
        var ads = new HouseAdvertising(Quick);
        var video = ads.RewardedVideo;
        video.Show();
        Assert.False(ads.IsPresenting);

        video.Load(new AdRequest(), "unit");
        Assert.False(video.IsLoaded());
        Pump.Until(video.IsLoaded, "the video loads");
        Assert.Same(video, ads.RewardedVideo);
    }

    [Fact]
    public void A_video_watched_to_its_end_completes_once_on_a_worker_and_then_none_is_loaded()
    {
        var ads = new HouseAdvertising(Quick);
        var video = ads.RewardedVideo;
        var threads = new List<int>();
        // The handler runs off the test's thread, hence the lock. The recorded thread ids give
        // both the number of completions and the thread they came from.
        video.Completed += (_, _) => { lock (threads) threads.Add(Environment.CurrentManagedThreadId); };
        video.Load(new AdRequest(), "unit");
        Pump.Until(video.IsLoaded, "the video loads");

        video.Show();
        var shown = ads.Presentation!;
        Assert.True(ads.IsPresenting);
        Assert.Equal(AdKind.RewardedVideo, shown.Kind);
        Assert.False(video.IsLoaded());
        Assert.InRange(shown.SecondsLeft, 0, 1);
        video.Show();   // one at a time, and nothing loaded anyway
        Assert.Same(shown, ads.Presentation);

        Pump.Until(() => { lock (threads) return threads.Count > 0; }, "the completion");
        // Waits on past the first completion, so that a second one would be in the list before it
        // is counted.
        Pump.For(0.2);
        lock (threads) Assert.Single(threads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, threads[0]);
        Assert.True(shown.WatchedToEnd);
        Assert.False(ads.IsPresenting);
        Assert.Equal(0, shown.SecondsLeft);
        Assert.Equal(0.4, shown.SecondsShown, 3);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing()
    {
        var ads = new HouseAdvertising(Quick);
        var video = ads.RewardedVideo;
        int completions = 0;
        video.Completed += (_, _) => Interlocked.Increment(ref completions);
        video.Load(new AdRequest(), "unit");
        Pump.Until(video.IsLoaded, "the video loads");

        video.Show();
        var shown = ads.Presentation!;
        shown.Close();
        Assert.False(ads.IsPresenting);
        // 0.6 seconds is longer than the 0.4 second video, so a completion still pending after the
        // early close would have arrived by now.
        Pump.For(0.6);
        Assert.Equal(0, completions);
        Assert.False(shown.WatchedToEnd);
        Assert.True(shown.SecondsShown < 0.4);
    }

    [Fact]
    public void An_interstitial_shows_once_per_load_and_ends_by_itself_or_at_its_close_control()
    {
        var ads = new HouseAdvertising(Quick);
        var first = ads.CreateInterstitial("inter");
        var second = ads.CreateInterstitial("inter");
        first.Load(new AdRequest());
        first.Load(new AdRequest());   // folded into the load already running
        Pump.Until(first.IsLoaded, "the interstitial loads");
        Assert.False(second.IsLoaded(), "each object loads for itself");

        first.Show();
        Assert.Equal(AdKind.Interstitial, ads.Presentation!.Kind);
        Assert.False(first.IsLoaded());
        Pump.Until(() => !ads.IsPresenting, "it ends by itself");

        // The first show used up its load, so the same object needs another Load before it can
        // show again.
        first.Load(new AdRequest());
        Pump.Until(first.IsLoaded, "loaded again");
        first.Show();
        ads.Presentation!.Close();
        Assert.False(ads.IsPresenting);
    }
}

public class HouseAdsInTheGameTests
{
    [Fact]
    public void A_house_coin_video_watched_to_its_end_pays_5_in_the_running_game()
    {
        var ads = new HouseAdvertising(new HouseAdTiming
        {
            MinLoadDelay = TimeSpan.FromMilliseconds(50),
            MaxLoadDelay = TimeSpan.FromMilliseconds(80),
            RewardedLength = TimeSpan.FromMilliseconds(300),
        });
        using var game = new GameFixture(services: () => PlatformServices.Use(advertising: ads));
        game.Host.Step();
        var rewarded = game.Scene.Find("Services")!.GetComponent<AdmobRewarded>()!;
        // The count is static and may not start at zero, so the test checks the difference of 5
        // and not a total.
        int coins = CoinsManager.AmountCoins;
        Pump.Until(ads.RewardedVideo.IsLoaded, "the video loads");

        rewarded.ShowAdsForEarn();
        Assert.True(ads.IsPresenting);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // Frames are stepped until the worker's completion shows up as coins. After ten seconds
        // the loop gives up, and the assertion below fails on the unchanged count.
        while (CoinsManager.AmountCoins == coins && DateTime.UtcNow < deadline)
        {
            game.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        Assert.False(ads.IsPresenting);
    }
}
