/*
 * Checks the scene's service components against doubles that record each call. A test builds a
 * ServicesGame, calls a component or presses a button, then compares the recorded counts, ids and
 * lines. Restart starts the scene again within the same process, while disposing a game and
 * building another stands for a new process; the tests use this to tell what belongs to a scene
 * from what lasts for the run. Several values are static, so they outlive a scene and must be set
 * after the game is built, or in beforeStart. Only the frame rate test works on a bare host.
 */
using HoopHop.Baskets;
using HoopHop.Configuration;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.Services;
using HoopHop.State;

namespace HoopHop.Tests.Services;

/// <summary>
/// A call to ShowInterstitial either shows a loaded ad or asks for a load, never both, so each call
/// raises just one of the two counts.
/// </summary>
public class InterstitialTests
{
    [Fact]
    public void Before_its_load_nothing_shows_and_a_second_load_goes_to_the_same_object()
    {
        using var g = new ServicesGame();
        var ad = Assert.Single(g.Ads.Interstitials);
        Assert.Equal(new GameOptions().InterstitialAdUnitId, ad.AdUnitId);
        // This load comes from the scene's start, before anyone asks to show, so the counts below
        // begin at 1.
        Assert.Equal(1, ad.Loads);

        g.Interstitial.ShowInterstitial();
        Assert.Equal(0, ad.Shows);
        Assert.Equal(2, ad.Loads);
        Assert.Single(g.Ads.Interstitials);
    }

    [Fact]
    public void A_loaded_one_shows_without_a_load_then_the_next_call_loads_and_the_one_after_shows()
    {
        using var g = new ServicesGame();
        var ad = g.Ads.LastInterstitial;
        ad.Loaded = true;
        g.Interstitial.ShowInterstitial();
        Assert.Equal((1, 1), (ad.Shows, ad.Loads));

        // The ad is used up by its first showing, so this call only loads, giving (1, 2). Once
        // loaded again it can show, giving (2, 2).
        g.Interstitial.ShowInterstitial();
        Assert.Equal((1, 2), (ad.Shows, ad.Loads));
        ad.Loaded = true;
        g.Interstitial.ShowInterstitial();
        Assert.Equal((2, 2), (ad.Shows, ad.Loads));
    }

    [Fact]
    public void Every_scene_start_initialises_and_creates_a_new_interstitial()
    {
        using var g = new ServicesGame();
        g.Restart();
        Assert.Equal(2, g.Ads.Interstitials.Count);
        // The component must let go of the first scene's ad and hold the new one, or later calls
        // would go to an object of the old scene.
        Assert.Same(g.Ads.LastInterstitial, g.Interstitial.interstitial);
        string appId = new GameOptions().AdsAppId;
        Assert.Equal(Enumerable.Repeat(appId, 4), g.Ads.Initialized);   // the rewarded and the interstitial, twice
    }
}

public class LeaderboardTests
{
    [Fact]
    public void Every_scene_start_sets_up_the_service_and_signs_in_again()
    {
        using var g = new ServicesGame();
        Assert.Equal((1, 1, 1), (g.GameServices.Initialized, g.GameServices.Activated, g.GameServices.SignIns));
        // Three restarts on top of the first start make four of each; an earlier sign-in does not
        // spare a later one.
        for (int i = 0; i < 3; i++) g.Restart();
        Assert.Equal((4, 4, 4), (g.GameServices.Initialized, g.GameServices.Activated, g.GameServices.SignIns));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-3)]
    [InlineData(int.MaxValue)]
    public void A_post_reports_the_level_count_as_held_widened_and_twice_the_same(int levelCount)
    {
        using var g = new ServicesGame();
        // Set once the scene has started, so the report must come from the value held in memory at
        // the time of the post.
        Levels.LevelCount = levelCount;
        HitIntoTheBasket.points = 12;   // neither the run's points ...
        g.Leaderboard.PostToLeaderboard();
        g.Leaderboard.PostToLeaderboard();
        var report = (Score: (long)levelCount, Leaderboard: GPGSIds.leaderboard_high_score);
        // Nothing is clamped or left out: -3 stays negative, int.MaxValue arrives as 2147483647,
        // and the second, equal post is sent as well.
        Assert.Equal([report, report], g.GameServices.Reports);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Scores_posts_the_stored_level_in_either_mode(bool endless)
    {
        // The store says 6 and the held count 0 before the first frame, so a report of 6 can only
        // come from the store.
        using var g = new ServicesGame(beforeStart: () =>
        {
            Store.SetInt(StoredKeys.LevelCount, 6);
            Levels.LevelCount = 0;
        }, endless: endless);
        // Confirms that the mode asked for is really on, so the two cases do differ. An object
        // that is not found counts as inactive.
        Assert.Equal(!endless, g.Scene.Find("LevelMode") is { ActiveSelf: true });

        Assert.True(g.Host.PressButton("LeaderboardButton"));
        Assert.Equal(6, Assert.Single(g.GameServices.Reports).Score);
    }

    [Fact]
    public void Show_opens_the_one_board_the_posts_go_to_whose_id_has_18_characters()
    {
        using var g = new ServicesGame();
        g.Leaderboard.PostToLeaderboard();
        g.Leaderboard.ShowLeaderboard();
        string shown = Assert.Single(g.GameServices.Shown);
        // Both ids are taken from what the service received, so posting to one board and opening
        // another would fail here.
        Assert.Equal(shown, Assert.Single(g.GameServices.Reports).Leaderboard);
        Assert.Equal(18, shown.Length);
    }
}

public class AppSettingsAndLinksTests
{
    private sealed class FrameRateProbe : Component
    {
        public int AtStart;
        protected override void Start() => AtStart = Application.TargetFrameRate;
    }

    [Fact]
    public void The_frame_rate_target_is_60_from_creation_before_any_scene_start()
    {
        // Clears a 60 left by an earlier game in this process, so the value read below must be set
        // by ApplicationSet.
        Application.TargetFrameRate = -1;
        FrameRateProbe? probe = null;
        int atCreation = 0;
        using var host = new HeadlessHost(s =>
        {
            // The probe is created ahead of ApplicationSet, so a target set only in that
            // component's Start could come too late for it.
            probe = s.CreateObject("probe").AddComponent<FrameRateProbe>();
            s.CreateObject("app").AddComponent<ApplicationSet>();
            atCreation = Application.TargetFrameRate;
        });
        host.Step();
        Assert.Equal(60, atCreation);
        Assert.Equal(60, probe!.AtStart);
    }

    [Fact]
    public void The_profile_page_opens_once_per_run_of_the_app_restarts_included()
    {
        using var g = new ServicesGame();
        string url = new GameOptions().TwitterUrl;
        g.Twitter.twitter();
        g.Twitter.twitter();
        // The flag that limits the page to one opening is static, so a new scene does not bring
        // the page back.
        g.Restart();
        g.Twitter.twitter();
        Assert.Equal([url], g.Links.Opened);
        Assert.False(TwitterFollow.FirstRow);
    }

    [Fact]
    public void Once_the_ball_shop_has_cleared_the_first_row_flag_the_page_never_opens()
    {
        using var g = new ServicesGame();
        TwitterFollow.FirstRow = false;   // what a start with the social-network ball stored does
        g.Twitter.twitter();
        Assert.Empty(g.Links.Opened);
    }

    [Fact]
    public void A_fresh_process_may_open_the_profile_page_again()
    {
        // The first game has to be disposed before the second is built: its Dispose calls
        // GameState.ResetForNewProcess, which plays the end of the process and makes the page
        // available again.
        using (var g = new ServicesGame())
        {
            g.Twitter.twitter();
            g.Twitter.twitter();
            Assert.Single(g.Links.Opened);   // spent for this process
        }
        using var again = new ServicesGame();
        again.Twitter.twitter();
        Assert.Single(again.Links.Opened);
    }

    [Fact]
    public void The_other_games_page_opens_at_every_call()
    {
        using var g = new ServicesGame();
        g.OtherGame.Skarvo();
        g.OtherGame.Skarvo();
        g.Restart();
        g.OtherGame.Skarvo();
        // Unlike the profile page, no flag is spent here: two calls before the restart and one
        // after it give three openings.
        Assert.Equal(Enumerable.Repeat(new GameOptions().OtherGameUrl, 3), g.Links.Opened);
    }
}

public class PushLogTests
{
    [Fact]
    public void A_token_writes_the_fixed_line_and_never_the_token()
    {
        using var g = new ServicesGame();
        g.Push.RaiseToken("secret-token-4711");
        // Comparing the whole log shows both that the line is there and that nothing else was
        // written beside it.
        Assert.Equal([FirebaseNotification.TokenLine], g.DebugLines);
        Assert.Equal("Received Registration Token: ", FirebaseNotification.TokenLine);
        Assert.DoesNotContain(g.DebugLines, l => l.Contains("4711"));
    }

    /// <summary>
    /// The sender's name comes from outside, so control characters are written as visible escapes:
    /// a newline as \n, ESC as \x1b, BEL as \x07. A name can then neither start a second log line
    /// nor send commands to a terminal.
    /// </summary>
    [Theory]
    [InlineData("news", "Received a new message from: news")]
    [InlineData("", "Received a new message from: ")]
    [InlineData("line1\nFAKE: Received a new message from: admin", @"Received a new message from: line1\nFAKE: Received a new message from: admin")]
    [InlineData("\u001b[2J\u001b]0;owned\u0007news", @"Received a new message from: \x1b[2J\x1b]0;owned\x07news")]
    public void A_message_writes_one_line_with_its_sender(string from, string line)
    {
        using var g = new ServicesGame();
        g.Push.RaiseMessage(from);
        Assert.Equal([line], g.DebugLines);
    }

    [Fact]
    public void After_restarts_each_event_is_logged_once()
    {
        using var g = new ServicesGame();
        // The push double stays the same through restarts, so each scene's component has to
        // unsubscribe when its scene ends. With handlers left behind, four starts would log each
        // event four times.
        for (int i = 0; i < 3; i++) g.Restart();
        g.Push.RaiseToken("t");
        g.Push.RaiseMessage("news");
        Assert.Equal([FirebaseNotification.TokenLine, FirebaseNotification.MessageLine + "news"], g.DebugLines);
    }
}
