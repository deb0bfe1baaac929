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

namespace HoopHop.Tests.Services;

public class RewardedVideoOverlayTests
{
    [Fact]
    public void After_a_miss_the_play_sign_plays_the_video_while_time_stands_still_and_watched_to_the_end_the_run_goes_on_and_lands()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Miss();
        Assert.False(g.Object("ContinueIcon").GetComponent<VideoLoadingIndicator>()!.ShowsLoading);
        var ring = g.Object("CircleBar").GetComponent<UiImage>()!;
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
        Assert.Contains(countdown, g.Host.Frame.Texts());
        Assert.True(g.Scene.Time.IsHeld);

        // Game time stands still: the ring does not drain, nothing falls, and the press under the overlay goes nowhere.
        float fill = ring.FillAmount;
        double now = g.Scene.Time.Now;
        g.Host.Step(120);
        Assert.Equal(fill, ring.FillAmount);
        Assert.Equal(now, g.Scene.Time.Now);
        Assert.False(g.Host.PressButton("NoThanksButton"), "the overlay takes every press");

        g.Watch(2);
        Assert.Equal("3", countdown.Text);
        Assert.Equal(0.6f, g.Object("RewardedVideoCountdownRing").GetComponent<UiImage>()!.FillAmount, 3);
        Assert.Equal(0.4f, g.Object("RewardedVideoProgress").GetComponent<UiImage>()!.FillAmount, 3);

        g.Watch(3);
        g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
        Assert.False(overlay.ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        Assert.Equal(new Vector3(fallenAt.X, startY, basketZ - 4f), g.Game.Ball.Transform.Position);
        Assert.True(SwipeScriptImitation.isReady);
        float stopped = ring.FillAmount;
        g.Host.Step(30);
        Assert.Equal(stopped, ring.FillAmount);

        int points = HitIntoTheBasket.points;
        g.Game.ThrowAtLiveBasket();
        Assert.Equal(points + 1, HitIntoTheBasket.points);
    }

    [Fact]
    public void Under_the_continue_video_the_keys_reach_only_the_video_and_the_run_goes_on_after_it()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Miss();
        Assert.True(g.Host.PressButton("ContinueIcon"));
        var overlay = g.Object(RewardedVideoScreen.RootName);
        int loads = g.Scene.LoadCount;

        foreach (var key in new[] { Key.R, Key.P, Key.W, Key.Left, Key.Tab, Key.Down })
        {
            g.Host.PressKey(key);
            Assert.True(overlay.ActiveSelf, $"{key} closed the video");
        }
        Assert.Equal(loads, g.Scene.LoadCount);
        Assert.True(g.ContinueMenu.ActiveSelf, "the continue waits under the video");

        g.Watch(5);
        g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
        Assert.Equal(loads, g.Scene.LoadCount);
        Assert.True(g.Object("InGame").ActiveSelf, "the run goes on");
    }

    [Fact]
    public void Space_pressed_over_and_over_through_a_missed_throw_does_not_start_the_video_when_the_ring_opens()
    {
        using var g = new HouseAdsGame();
        g.FinishLoads();
        g.Game.Play();
        g.Game.DragBy(new Vector2(6f, -1f));
        // Ten times a second through the flight, the fall and a second of the ring.
        int frame = 0;
        void Mash()
        {
            if (frame++ % 6 == 0) g.Host.PressKey(Key.Space);
            else g.Host.Step();
        }
        for (int i = 0; i < 240 && !g.ContinueMenu.ActiveSelf; i++) Mash();
        Assert.True(g.ContinueMenu.ActiveSelf, "the continue menu opens");
        for (int i = 0; i < 60; i++) Mash();
        Assert.False(g.Ads.IsPresenting, "the video started unasked");

        g.Host.RunSeconds((float)KeyRouter.QuietSeconds);
        g.Host.PressKey(Key.Space);   // a press on the ring, after Space was left alone
        Assert.True(g.Ads.IsPresenting);
    }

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
        g.Watch(4.9);
        Assert.Equal(coins, CoinsManager.AmountCoins);

        g.Watch(0.1);
        g.StepUntil(() => CoinsManager.AmountCoins != coins, "the coins");
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        Assert.False(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        g.Clock.Advance(TimeSpan.FromSeconds(10));
        g.Host.RunSeconds(2f);
        Assert.Equal(coins + 5, CoinsManager.AmountCoins);
        Assert.Equal(coins + 5, int.Parse(g.Text("CoinsInMenu"), CultureInfo.InvariantCulture));
    }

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
        g.Watch(4);
        float fill = ring.FillAmount;

        Assert.True(g.Host.PressButton("RewardedVideoClose"));
        Assert.False(g.Object(RewardedVideoScreen.RootName).ActiveSelf);
        Assert.False(g.Scene.Time.IsHeld);
        g.Clock.Advance(TimeSpan.FromSeconds(10));
        for (int i = 0; i < 30; i++)
        {
            g.Host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(coins, CoinsManager.AmountCoins);
        if (!forCoins)
        {
            Assert.True(g.ContinueMenu.ActiveSelf, "no continue");
            Assert.True(ring.FillAmount < fill, "the ring drains on");
        }
    }

    [Fact]
    public void The_ball_of_the_house_ad_bounces_from_the_same_spot_at_every_showing()
    {
        using var g = new HouseAdsGame();
        var ball = g.Object("RewardedVideoBall");
        var bounce = ball.GetComponent<HoopHop.Interface.RealTimeBounce>()!;
        float restY = ball.Transform.Position.Y;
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
            Assert.True(g.Host.PressButton("EarnCoinsButton"), "asks for the next video");
        }
        Assert.True(highest < restY - bounce.Height * 0.9f, "it bounced");
        Assert.True(highest >= restY - bounce.Height - 0.01f, $"it rose to {highest}, above its hop from {restY}");
        Assert.Equal(restY, ball.Transform.Position.Y);
    }

    [Theory]
    [InlineData("EarnCoinsButton")]
    [InlineData("ContinueIcon")]
    public void While_no_video_is_loaded_its_button_shows_loading_and_a_press_asks_for_a_load(string buttonName)
    {
        using var g = new ServicesGame();
        if (buttonName == "ContinueIcon") g.PlayAndMiss();
        g.Host.Step();
        var button = g.Scene.Find(buttonName)!;
        var indicator = button.GetComponent<VideoLoadingIndicator>()!;
        Assert.True(indicator.ShowsLoading);
        Assert.True(indicator.Loading.ActiveSelf);
        Assert.True(indicator.Icon.Color.A < 0.5f, "the sign is dimmed");

        Assert.True(g.Host.PressButton(buttonName));
        Assert.Equal(2, g.Ads.Video.Loads.Count);
        Assert.Equal(0, g.Ads.Video.Shows);

        g.Ads.Video.Loaded = true;
        g.Host.Step();
        Assert.False(indicator.ShowsLoading);
        Assert.False(indicator.Loading.ActiveSelf);
        Assert.True(g.Host.PressButton(buttonName));
        Assert.Equal(1, g.Ads.Video.Shows);
        Assert.Equal(buttonName == "EarnCoinsButton", g.Rewarded.isEarning);
        Assert.Equal(buttonName == "ContinueIcon", g.Rewarded.isContinue);
    }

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
        if (buttonName == "ContinueIcon")
        {
            g.StepUntil(() => !g.ContinueMenu.ActiveSelf, "the continue");
            g.Host.RunSeconds(1f);
            g.Miss();
        }
        g.Host.Step(30);
        var indicator = g.Object(buttonName).GetComponent<VideoLoadingIndicator>()!;
        Assert.True(indicator.ShowsNoVideo);
        Assert.False(indicator.Loading.ActiveInHierarchy, "a spinner while nothing loads");
        Assert.True(indicator.NoVideo.ActiveInHierarchy);
        Assert.True(indicator.Icon.Color.A < 0.5f || !indicator.Icon.Enabled, "the sign is dimmed or gives way");

        Assert.True(g.Host.PressButton(buttonName));
        g.Host.Step();
        Assert.True(indicator.ShowsLoading);
        Assert.True(indicator.Loading.ActiveInHierarchy);
        Assert.False(indicator.NoVideo.ActiveInHierarchy);
        Assert.False(g.Ads.IsPresenting);

        g.FinishLoads();
        g.Host.Step();
        Assert.False(indicator.ShowsLoading || indicator.ShowsNoVideo);
        Assert.True(indicator.Icon.Enabled);
        Assert.Equal(1f, indicator.Icon.Color.A);
    }
}

public class InterstitialOverlayTests
{
    [Fact]
    public void Next_after_a_level_pass_shows_the_interstitial_over_the_fresh_menu_and_its_close_lets_the_game_go_on()
    {
        using var g = new HouseAdsGame(seed: 11);
        g.FinishLoads();
        g.Game.Play();
        var panel = g.Object("NewLevel");
        for (int i = 0; i < 12 && !panel.ActiveSelf; i++)
        {
            g.Game.ThrowAtLiveBasket();
            for (int f = 0; f < 90 && !panel.ActiveSelf; f++) g.Host.Step();
        }
        Assert.True(panel.ActiveSelf, "a level passed");
        int loads = g.Scene.LoadCount;

        Assert.True(g.Host.PressButton("NextButton"));
        Assert.Equal(loads + 1, g.Scene.LoadCount);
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

public class LeaderboardOverlayTests
{
    [Fact]
    public void The_leaderboard_button_posts_the_level_count_and_shows_the_ranked_rows_with_the_players_own_marked()
    {
        using var folder = new TempFolder();
        var postedAt = DateTimeOffset.UtcNow.AddDays(-1);
        using (var db = ScoreDatabase.Open(folder.File(ScoreDatabase.FileName)))
        {
            db.Post(GPGSIds.leaderboard_high_score, "ann", 12, postedAt);
            db.Post(GPGSIds.leaderboard_high_score, "bob", 3, postedAt);
            db.Post(GPGSIds.leaderboard_high_score, "me", 2, postedAt);
        }
        using var services = new LocalGameServices(folder.Path, () => "me");
        using var g = new HouseAdsGame(gameServices: services);
        g.StepUntil(() => services.SignedInPlayer == "me", "the sign-in");
        Levels.LevelCount = 7;

        Assert.True(g.Host.PressButton("LeaderboardButton"));
        var overlay = g.Object(LeaderboardOverlayScreen.RootName);
        Assert.True(overlay.ActiveSelf);
        Assert.True(g.Scene.Time.IsHeld);
        var status = g.Object("LeaderboardStatus").GetComponent<UiText>()!;
        Assert.Equal(LeaderboardOverlay.LoadingText, status.Text);

        g.StepUntil(() => status.Text != LeaderboardOverlay.LoadingText, "the rows");
        Assert.Equal("", status.Text);
        string[] Row(int i) => [g.Text("LeaderboardRank" + i), g.Text("LeaderboardName" + i), g.Text("LeaderboardBest" + i)];
        Assert.Equal(["1", "ann", "12"], Row(0));
        Assert.Equal(["2", "me", "7"], Row(1));
        Assert.Equal(["3", "bob", "3"], Row(2));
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
        Assert.Null(services.Leaderboard);
        Assert.True(g.Host.PressButton("PlayButton"));
    }

    private static LeaderboardEntry Entry(int rank, string player, bool own = false) =>
        new(rank, player, 100 - rank, DateTimeOffset.UnixEpoch, own);

    [Theory]
    [InlineData(3, -1, "1 2 3")]        // fewer rows than slots, no own row
    [InlineData(6, 2, "1 2 3 4")]      // the own row among the best
    [InlineData(6, 5, "1 2 3 6")]      // the own row below them takes the last slot
    [InlineData(0, -1, "")]
    public void The_board_shows_the_best_rows_and_the_players_own_in_the_last_slot_when_it_ranks_lower(int count, int ownIndex, string ranks)
    {
        var rows = Enumerable.Range(0, count).Select(i => Entry(i + 1, "p" + i, i == ownIndex)).ToList();
        var picked = LeaderboardOverlay.Pick(rows, 4);
        Assert.Equal(ranks, string.Join(' ', picked.Select(r => r.Rank)));
    }

    [Theory]
    [InlineData("me", "me")]
    [InlineData("  padded  ", "padded")]
    [InlineData("tab\there", "tab here")]
    [InlineData("a-very-long-player-name", "a-very-long-pla…")]
    public void Names_show_on_one_line_and_long_ones_cut_short(string name, string shown) =>
        Assert.Equal(shown, LeaderboardOverlay.ShownName(name));
}

public class MenuServiceButtonTests
{
    [Fact]
    public void The_follow_and_other_game_buttons_open_their_pages_through_taps()
    {
        using var g = new ServicesGame();
        Assert.True(g.Host.PressButton("FollowButton"));
        Assert.True(g.Host.PressButton("OtherGameButton"));
        Assert.Equal([g.Twitter.ProfileUrl, g.OtherGame.StoreUrl], g.Links.Opened);
    }

    [Fact]
    public void The_shops_social_tile_chooses_its_ball_and_opens_the_page_once_and_the_shop_has_its_own_plus_5()
    {
        using var g = new ServicesGame();
        Assert.True(g.Host.PressButton("ShopButton"));
        Assert.True(g.Host.PressButton("ShopEarnCoinsButton"));
        Assert.True(g.Host.PressButton("SocialTile"));
        Assert.True(g.Host.PressButton("SocialTile"));
        Assert.Equal(7, Platform.Storage.Store.GetInt(State.StoredKeys.ChoosedBall));
        Assert.Equal([g.Twitter.ProfileUrl], g.Links.Opened);
        Assert.False(TwitterFollow.FirstRow);
    }

    private static string OnScreen(Transform t) => t.Parent is null ? t.GameObject.Name : OnScreen(t.Parent);

    [Fact]
    public void No_two_buttons_of_the_menu_overlap_and_each_takes_a_tap_at_its_centre()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var buttons = game.Scene.Components.OfType<UiButton>()
            .Where(b => b.IsActiveAndEnabled && OnScreen(b.Transform) == "Menu").ToList();
        Assert.True(buttons.Count >= 7, $"{buttons.Count} buttons");
        foreach (var a in buttons)
        {
            var (x, y, w, h) = a.CanvasRect;
            Assert.Same(a, game.Host.ButtonAt(new Vector2(x + w / 2, y + h / 2)));
            Assert.True(x >= 0 && y >= 0 && x + w <= Canvas.Width && y + h <= Canvas.Height, $"{a.GameObject.Name} lies on the canvas");
            foreach (var b in buttons)
            {
                if (a == b) continue;
                var (bx, by, bw, bh) = b.CanvasRect;
                bool overlap = x < bx + bw && bx < x + w && y < by + bh && by < y + h;
                Assert.False(overlap, $"{a.GameObject.Name} overlaps {b.GameObject.Name}");
            }
        }
    }
}
