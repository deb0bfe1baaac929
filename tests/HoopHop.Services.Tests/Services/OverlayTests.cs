/*
 * Drives the game's overlays (rewarded video, interstitial, leaderboard) and the menu's service
 * buttons through pressed buttons and stepped frames, and checks what is on screen and what the
 * game state became. Two times matter: an ad runs on video time, passed with Watch or
 * Clock.Advance, while game time is held under an open overlay and has to go on after it closes.
 * Loads, ad ends and board answers take effect over later frames, so the tests step, or step until
 * a condition holds, before they look. Coins, points and the level count are static game state, so
 * the coin and point tests compare with a value read beforehand.
 */
using HoopHop.Contracts;
using HoopHop.Configuration;
using System.Globalization;
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Screens;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Throwing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Services;

/// <summary>
/// Follows a rewarded video from its button to its end, for both uses: continuing a missed run and
/// earning coins. Most of the checks pair an effect that must happen once with one that must not
/// happen, such as a payment after an early close.
/// </summary>
public class RewardedVideoOverlayTests
{
    /// <summary>
    /// Walks the whole continue path: miss, press, hold, countdown, resume, and then a scored
    /// throw, which shows that the resumed run is really playable and not just visible.
    /// </summary>
    [Fact]
    public void After_a_miss_the_play_sign_plays_the_video_while_time_stands_still_and_watched_to_the_end_the_run_goes_on_and_lands()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Miss();
        Assert.False(g.Object("ContinueIcon").GetComponent<VideoLoadingIndicator>()!.ShowsLoading);
        var ring = g.Object("CircleBar").GetComponent<UiImage>()!;
        // The ball's place, the live basket and the start height are read before the video,
        // because the continue moves the ball and the expected place is built from all three.
        var fallenAt = g.Game.Ball.Transform.Position;
        float basketZ = HitIntoTheBasket.instance!.Transform.Position.Z;
        float startY = g.Object("StartPoint").Transform.Position.Y;

        Assert.True(g.Host.PressButton("ContinueIcon"));
        var overlay = g.Object(RewardedVideoScreen.RootName);
        Assert.True(overlay.ActiveSelf);
        Assert.True(g.Object("VideoContinuePurpose").ActiveSelf);
        Assert.False(g.Object("VideoEarnPurpose").ActiveSelf);
        var countdown = g.Object("RewardedVideoCountdown").GetComponent<UiText>()!;
        Assert.Equal("5", countdown.Text);
        // The frame's own list of texts is asked too, since a countdown can hold the right text
        // without being drawn.
        Assert.Contains(countdown, g.Host.Frame.Texts());
        Assert.True(g.Scene.Time.IsHeld);

        // Game time stands still: the ring does not drain, nothing falls, and the press under the overlay goes nowhere.
        float fill = ring.FillAmount;
        // These two values are taken after the overlay opened, so the 120 frames below must leave
        // both exactly equal, with no tolerance.
        double now = g.Scene.Time.Now;
        g.Host.Step(120);
        Assert.Equal(fill, ring.FillAmount);
        Assert.Equal(now, g.Scene.Time.Now);
        Assert.False(g.Host.PressButton("NoThanksButton"), "the overlay takes every press");

        g.Watch(2);
        Assert.Equal("3", countdown.Text);
        // After 2 of 5 seconds the ring shows what is left, 3 / 5 = 0.6, and the progress bar what
        // has passed, 2 / 5 = 0.4.
        Assert.Equal(0.6f, g.Object("RewardedVideoCountdownRing").GetComponent<UiImage>()!.FillAmount, 3);
        Assert.Equal(0.4f, g.Object("RewardedVideoProgress").GetComponent<UiImage>()!.FillAmount, 3);

        g.Watch(3);
        // The end of the video and the continue need not fall in the same frame, so frames are
        // stepped until the menu closes instead of counting on a fixed number.
        g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
        Assert.False(overlay.ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        // The ball keeps the X where it fell, goes back to the height of StartPoint and stands 4
        // units short of the live basket in Z, so the next throw has its usual distance.
        Assert.Equal(new Vector3(fallenAt.X, startY, basketZ - 4f), g.Game.Ball.Transform.Position);
        Assert.True(SwipeScriptImitation.isReady);
        // The ring must stop for good once the run goes on; if it still drained here, it could run
        // out during play.
        float stopped = ring.FillAmount;
        g.Host.Step(30);
        Assert.Equal(stopped, ring.FillAmount);

        // Points are counted from here and not from zero, so the check holds whatever the run had
        // scored before the miss.
        int points = HitIntoTheBasket.points;
        g.Game.ThrowAtLiveBasket();
        Assert.Equal(points + 1, HitIntoTheBasket.points);
    }

    /// <summary>
    /// Keys have their own way into the game beside button presses, so a hold on the buttons alone
    /// would not prove that nothing under the video reacts.
    /// </summary>
    [Fact]
    public void Under_the_continue_video_the_keys_reach_only_the_video_and_the_run_goes_on_after_it()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Miss();
        Assert.True(g.Host.PressButton("ContinueIcon"));
        var overlay = g.Object(RewardedVideoScreen.RootName);
        // A key that got through to the game could start it afresh, which would show as another
        // scene load; the count is compared after the keys and once more after the continue.
        int loads = g.Scene.LoadCount;

        foreach (var key in new[] { Key.R, Key.P, Key.W, Key.Left, Key.Tab, Key.Down })
        {
            g.Host.PressKey(key);
            Assert.True(overlay.ActiveSelf, $"{key} closed the video");
        }
        // Checked apart from the overlay's visibility, as a reload might leave an overlay that was
        // found earlier looking active.
        Assert.Equal(loads, g.Scene.LoadCount);
        Assert.True(g.ContinueMenu.ActiveSelf, "the continue waits under the video");

        g.Watch(5);
        g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
        Assert.Equal(loads, g.Scene.LoadCount);
        Assert.True(g.Object("InGame").ActiveSelf, "the run goes on");
    }

    /// <summary>
    /// Guards against a held rhythm of presses, meant for throwing, being taken as consent to a
    /// video once the ring opens under the player's finger.
    /// </summary>
    [Fact]
    public void Space_pressed_over_and_over_through_a_missed_throw_does_not_start_the_video_when_the_ring_opens()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Game.DragBy(new Vector2(6f, -1f));
        // Ten times a second through the flight, the fall and a second of the ring.
        int frame = 0;
        // One call is one frame's worth of input: calls 0, 6, 12 and so on press Space and the
        // five between them only step. The counter lives outside, so the rhythm runs on unbroken
        // from the first loop into the second.
        void Mash()
        {
            if (frame++ % 6 == 0) g.Host.PressKey(Key.Space);
            else g.Host.Step();
        }
        // Stops as soon as the menu opens; 240 calls, about four seconds with up to 40 presses, is
        // only the limit after which the next line fails.
        for (int i = 0; i < 240 && !g.ContinueMenu.ActiveSelf; i++) Mash();
        Assert.True(g.ContinueMenu.ActiveSelf, "the continue menu opens");
        // Sixty more calls make ten presses on the open ring, all too close to one another to
        // count as a fresh one.
        for (int i = 0; i < 60; i++) Mash();
        Assert.False(g.Ads.IsPresenting, "the video started unasked");

        // The wait uses the router's own constant, so the test follows if the quiet time is
        // changed.
        g.Host.RunSeconds((float)KeyRouter.QuietSeconds);
        g.Host.PressKey(Key.Space);   // a press on the ring, after Space was left alone
        Assert.True(g.Ads.IsPresenting);
    }

    /// <summary>
    /// Checks both sides of the moment of payment, just before the end and at it, and then that
    /// waiting longer brings no second payment.
    /// </summary>
    [Fact]
    public void The_plus_5_button_plays_the_video_for_coins_and_pays_once_after_it()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        int coins = CoinsManager.AmountCoins;

        Assert.True(g.Host.PressButton("EarnCoinsButton"));
        Assert.True(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        Assert.True(g.Object("VideoEarnPurpose").ActiveSelf);
        Assert.False(g.Object("VideoContinuePurpose").ActiveSelf);
        // 4.9 of the 5 seconds are watched here and the last 0.1 below, so a payment at the start
        // or on a rounded-up countdown would be caught.
        g.Watch(4.9);
        Assert.Equal(coins, CoinsManager.AmountCoins);

        g.Watch(0.1);
        g.StepUntil(() => CoinsManager.AmountCoins != coins, "the coins");
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        Assert.False(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        // Lets both times run well past the end, 10 seconds of video time and 2 of game time, so
        // that a timer or callback left over would have the chance to pay again.
        g.Clock.Advance(TimeSpan.FromSeconds(10));
        g.Host.RunSeconds(2f);
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        // The menu's label is read as well as the counter, because the two could drift apart if
        // the label were not refreshed after the video.
        Assert.Equal(coins + 5, int.Parse(g.Text("CoinsInMenu"), CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Runs the same early close for both uses; true goes through the coins button in the menu,
    /// false through a miss and the continue ring.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Closed_early_the_video_pays_nothing_and_the_game_goes_on_as_it_was(bool forCoins)
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        int coins = CoinsManager.AmountCoins;
        var ring = g.Object("CircleBar").GetComponent<UiImage>()!;
        if (forCoins)
        {
            Assert.True(g.Host.PressButton("EarnCoinsButton"));
        }
        else
        {
            g.Game.Play();
            g.Miss();
            Assert.True(g.Host.PressButton("ContinueIcon"));
        }
        // Four of five seconds: late enough to be nearly done, but still without a claim to the
        // reward.
        g.Watch(4);
        // Taken while time is still held, so any fall in the fill seen at the end happened after
        // the close.
        float fill = ring.FillAmount;

        Assert.True(g.Host.PressButton("RewardedVideoClose"));
        Assert.False(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        // Carries video time far past the point where the closed video would have ended, so an end
        // that was still scheduled would fire now and show up as coins or a continue.
        g.Clock.Advance(TimeSpan.FromSeconds(10));
        for (int i = 0; i < 30; i++)
        {
            g.Host.Step();
            // A short real pause between frames gives work on other threads time to arrive, since
            // a wrong reward could come late and be missed by frames stepped at full speed.
            Thread.Sleep(2);
        }
        Assert.Equal(coins, CoinsManager.AmountCoins);
        // Only the continue case has a ring to look at: its menu must still be waiting and must be
        // draining again, as after any miss.
        if (!forCoins)
        {
            Assert.True(g.ContinueMenu.ActiveSelf, "no continue");
            Assert.True(ring.FillAmount < fill, "the ring drains on");
        }
    }

    /// <summary>
    /// Shows the ad three times and closes it in the middle of its run. If a showing took the
    /// ball's current place as its resting place, the hops would start higher each time and the
    /// last checks would fail.
    /// </summary>
    [Fact]
    public void The_ball_of_the_house_ad_bounces_from_the_same_spot_at_every_showing()
    {
        using var g = new HouseAdsGame();
        var ball = g.Object("RewardedVideoBall");
        var bounce = ball.GetComponent<HoopHop.Interface.RealTimeBounce>()!;
        float restY = ball.Transform.Position.Y;
        // Y grows downwards on the screen, so the highest point is the smallest Y and is gathered
        // with Min, starting from the resting place.
        float highest = restY;
        for (int showing = 0; showing < 3; showing++)
        {
            g.FinishLoads();
            Assert.True(g.Host.PressButton("EarnCoinsButton"));
            for (int i = 0; i < 37; i++)
            {
                g.Host.Step();
                highest = MathF.Min(highest, ball.Transform.Position.Y);
            }
            Assert.True(g.Host.PressButton("RewardedVideoClose"));
            // With the video just closed none is loaded, so this press only asks for one;
            // FinishLoads at the top of the next pass completes it.
            Assert.True(g.Host.PressButton("EarnCoinsButton"), "asks for the next video");
        }
        // The peak may fall between two frames, so nine tenths of the height is enough to prove a
        // bounce; the next check allows only 0.01 above the full height, for rounding.
        Assert.True(highest < restY - bounce.Height * 0.9f, "it bounced");
        Assert.True(highest >= restY - bounce.Height - 0.01f, $"it rose to {highest}, above its hop from {restY}");
        Assert.Equal(restY, ball.Transform.Position.Y);
    }

    /// <summary>
    /// Uses hand-set ads, where the test decides when a video is there, to go through both states
    /// of the button: loading, when a press shows nothing, and loaded, when it does.
    /// </summary>
    [Theory]
    [InlineData("EarnCoinsButton")]
    [InlineData("ContinueIcon")]
    public void While_no_video_is_loaded_its_button_shows_loading_and_a_press_asks_for_a_load(string buttonName)
    {
        using var g = new ServicesGame();
        // The continue sign is on screen only after a miss, while the coins button is in the menu
        // from the start.
        if (buttonName == "ContinueIcon") g.PlayAndMiss();
        g.Host.Step();
        var button = g.Scene.Find(buttonName)!;
        var indicator = button.GetComponent<VideoLoadingIndicator>()!;
        Assert.True(indicator.ShowsLoading);
        Assert.True(indicator.Loading.ActiveSelf);
        Assert.True(indicator.Icon.Color.A < 0.75f, "the sign is dimmed");

        Assert.True(g.Host.PressButton(buttonName));
        // The count covers the whole game so far, not just this press; what matters beside it is
        // that nothing was shown.
        Assert.Equal(2, g.Ads.Video.Loads.Count);
        Assert.Equal(0, g.Ads.Video.Shows);

        // Setting the flag stands for a finished load; the indicator takes it up in the next
        // frame, hence the step.
        g.Ads.Video.Loaded = true;
        g.Host.Step();
        Assert.False(indicator.ShowsLoading);
        Assert.False(indicator.Loading.ActiveSelf);
        Assert.True(g.Host.PressButton(buttonName));
        Assert.Equal(1, g.Ads.Video.Shows);
        // The two purposes exclude each other: the coins button must set isEarning and leave
        // isContinue false, the ring the other way round, or the reward would go to the wrong
        // place.
        Assert.Equal(buttonName == "EarnCoinsButton", g.Rewarded.isEarning);
        Assert.Equal(buttonName == "ContinueIcon", g.Rewarded.isContinue);
    }

    /// <summary>
    /// Separates "nothing there" from "loading": after a showing no load is under way, so a spinner
    /// would promise a video that is not coming. Only a press starts the next load.
    /// </summary>
    [Theory]
    [InlineData("EarnCoinsButton")]
    [InlineData("ContinueIcon")]
    public void After_a_watched_video_its_button_says_none_is_there_without_a_spinner_until_a_press_asks_for_one(string buttonName)
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        if (buttonName == "ContinueIcon")
        {
            g.Game.Play();
            g.Miss();
        }
        Assert.True(g.Host.PressButton(buttonName));
        g.Watch(5);
        g.StepUntil(() => !g.Object(RewardedVideoScreen.RootName).ActiveSelf, "the end of the video");
        // The watched video closed the continue menu, so the run has to go on and miss once more
        // before the ring's button is on screen again.
        if (buttonName == "ContinueIcon")
        {
            g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
            g.Host.RunSeconds(1f);
            g.Miss();
        }
        g.Host.Step(30);
        var indicator = g.Object(buttonName).GetComponent<VideoLoadingIndicator>()!;
        Assert.True(indicator.ShowsNoVideo);
        // Asked through the hierarchy, since a child that is active itself is still hidden when a
        // parent is not.
        Assert.False(indicator.Loading.ActiveInHierarchy, "a spinner while nothing loads");
        Assert.True(indicator.NoVideo.ActiveInHierarchy);
        // Either look will do, as the two buttons may mark the state differently: the sign is
        // drawn faintly or is switched off in favour of the other one.
        Assert.True(indicator.Icon.Color.A < 0.75f || !indicator.Icon.Enabled, "the sign is dimmed or gives way");

        Assert.True(g.Host.PressButton(buttonName));
        g.Host.Step();
        Assert.True(indicator.ShowsLoading);
        Assert.True(indicator.Loading.ActiveInHierarchy);
        Assert.False(indicator.NoVideo.ActiveInHierarchy);
        Assert.False(g.Ads.IsPresenting);

        // Once the load is done both marks must go and the sign return at full strength, whichever
        // way it had been put back before.
        g.FinishLoads();
        g.Host.Step();
        Assert.False(indicator.ShowsLoading || indicator.ShowsNoVideo);
        Assert.True(indicator.Icon.Enabled);
        Assert.Equal(1f, indicator.Icon.Color.A);
    }
}

/// <summary>
/// Covers when an interstitial may appear after NEXT, and that closing it or letting it run out
/// gives game time back.
/// </summary>
public class InterstitialOverlayTests
{
    /// <summary>
    /// Starts a run and throws until the level panel opens. Each of at most 12 throws gets up to 90
    /// frames to land, and both loops stop at the panel, so no throw is made over it. Fails here,
    /// and not later at a missing button, when no level was passed.
    /// </summary>
    private static void PassALevel(HouseAdsGame g)
    {
        g.Game.Play();
        var panel = g.Object("NewLevel");
        for (int i = 0; i < 12 && !panel.ActiveSelf; i++)
        {
            g.Game.ThrowAtLiveBasket();
            for (int f = 0; f < 90 && !panel.ActiveSelf; f++) g.Host.Step();
        }
        Assert.True(panel.ActiveSelf, "a level passed");
    }

    /// <summary>
    /// Keeps the default pacing, under which the first NEXT is free of ads; all loads are finished
    /// first, so a missing ad cannot be the reason that none shows.
    /// </summary>
    [Fact]
    public void The_first_next_of_the_game_starts_afresh_without_an_interstitial_even_with_one_loaded()
    {
        using var g = new HouseAdsGame(seed: 11);
        g.FinishLoads();
        PassALevel(g);
        int loads = g.Scene.LoadCount;

        Assert.True(g.Host.PressButton("NextButton"));
        Assert.Equal(loads + 1, g.Scene.LoadCount);
        // The NEXT is counted although it showed nothing, which is what lets a later one become
        // due.
        Assert.Equal(1, g.Game.Session.Interstitials.Nexts);
        g.Host.Step();
        Assert.False(g.Object(InterstitialScreen.RootName).ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        // An unseen overlay that still took presses would make this fail.
        Assert.True(g.Host.PressButton("PlayButton"));
    }

    [Fact]
    public void Next_after_a_level_pass_shows_the_interstitial_over_the_fresh_menu_and_its_close_lets_the_game_go_on()
    {
        // Without the pacing's wait, so that this first NEXT may show one.
        using var g = new HouseAdsGame(seed: 11, options: new GameOptions { InterstitialFreeNexts = 0, InterstitialMinPlaySeconds = 0 });
        g.FinishLoads();
        PassALevel(g);
        int loads = g.Scene.LoadCount;

        Assert.True(g.Host.PressButton("NextButton"));
        Assert.Equal(loads + 1, g.Scene.LoadCount);
        // Looked up after NEXT, because that press loads the scene again and objects found earlier
        // belong to the previous one.
        var overlay = g.Object(InterstitialScreen.RootName);
        Assert.True(overlay.ActiveSelf);
        Assert.True(g.Object("Menu").ActiveSelf, "the fresh menu waits under it");
        Assert.False(SwipeScriptImitation.isReady);
        Assert.True(g.Scene.Time.IsHeld);
        Assert.Equal("5", g.Text("InterstitialCountdown"));
        Assert.False(g.Host.PressButton("PlayButton"), "the overlay takes every press");

        g.Watch(1);
        Assert.Equal("4", g.Text("InterstitialCountdown"));
        Assert.True(g.Host.PressButton("InterstitialClose"));
        Assert.False(overlay.ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        g.Game.Play();
    }

    /// <summary>
    /// Asks the service directly, without a level or NEXT, and never presses the close button, so
    /// time can only be given back by the ad's own end.
    /// </summary>
    [Fact]
    public void An_interstitial_that_ends_by_itself_lets_game_time_go_again()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Object("Services").GetComponent<AdmobInterstitial>()!.ShowInterstitial();
        g.Host.Step();
        Assert.True(g.Object(InterstitialScreen.RootName).ActiveSelf);
        Assert.True(g.Scene.Time.IsHeld);

        g.Watch(5);
        g.StepUntil(() => !g.Scene.Time.IsHeld, "the end of the interstitial");
        Assert.False(g.Object(InterstitialScreen.RootName).ActiveSelf);
    }
}

/// <summary>
/// Covers the leaderboard from its button to the drawn rows, the tabs with their reads and offline
/// states, and the picking of rows. Boards come from a real local database in the first test, from
/// hand-fed services in those about tabs, and from built lists where only Pick is tested.
/// </summary>
public class LeaderboardOverlayTests
{
    [Fact]
    public void The_leaderboard_button_posts_the_level_count_and_shows_the_ranked_rows_with_the_players_own_marked()
    {
        // Declared first so that it is disposed last, after the game and the services that keep
        // the database in it open.
        using var folder = new TempFolder();
        var postedAt = DateTimeOffset.UtcNow.AddDays(-1);
        // The scores are written and the database closed before the services open the same folder.
        using (var db = ScoreDatabase.Open(folder.File(ScoreDatabase.FileName)))
        {
            db.Post(GPGSIds.leaderboard_high_score, "ann", 12, postedAt);
            db.Post(GPGSIds.leaderboard_high_score, "bob", 3, postedAt);
            db.Post(GPGSIds.leaderboard_high_score, "me", 2, postedAt);
        }
        using var services = new LocalGameServices(folder.Path, () => "me");
        using var g = new HouseAdsGame(gameServices: services);
        g.StepUntil(() => services.SignedInPlayer == "me", "the sign-in");
        // The stored best of "me" is 2, in third place behind 12 and 3. Opening the board has to
        // post 7 first, which lifts the player to second; rows read before the post would show the
        // old order.
        Levels.LevelCount = 7;

        Assert.True(g.Host.PressButton("LeaderboardButton"));
        var overlay = g.Object(LeaderboardOverlayScreen.RootName);
        Assert.True(overlay.ActiveSelf);
        Assert.True(g.Scene.Time.IsHeld);
        var status = g.Object("LeaderboardStatus").GetComponent<UiText>()!;
        Assert.Equal(LeaderboardOverlay.LoadingText, status.Text);

        g.StepUntil(() => status.Text != LeaderboardOverlay.LoadingText, "the rows");
        Assert.Equal("", status.Text);
        // Reads rank, name and best of one row as shown; slots are numbered from 0, so slot 0
        // holds rank 1.
        string[] Row(int i) => [g.Text("LeaderboardRank" + i), g.Text("LeaderboardName" + i), g.Text("LeaderboardBest" + i)];
        Assert.Equal(["1", "ann", "12"], Row(0));
        Assert.Equal(["2", "me", "7"], Row(1));
        Assert.Equal(["3", "bob", "3"], Row(2));
        // Three players fill slots 0 to 2, so this is the first slot without an entry and must be
        // hidden.
        Assert.False(g.Object("LeaderboardRow3").ActiveSelf);
        Color Back(int i) => g.Object("LeaderboardRowBack" + i).GetComponent<UiImage>()!.Color;
        Assert.Equal(LeaderboardOverlayScreen.OwnRowColor, Back(1));
        Assert.Equal(LeaderboardOverlayScreen.RowColor, Back(0));
        Assert.Equal(LeaderboardOverlayScreen.RowColor, Back(2));
        Assert.Contains(g.Object("LeaderboardName1").GetComponent<UiText>()!, g.Host.Frame.Texts());
        Assert.False(g.Host.PressButton("PlayButton"), "the overlay takes every press");

        Assert.True(g.Host.PressButton("LeaderboardClose"));
        Assert.False(overlay.ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        // The overlay's close must reach the service too, or the board would still count as open
        // there.
        Assert.Null(services.Leaderboard);
        Assert.True(g.Host.PressButton("PlayButton"));
    }

    /// <summary>Game services whose boards a test hands over by hand, as a server's answers would arrive.</summary>
    private sealed class HandFedBoards : IGameServices
    {
        public readonly List<LeaderboardPeriod> Reads = [];
        private LeaderboardScreen? screen;

        /// <summary>
        /// Null before the first opening and again once the screen is closed, so the overlay sees a
        /// board only while one is open.
        /// </summary>
        public LeaderboardScreen? Leaderboard => screen is { IsOpen: true } ? screen : null;
        /// <summary>
        /// Gives the test the latest screen even after it closed; valid only once ShowLeaderboardUI
        /// has run.
        /// </summary>
        public LeaderboardScreen Screen => screen!;

        public void InitializeInstance(GameServicesConfiguration configuration) { }
        public void Activate() { }
        public void Authenticate(Action<bool> callback) => callback(true);
        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => callback(true);

        public void ShowLeaderboardUI(string leaderboardId)
        {
            // The screen's read callback only notes the period and answers nothing, so a tab stays
            // on loading until the test fills it.
            screen = new LeaderboardScreen(leaderboardId, (_, period) => Reads.Add(period));
            // Choosing the first tab is itself a read, which is why Reads begins with AllTime.
            screen.Select(LeaderboardPeriod.AllTime);
        }
    }

    /// <summary>
    /// Plays the service's side by hand: each tab is seen loading or answered, from a full board, a
    /// remembered one, or none at all.
    /// </summary>
    [Fact]
    public void The_tabs_read_each_period_once_and_a_board_the_service_could_not_read_shows_the_last_one_seen_marked_offline_with_its_time()
    {
        var services = new HandFedBoards();
        using var g = new HouseAdsGame(gameServices: services);
        var overlay = g.Object("Overlays").GetComponent<LeaderboardOverlay>()!;
        var now = new DateTimeOffset(2026, 3, 4, 18, 30, 0, TimeSpan.Zero);
        // A fixed clock makes the offline label predictable, since it depends on whether the board
        // was read on the current day.
        overlay.Clock = new FakeTimeProvider(now);
        Assert.True(g.Host.PressButton("LeaderboardButton"));
        g.Host.Step();
        Assert.True(g.Object("LeaderboardLoading").ActiveSelf);
        Assert.Equal(LeaderboardOverlay.LoadingText, g.Text("LeaderboardStatus"));
        Color Tab(string name) => g.Object(name).GetComponent<UiImage>()!.Color;
        Assert.Equal(LeaderboardOverlayScreen.ChosenTabColor, Tab("LeaderboardAllTime"));

        var weekBoard = new LeaderboardBoard([Entry(1), Entry(2, own: true)], [Entry(1), Entry(2, own: true)], 2, now.AddHours(-2));
        // Holds ranks 1 to 6 and 18 to 22. With ten slots, the five rows around the player and the
        // gap leave four for the top: 1 to 4, the gap in slot 4, then 18 to 22, which puts the
        // player's 20 in slot 7.
        services.Screen.Fill(LeaderboardPeriod.AllTime, Board(30, top: 6, own: 20));
        g.Host.Step();
        Assert.False(g.Object("LeaderboardLoading").ActiveSelf);
        Assert.Equal("", g.Text("LeaderboardStatus"));
        Assert.Equal("30 players", g.Text("LeaderboardFooter"));
        Assert.Equal(["1", "2", "3", "4", "", "18", "19", "20", "21", "22"], Enumerable.Range(0, 10).Select(i => g.Text("LeaderboardRank" + i)));
        Assert.Equal(LeaderboardOverlay.GapText, g.Text("LeaderboardName4"));
        Assert.Equal(LeaderboardOverlayScreen.OwnRowColor, g.Object("LeaderboardRowBack7").GetComponent<UiImage>()!.Color);
        Assert.Equal(LeaderboardOverlayScreen.RowColor, g.Object("LeaderboardRowBack8").GetComponent<UiImage>()!.Color);

        Assert.True(g.Host.PressButton("LeaderboardWeek"));
        g.Host.Step();
        Assert.Equal(LeaderboardOverlayScreen.ChosenTabColor, Tab("LeaderboardWeek"));
        Assert.Equal(LeaderboardOverlay.LoadingText, g.Text("LeaderboardStatus"));
        services.Screen.ShowOffline(LeaderboardPeriod.Week, weekBoard);
        g.Host.Step();
        // The remembered board was read two hours before 18:30 on the same day, so the time alone
        // is shown.
        Assert.Equal("offline · seen at 16:30", g.Text("LeaderboardFooter"));
        Assert.Equal(["1", "2"], new[] { g.Text("LeaderboardRank0"), g.Text("LeaderboardRank1") });
        Assert.False(g.Object("LeaderboardRow2").ActiveSelf);

        Assert.True(g.Host.PressButton("LeaderboardToday"));
        // Without a remembered board there is nothing to show but the offline text, and the rows
        // of the tab before must be cleared.
        services.Screen.ShowOffline(LeaderboardPeriod.Today, null);
        g.Host.Step();
        Assert.Equal(LeaderboardOverlay.OfflineText, g.Text("LeaderboardStatus"));
        Assert.False(g.Object("LeaderboardRow0").ActiveSelf);

        // Back to a tab already read: no second read. An offline tab is read again when shown again.
        Assert.True(g.Host.PressButton("LeaderboardAllTime"));
        Assert.True(g.Host.PressButton("LeaderboardWeek"));
        // AllTime was filled and is not asked for again; Week was only answered offline, so coming
        // back to it tries once more, making four reads in this order.
        Assert.Equal([LeaderboardPeriod.AllTime, LeaderboardPeriod.Week, LeaderboardPeriod.Today, LeaderboardPeriod.Week], services.Reads);
        services.Screen.ShowOffline(LeaderboardPeriod.Week, weekBoard with { ReadAt = now.AddDays(-1).AddHours(-2) });
        g.Host.Step();
        Assert.Equal("offline · seen at 3 Mar 16:30", g.Text("LeaderboardFooter"));   // another day: with its date

        Assert.True(g.Host.PressButton("LeaderboardClose"));
        Assert.False(g.Object(LeaderboardOverlayScreen.RootName).ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
    }

    /// <summary>A daily service on a fixed day whose board reads a test answers by hand.</summary>
    private sealed class HandFedDaily(DateOnly day) : IDailyService
    {
        public readonly List<DateOnly> Reads = [];
        /// <summary>
        /// The screen of the latest read, through which the test answers; null until the daily tab
        /// is first shown.
        /// </summary>
        public LeaderboardScreen? Asked;

        /// <summary>
        /// Ignores the time it is given, so the day cannot change while the test runs.
        /// </summary>
        public DateOnly Today(DateTimeOffset localNow) => day;
        public void Submit(DailyRun run) { }

        public void ReadBoard(LeaderboardScreen screen, DateOnly read)
        {
            Reads.Add(read);
            Asked = screen;
        }
    }

    /// <summary>
    /// The daily tab gets its board from another service than the period tabs, but shares the
    /// screen and the rows with them, so answers and reads must not get mixed up.
    /// </summary>
    [Fact]
    public void The_daily_tab_shows_the_days_board_through_the_daily_service_and_offline_without_a_server()
    {
        var day = new DateOnly(2026, 3, 4);
        var daily = new HandFedDaily(day);
        var services = new HandFedBoards();
        using (var g = new HouseAdsGame(gameServices: services, daily: daily))
        {
            Color Tab(string name) => g.Object(name).GetComponent<UiImage>()!.Color;
            Assert.True(g.Host.PressButton("LeaderboardButton"));
            // A board of only three players, so that its footer cannot be confused with the daily
            // board's thirty.
            services.Screen.Fill(LeaderboardPeriod.AllTime, Board(3, top: 3, own: 0));
            Assert.True(g.Host.PressButton("LeaderboardDaily"));
            g.Host.Step();
            Assert.Equal([day], daily.Reads);
            Assert.Equal(LeaderboardOverlayScreen.ChosenTabColor, Tab("LeaderboardDaily"));
            Assert.Equal(LeaderboardOverlayScreen.TabColor, Tab("LeaderboardAllTime"));
            Assert.Equal(LeaderboardOverlay.LoadingText, g.Text("LeaderboardStatus"));

            // An answer for another day (the tab was opened before midnight) is not shown on this one.
            daily.Asked!.FillDaily(day.AddDays(-1), Board(5, top: 5, own: 1));
            g.Host.Step();
            Assert.Equal(LeaderboardOverlay.LoadingText, g.Text("LeaderboardStatus"));
            daily.Asked.FillDaily(day, Board(30, top: 6, own: 20));
            g.Host.Step();
            Assert.Equal(["1", "2", "3", "4", "", "18", "19", "20", "21", "22"], Enumerable.Range(0, 10).Select(i => g.Text("LeaderboardRank" + i)));
            Assert.Equal(LeaderboardOverlayScreen.OwnRowColor, g.Object("LeaderboardRowBack7").GetComponent<UiImage>()!.Color);
            Assert.Equal("30 players", g.Text("LeaderboardFooter"));

            // Back and forth: the periods' tabs keep their boards and the day's is not read again.
            Assert.True(g.Host.PressButton("LeaderboardAllTime"));
            g.Host.Step();
            Assert.Equal("3 players", g.Text("LeaderboardFooter"));
            Assert.True(g.Host.PressButton("LeaderboardDaily"));
            g.Host.Step();
            Assert.Equal("30 players", g.Text("LeaderboardFooter"));
            // One daily read and one for AllTime, in spite of three changes of tab after the daily
            // one was opened.
            Assert.Single(daily.Reads);
            Assert.Equal([LeaderboardPeriod.AllTime], services.Reads);
        }

        // The game without a server: the tab says offline at once, with no rows.
        var local = new HandFedBoards();
        // Here nobody answers by hand: the local daily service has to say offline by itself, or
        // the tab would stay on loading.
        using var offline = new HouseAdsGame(gameServices: local, daily: new LocalDailyService());
        Assert.True(offline.Host.PressButton("LeaderboardButton"));
        Assert.True(offline.Host.PressButton("LeaderboardDaily"));
        offline.Host.Step();
        Assert.Equal(LeaderboardOverlay.OfflineText, offline.Text("LeaderboardStatus"));
        Assert.False(offline.Object("LeaderboardRow0").ActiveSelf);
    }

    /// <summary>
    /// Makes a row whose score falls as its rank grows: rank 1 is "p1" with 99. Past rank 100 the
    /// scores turn negative, which does no harm as these tests look at ranks only.
    /// </summary>
    private static LeaderboardEntry Entry(int rank, bool own = false) =>
        new(rank, "p" + rank, 100 - rank, DateTimeOffset.UnixEpoch, own);

    /// <summary>A board of <paramref name="players"/> read with the top <paramref name="top"/> and two rows each side of the player at <paramref name="own"/> (0: no score).</summary>
    private static LeaderboardBoard Board(int players, int top, int own)
    {
        // Ranks start at 1, so own = 0 marks no row as the player's.
        var all = Enumerable.Range(1, players).Select(r => Entry(r, r == own)).ToList();
        // Cut off at either end of the board: own = 20 gives 18 to 22, own = 30 of 30 gives 28 to
        // 30, and own = 2 gives 1 to 4, which overlaps the top rows.
        var around = own == 0 ? [] : all.Where(r => Math.Abs(r.Rank - own) <= 2).ToList();
        return new LeaderboardBoard(all.Take(top).ToList(), around, players, DateTimeOffset.UnixEpoch);
    }

    /// <summary>
    /// The rows around the player come first and the top takes what is left. For own = 8 the two
    /// lists join to ten ranks, 1 to 10, but there are 8 slots: five rows around the player and one
    /// gap leave two for the top. For own = 30 only three rows are around, so four top rows fit.
    /// </summary>
    [Theory]
    [InlineData(3, 0, 6, "1 2 3")]                      // fewer players than slots, no own row
    [InlineData(30, 0, 6, "1 2 3 4 5 6")]               // the player has no score: the top alone
    [InlineData(30, 2, 6, "1 2 3 4 5 6")]               // the own row among the best
    [InlineData(30, 7, 10, "1 2 3 4 5 6 7 8 9")]        // the rows around it meet the top rows and fit beside them
    [InlineData(30, 8, 8, "1 2 … 6 7 8 9 10")]          // they meet but do not fit: the top gives up slots
    [InlineData(30, 20, 8, "1 2 … 18 19 20 21 22")]     // far below: a gap stands for the ranks between
    [InlineData(30, 30, 8, "1 2 3 4 … 28 29 30")]       // the last player: nobody below
    [InlineData(8, 8, 8, "1 2 3 4 5 6 7 8")]            // the whole board fits
    public void The_board_shows_the_top_rows_and_the_players_own_with_those_around_it_and_a_gap_between_when_they_do_not_meet(
        int players, int own, int slots, string shown)
    {
        var picked = LeaderboardOverlay.Pick(Board(players, top: 6, own), slots);
        // A null in the picked list stands for the gap, so it is turned into the same text that
        // the overlay shows.
        Assert.Equal(shown, string.Join(' ', picked.Select(r => r is null ? LeaderboardOverlay.GapText : r.Rank.ToString(CultureInfo.InvariantCulture))));
        // The player's row may be in both lists, as with own = 2, and must still come out once.
        if (own > 0) Assert.Single(picked, r => r is { IsLocalPlayer: true });
    }

    /// <summary>
    /// A service may send far more rows than there are slots; the result must still be no longer
    /// than the slots and hold the player's own row.
    /// </summary>
    [Fact]
    public void A_board_of_a_hundred_thousand_rows_each_side_picks_the_same_few_rows_as_its_first_ones()
    {
        var all = Enumerable.Range(1, 200_000).Select(r => Entry(r, r == 100_001)).ToList();
        // The player, rank 100,001, is the first row of the second list with nobody above, so nine
        // rows from there on fill the slots beside the gap.
        var huge = new LeaderboardBoard(all.Take(100_000).ToList(), all.Skip(100_000).ToList(), all.Count, DateTimeOffset.UnixEpoch);
        var picked = LeaderboardOverlay.Pick(huge, 10);
        Assert.Equal(10, picked.Count);
        Assert.Null(picked[0]);   // the player's rows take every slot but the gap's
        Assert.Equal(Enumerable.Range(100_001, 9), picked.Skip(1).Select(r => r!.Rank));
    }

    /// <summary>
    /// Outer spaces go, a tab inside becomes a space, and a name too long is cut to 15 characters
    /// with the ellipsis as the 16th: "a-very-long-pla" and then "…".
    /// </summary>
    [Theory]
    [InlineData("me", "me")]
    [InlineData("  padded  ", "padded")]
    [InlineData("tab\there", "tab here")]
    [InlineData("a-very-long-player-name", "a-very-long-pla…")]
    public void Names_show_on_one_line_and_long_ones_cut_short(string name, string shown) =>
        Assert.Equal(shown, LeaderboardOverlay.ShownName(name));
}

/// <summary>
/// Checks that the menu's and the shop's service buttons do their work through real presses, and
/// that the menu's layout keeps each button reachable in windows of very different shapes.
/// </summary>
public class MenuServiceButtonTests
{
    [Fact]
    public void The_follow_and_other_game_buttons_open_their_pages_through_taps()
    {
        using var g = new ServicesGame();
        Assert.True(g.Host.PressButton("FollowButton"));
        Assert.True(g.Host.PressButton("OtherGameButton"));
        // Opened pages are gathered in a list, in the order of the presses, so the comparison also
        // catches a page opened twice or by the wrong button.
        Assert.Equal([g.Twitter.ProfileUrl, g.OtherGame.StoreUrl], g.Links.Opened);
    }

    [Fact]
    public void The_shops_social_tile_chooses_its_ball_and_opens_the_page_once_and_the_shop_has_its_own_plus_5()
    {
        using var g = new ServicesGame();
        Assert.True(g.Host.PressButton("ShopButton"));
        Assert.True(g.Host.PressButton("ShopEarnCoinsButton"));
        Assert.True(g.Host.PressButton("SocialTile"));
        // The second press is the point of the test: the ball stays chosen, but the page must not
        // open again, so the list below has one entry.
        Assert.True(g.Host.PressButton("SocialTile"));
        Assert.Equal(7, Platform.Storage.Store.GetInt(State.StoredKeys.ChoosedBall));
        Assert.Equal([g.Twitter.ProfileUrl], g.Links.Opened);
        Assert.False(TwitterFollow.FirstRow);
    }

    /// <summary>
    /// Climbs to the root of the tree and returns its name, so a button nested at any depth below
    /// Menu gives "Menu".
    /// </summary>
    private static string OnScreen(Transform t) => t.Parent is null ? t.GameObject.Name : OnScreen(t.Parent);

    /// <summary>
    /// Covers an upright, a wide, a very wide and a small window, since the layout depends on the
    /// window's shape and scale.
    /// </summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(3440, 1440)]
    [InlineData(320, 480)]
    public void No_two_buttons_of_the_menu_overlap_and_each_takes_a_tap_where_it_is_drawn(int width, int height)
    {
        using var game = new GameFixture();
        game.Host.SetWindowSize(width, height);
        game.Host.Step();
        var frame = game.Host.Frame;
        var window = new UiRect(0, 0, frame.Viewport.Width, frame.Viewport.Height);
        var buttons = game.Scene.Components.OfType<UiButton>()
            .Where(b => b.IsActiveAndEnabled && OnScreen(b.Transform) == "Menu").ToList();
        // Without this the loop would pass on an empty list and prove nothing.
        Assert.True(buttons.Count >= 7, $"{buttons.Count} buttons");
        foreach (var a in buttons)
        {
            // Where the window draws the button's picture, in its pixels, is where the mouse presses it.
            var drawn = frame.UiRects[frame.Ui.IndexOf(a.GetComponent<UiImage>()!)];
            var pixel = drawn.Centre * frame.Viewport.Scale;
            // Takes the drawn centre from pixels to pointer units and on to the screen, the way a
            // mouse press goes; a scale missing in one of these steps would hit another button or
            // none.
            Assert.Same(a, game.Host.ButtonAt(frame.Viewport.ToScreen(frame.Viewport.PixelToPointer(pixel))));
            Assert.True(window.Holds(a.ScreenRect), $"{a.GameObject.Name} lies in the window");
            foreach (var b in buttons)
                Assert.False(a != b && a.ScreenRect.Overlaps(b.ScreenRect), $"{a.GameObject.Name} overlaps {b.GameObject.Name}");
        }

        // A real press there plays.
        var play = game.Scene.Find("PlayButton")!.GetComponent<UiButton>()!;
        game.Host.QuickTap(frame.Viewport.PixelToPointer(play.ScreenRect.Centre * frame.Viewport.Scale));
        // Holds both when the menu is hidden and when it is no longer found.
        Assert.False(game.Scene.Find("Menu") is { ActiveSelf: true });
    }
}
