/*
 * Drives the rewarded video through a whole headless game and checks its two outcomes, a continued
 * run and a coin payment. Tests build a ServicesGame, mark the fake video loaded, call ShowAds or
 * ShowAdsForEarn and raise the completion by hand. They then run the host, because a completion
 * takes effect only in later frames, after a short delay. The flags isContinue and isEarning carry
 * the request from the show to the completion. Results are read from scene objects and from static
 * state such as CoinsManager.AmountCoins.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Configuration;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Tests.Services;

public class RewardedVideoTests
{
    private static readonly string[] Throwables = ["Texture_Ball", "Texture_Banana", "Texture_Axe", "Texture_Wine"];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_no_video_loaded_a_show_asks_for_a_load_and_shows_nothing_until_one_has_loaded(bool forCoins)
    {
        // The constructor has already run one frame, so the component's start has asked for one
        // load before the test acts.
        using var g = new ServicesGame();
        var video = g.Ads.Video;
        string unit = new GameOptions().RewardedAdUnitId;
        Assert.Equal([unit], video.Loads);
        g.Rewarded.isEarning = !forCoins;   // whatever the flags hold, a failed show leaves them
        void Show() { if (forCoins) g.Rewarded.ShowAdsForEarn(); else g.Rewarded.ShowAds(); }

        Show();
        Assert.Equal([unit, unit], video.Loads);
        Assert.Equal(0, video.Shows);
        Assert.False(g.Rewarded.isContinue);
        Assert.Equal(!forCoins, g.Rewarded.isEarning);

        // Set directly, as a finished load would. This show uses the video and asks for no further
        // load, so the count stays at 2. A continue also clears the earn flag raised above.
        video.Loaded = true;
        Show();
        Assert.Equal(1, video.Shows);
        Assert.Equal(2, video.Loads.Count);
        Assert.Equal(!forCoins, g.Rewarded.isContinue);
        Assert.Equal(forCoins, g.Rewarded.isEarning);
    }

    [Fact]
    public void A_watched_continue_puts_all_four_throwables_before_the_live_basket_and_the_run_goes_on()
    {
        using var g = new ServicesGame();
        g.PlayAndMiss();
        // Twenty frames let the ring drain part of the way, so a countdown that later starts
        // afresh can be told from one that resumes.
        g.Host.Step(20);
        // The target point mixes three sources, read before the continue moves anything: X from
        // the ball, height from StartPoint and depth from the live basket.
        var ball = g.Game.Ball.Transform.Position;
        float startY = g.Scene.Find("StartPoint")!.Transform.Position.Y;
        float basketZ = HitIntoTheBasket.instance!.Transform.Position.Z;
        int loads = g.Scene.LoadCount;

        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAds();
        g.Ads.Video.Complete();
        // 0.25 s and then 0.1 s more bracket the 0.3 s delay: at 0.25 s nothing may have moved, at
        // 0.35 s it must have.
        g.Host.RunSeconds(0.25f);
        Assert.True(g.ContinueMenu.ActiveSelf, "nothing happens before 0.3 s");
        Assert.Equal(ball, g.Game.Ball.Transform.Position);

        g.Host.RunSeconds(0.1f);
        // Four units before the basket along Z: a basket at Z 10 would put the throwables at Z 6.
        var expected = new Vector3(ball.X, startY, basketZ - 4f);
        foreach (string name in Throwables)
            Assert.Equal(expected, g.Scene.FindIncludingInactive(name)!.Transform.Position);
        // The body keeps a position of its own. Were only the transform moved, the next throw
        // could start from the old place.
        Assert.True(g.BallBodyAt(expected), "the rigid body went along");
        Assert.False(g.ContinueMenu.ActiveSelf);
        Assert.True(g.InGame.ActiveSelf);
        Assert.True(SwipeScriptImitation.isReady);
        Assert.False(HitIntoTheBasket.FillCalled);
        Assert.False(g.Rewarded.isContinue);

        // The ring stopped where it stood and never restarts the run.
        float stopped = g.Ring.FillAmount;
        // Four seconds without a scene load or a change of the fill show that the countdown is
        // really off, not merely slow.
        g.Host.RunSeconds(4f);
        Assert.Equal(loads, g.Scene.LoadCount);
        Assert.Equal(stopped, g.Ring.FillAmount);
        Assert.False(HitIntoTheBasket.shouldStopFilling);

        // The next swipe throws, and the next fall gets a fresh countdown.
        g.Miss();
        // The continue had lowered FillCalled, so this miss must raise it again. A fill just under
        // 1 shows a countdown begun from full, not one resumed at the stopped value.
        Assert.True(HitIntoTheBasket.FillCalled);
        Assert.InRange(g.Ring.FillAmount, 0.95f, 0.999f);
        g.Host.Step(10);
        Assert.InRange(g.Ring.FillAmount, 0.9f, 0.95f);
    }

    [Fact]
    public void A_completion_raised_on_a_worker_is_acted_on_by_the_main_thread_in_the_next_frame()
    {
        using var g = new ServicesGame();
        g.PlayAndMiss();
        var ball = g.Game.Ball.Transform.Position;
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAds();
        int timedSteps = g.Scene.TimedSteps.Count;

        // The worker is joined before this returns, so an unchanged count below means that it
        // scheduled nothing, not that it is still running.
        g.Ads.Video.CompleteOnWorker();
        Assert.Equal(timedSteps, g.Scene.TimedSteps.Count);   // the worker touched nothing of the scene

        // One frame takes over the completion and adds exactly one timed step; the move itself
        // waits for that step.
        g.Host.Step();
        Assert.Equal(timedSteps + 1, g.Scene.TimedSteps.Count);
        g.Host.RunSeconds(0.35f);
        Assert.False(g.ContinueMenu.ActiveSelf);
        Assert.NotEqual(ball, g.Game.Ball.Transform.Position);
    }

    [Fact]
    public void A_coin_video_watched_near_the_largest_balance_fills_it_and_never_wraps_it_negative()
    {
        using var g = new ServicesGame();
        g.Host.Step();
        // Paying 5 here without a limit would reach int.MaxValue + 3, which wraps to int.MinValue
        // + 2. The balance must stop at int.MaxValue instead.
        CoinsManager.AmountCoins = int.MaxValue - 2;
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAdsForEarn();
        g.Ads.Video.Complete();
        g.Host.RunSeconds(1f);
        Assert.Equal(int.MaxValue, CoinsManager.AmountCoins);
    }

    [Fact]
    public void A_watched_coin_video_pays_5_once_per_completion_after_0_2_s()
    {
        using var g = new ServicesGame();
        g.Host.Step();
        int coins = CoinsManager.AmountCoins;
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAdsForEarn();

        g.Ads.Video.Complete();
        // This frame takes up the completion; 0.15 s and then 0.25 s in all lie on either side of
        // the 0.2 s delay.
        g.Host.Step();
        g.Host.RunSeconds(0.15f);
        Assert.Equal(coins, CoinsManager.AmountCoins);
        g.Host.RunSeconds(0.1f);
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        g.Host.RunSeconds(1f);
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);

        // The earn flag stays up, so a further completion pays again, once.
        g.Ads.Video.Complete();
        g.Host.RunSeconds(1f);
        Assert.Equal(coins + 10, CoinsManager.AmountCoins);
        Assert.True(g.Rewarded.isEarning);
    }

    [Fact]
    public void A_continue_after_a_coin_video_pays_nothing()
    {
        using var g = new ServicesGame();
        g.Ads.Video.Loaded = true;
        // Leaves the earn flag up from an earlier video. ShowAds must clear it, or the later
        // completion could pay coins as well as continue.
        g.Rewarded.ShowAdsForEarn();
        g.Ads.Video.Complete();
        g.Host.RunSeconds(0.5f);
        int coins = CoinsManager.AmountCoins;

        g.PlayAndMiss();
        // The first show used the video up, so it has to be marked loaded again.
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAds();
        g.Ads.Video.Complete();
        g.Host.RunSeconds(1f);
        Assert.False(g.ContinueMenu.ActiveSelf, "it continued");
        Assert.Equal(coins, CoinsManager.AmountCoins);
    }

    [Fact]
    public void A_completion_with_nothing_asked_for_does_nothing()
    {
        using var g = new ServicesGame();
        g.PlayAndMiss();
        var ball = g.Game.Ball.Transform.Position;
        int coins = CoinsManager.AmountCoins;
        int timedSteps = g.Scene.TimedSteps.Count;

        // Neither show method was called, so the completion finds no request and must not even add
        // a timed step.
        g.Ads.Video.Complete();
        g.Host.Step();
        Assert.Equal(timedSteps, g.Scene.TimedSteps.Count);
        g.Host.RunSeconds(0.5f);
        Assert.Equal(coins, CoinsManager.AmountCoins);
        Assert.Equal(ball, g.Game.Ball.Transform.Position);
        Assert.True(g.ContinueMenu.ActiveSelf);
    }

    [Fact]
    public void With_no_basket_to_find_the_continue_stops_there_and_changes_nothing()
    {
        using var g = new ServicesGame();
        g.PlayAndMiss();
        var ball = g.Game.Ball.Transform.Position;
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAds();
        g.Ads.Video.Complete();
        // The completion has to be taken up before the basket goes, so that the delayed step is
        // the one that finds none.
        g.Host.Step();
        g.Scene.Destroy(HitIntoTheBasket.instance);
        g.Host.RunSeconds(0.5f);

        // The basket is looked for before anything is changed: position, menus, flags and
        // countdown all stay as they were.
        Assert.Null(g.Rewarded.basket);
        Assert.Equal(ball, g.Game.Ball.Transform.Position);
        Assert.True(g.ContinueMenu.ActiveSelf);
        Assert.False(g.InGame.ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);
        Assert.True(g.Rewarded.isContinue);
        Assert.True(HitIntoTheBasket.FillCalled);
    }

    [Fact]
    public void After_restarts_only_the_live_component_listens_and_one_completion_pays_once()
    {
        using var g = new ServicesGame();
        var first = g.Rewarded;
        for (int i = 0; i < 3; i++) g.Restart();
        // Components of unloaded scenes must unsubscribe. Otherwise one start and three restarts
        // would leave four listeners on the shared video.
        Assert.Equal(1, g.Ads.Video.Listeners);
        Assert.NotSame(first, g.Rewarded);

        int coins = CoinsManager.AmountCoins;
        g.Ads.Video.Loaded = true;
        g.Rewarded.ShowAdsForEarn();
        g.Ads.Video.Complete();
        // A handler of an unloaded scene that is still called touches nothing.
        first.isEarning = true;
        first.HandleRewardBasedVideoCompleted(null, EventArgs.Empty);
        g.Host.RunSeconds(0.5f);
        // A total of 10 would mean that the old component, its earn flag raised by hand, had paid
        // too.
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);

        // Every start loads on the one process-wide video object.
        Assert.Equal(4, g.Ads.Video.Loads.Count);
    }
}
