/*
 * Plays daily runs headless through DailyRunScript and checks that their recorded bytes reproduce
 * them. The replay goes through DailyReplayer in this process or through VerifierProcess in
 * separate ones. The replay tests copy the bytes, the hashes and any score out of the run and
 * dispose it before replaying, so the live game and the replayed one never overlap. Comparing a
 * hash for each frame catches a divergence that the final score could hide. The last test replays
 * nothing and compares the courses of two days.
 */
using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Session;

namespace HoopHop.Tests.Daily;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the game
/// keeps state in statics such as Store and HitIntoTheBasket.
/// </summary>
[Collection("Store")]
public sealed class DailyReplayTests
{
    [Fact]
    public void A_recorded_daily_run_replays_frame_for_frame_with_the_same_score()
    {
        byte[] replay;
        IReadOnlyList<ulong> live;
        long score;
        int throws;
        using (var run = new DailyRunScript())
        {
            run.PlayTheRun();
            Assert.True(HitIntoTheBasket.points >= 2, "the script's throws land");
            Assert.Equal(1, run.Ads.Video.Shows);
            replay = run.Replay();
            // This is the script's own list, not a copy; it stays complete after disposal, since
            // the script's Dispose only ends the host.
            live = run.Hashes;
            score = run.Session.Daily.RunScore;
            throws = run.Session.Daily.RunThrows;
        }

        var replayed = DailyReplayer.Replay(replay, hashes: true);

        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal(DailyRunScript.Day, replayed.Day);
        // The script notes a hash after each step, button press and touch event, so the drag of
        // one throw alone adds ten: one down, eight moves and one up.
        Assert.Equal(live.Count, replayed.Frames);
        Assert.Equal(live, replayed.Hashes);
        Assert.Equal(score, replayed.Score);
        Assert.Equal(throws, replayed.Throws);
        // Two landings, the miss, the throw paused in flight and the one after it make five.
        Assert.Equal(5, throws);
    }

    [Fact]
    public void Two_verifier_processes_replay_the_live_run_to_the_same_hash_at_every_frame()
    {
        byte[] replay;
        string[] live;
        long score;
        int throws;
        using (var run = new DailyRunScript())
        {
            run.PlayTheRun();
            replay = run.Replay();
            // The verifier's hashes are compared as text, so the live ones take the same form:
            // sixteen lower-case hex digits padded with zeros, 255 becoming 00000000000000ff.
            live = run.Hashes.Select(h => h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            score = run.Session.Daily.RunScore;
            throws = run.Session.Daily.RunThrows;
        }

        using var first = new VerifierProcess();
        using var second = new VerifierProcess();
        var (a, aHashes) = first.Verify(replay);
        // The same process again: its state is put back between requests.
        var (again, againHashes) = first.Verify(replay);
        // A second process shares no statics with the first, so its agreement cannot come from
        // anything the first one kept.
        var (b, bHashes) = second.Verify(replay);

        foreach (var (result, hashes) in new[] { (a, aHashes), (again, againHashes), (b, bHashes) })
        {
            Assert.True(result.Ok, result.Reason);
            Assert.Equal(HoopHop.Contracts.Daily.DailyCourse.ToWire(DailyRunScript.Day), result.Day);
            Assert.Equal(score, result.Score);
            Assert.Equal(throws, result.Throws);
            Assert.Equal(live.Length, result.Frames);
            Assert.Equal(live, hashes);
        }
    }

    [Fact]
    public void A_long_run_of_rim_hits_and_falls_replays_alike_in_two_processes()
    {
        byte[] replay;
        string[] live;
        using (var run = new DailyRunScript())
        {
            run.Play();
            // Aims vary by up to 0.48 across and 0.36 along: throw 0 is off by (-0.48, -0.36),
            // throw 1 by (-0.36, 0.12). The two cycles have lengths 9 and 7, so no offset repeats
            // within 24 throws.
            run.SprayThrows(24);
            replay = run.Replay();
            live = run.Hashes.Select(h => h.ToString("x16", System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        }

        using var first = new VerifierProcess();
        using var second = new VerifierProcess();
        var (a, aHashes) = first.Verify(replay);
        var (b, bHashes) = second.Verify(replay);

        Assert.True(a.Ok && b.Ok, a.Reason ?? b.Reason);
        Assert.Equal(live, aHashes);
        Assert.Equal(live, bHashes);
    }

    [Fact]
    public void A_daily_run_reached_by_a_reload_from_a_game_under_way_replays_as_from_a_fresh_process()
    {
        byte[] replay;
        IReadOnlyList<ulong> live;
        using (var run = new DailyRunScript(new GameSession()))
        {
            // A level-mode game well under way: a throw in flight, a key held, the clock at an odd time.
            run.Play();
            run.ThrowAtLiveBasket();
            run.Host.Scene.RawInput.Keyboard.SetHeld(HoopHop.Platform.Input.Key.Space, true);
            run.Step(7);
            // Clears the hashes gathered in level mode and takes up the new scene's recorder, so
            // that both start with the first daily frame.
            run.StartDailyByReload();
            // The key stays held through the frame that reloads and is let go before the first
            // recorded one.
            run.Host.Scene.RawInput.Keyboard.SetHeld(HoopHop.Platform.Input.Key.Space, false);
            run.PlayTheRun();
            replay = run.Replay();
            live = run.Hashes;
        }

        var replayed = DailyReplayer.Replay(replay, hashes: true);

        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal(live, replayed.Hashes);
    }

    [Fact]
    public void An_axe_bought_in_the_shop_before_play_is_thrown_in_the_replay_too()
    {
        byte[] replay;
        IReadOnlyList<ulong> live;
        // The callback runs after the reset that starts the game, which would otherwise wipe the
        // coins.
        using (var run = new DailyRunScript(before: () => HoopHop.Platform.Storage.Store.SetInt(HoopHop.State.StoredKeys.AmountCoins, 1000)))
        {
            run.Step();
            Assert.True(run.Press("ShopButton"));
            Assert.True(run.Press("AxeTile"));
            Assert.True(run.Press("ShopBackButton"));
            run.Play();
            // Without this check a purchase that failed would go unnoticed, since a run with the
            // usual ball could replay just as well.
            Assert.Equal("Texture_Axe", HoopHop.Shop.BallPurchaseManager.Texture_m!.Name);
            run.ThrowAtLiveBasket();
            replay = run.Replay();
            live = run.Hashes;
        }

        // The test passes on only the recorded bytes, so the axe has to come from them.
        var replayed = DailyReplayer.Replay(replay, hashes: true);

        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal(live, replayed.Hashes);
    }

    [Fact]
    public void The_same_day_gives_the_same_baskets_and_another_day_others()
    {
        var today = Baskets(DailyRunScript.Day);
        var again = Baskets(DailyRunScript.Day);
        var tomorrow = Baskets(DailyRunScript.Day.AddDays(1));

        Assert.Equal(today, again);
        Assert.NotEqual(today, tomorrow);
    }

    /// <summary>The first three baskets of a day's course and the colour of its scenery, met by landing in each.</summary>
    private static List<System.Numerics.Vector3> Baskets(DateOnly day)
    {
        using var run = new DailyRunScript(day);
        run.Play();
        var seen = new List<System.Numerics.Vector3> { HitIntoTheBasket.instance!.Transform.Position };
        for (int i = 0; i < 2; i++)
        {
            run.ThrowAtLiveBasket();
            seen.Add(HitIntoTheBasket.instance!.Transform.Position);
        }
        var fog = run.Host.Scene.Render.FogColor;
        // The fog colour goes in as a fourth vector, so one list comparison covers both the
        // baskets and the scenery.
        seen.Add(new System.Numerics.Vector3(fog.R, fog.G, fog.B));
        return seen;
    }
}
