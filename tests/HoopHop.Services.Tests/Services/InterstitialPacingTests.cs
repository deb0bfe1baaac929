/*
 * Checks when NEXT, called here as OnNext on the InterstitialPacer component, may show an
 * interstitial. Three tests start a ServicesGame, let it run for a number of game seconds and
 * compare how often the ad was shown or asked to load. The time played since the last show is kept
 * in the session's Interstitials object and survives a restart. The last test reads the limits,
 * set by GameOptions, straight from a session.
 */
using HoopHop.Configuration;
using HoopHop.Platform.Input;
using HoopHop.Services;
using HoopHop.Session;

namespace HoopHop.Tests.Services;

/// <summary>How often NEXT shows the interstitial: never the first time, then at most once every three minutes of play.</summary>
public class InterstitialPacingTests
{
    private static InterstitialPacer Pacer(ServicesGame g) => g.ServicesObject.GetComponent<InterstitialPacer>()!;

    [Fact]
    public void Never_on_the_first_next_then_once_three_minutes_of_play_have_passed_and_not_again_for_three_more()
    {
        using var g = new ServicesGame();
        var ad = g.Ads.LastInterstitial;
        ad.Loaded = true;
        g.Game.Play();

        Pacer(g).OnNext();
        Assert.Equal(0, ad.Shows);
        Assert.Equal(1, ad.Loads);   // a skipped NEXT asks for nothing either

        // The default limit is 180 seconds: 170 falls short, and 12 more make 182. The skipped
        // NEXT in between does not start the count again.
        g.Host.RunSeconds(170f);
        Pacer(g).OnNext();
        Assert.Equal(0, ad.Shows);
        g.Host.RunSeconds(12f);
        Pacer(g).OnNext();
        Assert.Equal(1, ad.Shows);

        // Loaded again, so that only the time can hold the ad back: 60 seconds are too few, 60 +
        // 121 = 181 are enough.
        ad.Loaded = true;
        g.Host.RunSeconds(60f);
        Pacer(g).OnNext();
        Assert.Equal(1, ad.Shows);
        g.Host.RunSeconds(121f);
        Pacer(g).OnNext();
        Assert.Equal(2, ad.Shows);
    }

    [Fact]
    public void Only_play_counts_not_the_menu_nor_the_pause_menu_and_the_count_outlives_a_restart()
    {
        var options = new GameOptions { InterstitialMinPlaySeconds = 30, InterstitialFreeNexts = 0 };
        using var g = new ServicesGame(options);
        var pacing = g.Game.Session.Interstitials;
        g.Host.RunSeconds(15f);   // on the menu, short of the game playing itself
        Assert.Equal(0, pacing.PlaySinceShown);

        g.Game.Play();
        g.Host.RunSeconds(10f);
        g.Host.PressKey(Key.Escape);
        Assert.True(g.Scene.FindIncludingInactive("PauseMenu")!.ActiveSelf);
        g.Host.RunSeconds(60f);   // paused
        Assert.InRange(pacing.PlaySinceShown, 10.9, 11.2);   // with the second before the throw is armed

        g.Restart();
        g.Game.Play();
        g.Host.RunSeconds(20f);
        // About 11 seconds from before the restart, plus 20 and the second before the throw is
        // armed, make about 32. Only both stretches together pass the minimum of 30, so the NEXT
        // below shows the ad.
        Assert.InRange(pacing.PlaySinceShown, 31.9, 32.3);
        g.Ads.LastInterstitial.Loaded = true;
        Pacer(g).OnNext();
        Assert.Equal(1, g.Ads.LastInterstitial.Shows);
        Assert.Equal(0, pacing.PlaySinceShown);
    }

    [Fact]
    public void A_next_that_may_show_one_but_finds_none_loaded_asks_for_a_load_and_the_next_next_shows_it()
    {
        using var g = new ServicesGame(new GameOptions { InterstitialMinPlaySeconds = 5, InterstitialFreeNexts = 1 });
        var ad = g.Ads.LastInterstitial;
        g.Game.Play();
        g.Host.RunSeconds(6f);
        Pacer(g).OnNext();   // the first: never
        Pacer(g).OnNext();
        // One load was asked for before any NEXT; the second NEXT, finding nothing loaded, adds
        // the other.
        Assert.Equal((0, 2), (ad.Shows, ad.Loads));

        ad.Loaded = true;
        Pacer(g).OnNext();
        Assert.Equal((1, 2), (ad.Shows, ad.Loads));
    }

    [Fact]
    public void The_numbers_come_from_the_start_up_options()
    {
        var pacing = new GameSession(new GameOptions { InterstitialMinPlaySeconds = 42, InterstitialFreeNexts = 3 }).Interstitials;
        Assert.Equal((42d, 3), (pacing.MinPlaySeconds, pacing.FreeNexts));
        var defaults = new GameSession().Interstitials;
        Assert.Equal((180d, 1), (defaults.MinPlaySeconds, defaults.FreeNexts));
    }
}
