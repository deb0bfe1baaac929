/*
 * Checks the game that plays itself when the menu is left alone: when it begins, which inputs end
 * it, and that the player's coins, counts and saved files come out unchanged. ReturningPlayer
 * fills the static Store and starts a game on it, and StoreNow takes snapshots to compare before
 * and after. The host runs game time frame by frame, while the file writers follow a fake clock
 * that the test moves by hand. The last test exercises Store.Hold and Store.Release directly.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Input;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;
using Microsoft.Extensions.Time.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Extras;

/// <summary>
/// The Store and much of the game's state are static, so these tests must not run beside others
/// that use them.
/// </summary>
[Collection("Store")]
public sealed class AttractModeTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        // Clears the static state, so the next test does not start with this one's coins or
        // points.
        GameState.ResetForNewProcess();
        folder.Dispose();
    }

    /// <summary>A returning player: coins, a level, a record and a record of play in their files, the game started on them.</summary>
    private static GameFixture ReturningPlayer(bool endless)
    {
        // The order matters: clear what an earlier test left, write the keys, and only then start
        // the game that reads them.
        GameState.ResetForNewProcess();
        Store.SetInt(StoredKeys.AmountCoins, 7);
        Store.SetInt(StoredKeys.LevelCount, 3);
        Store.SetFloat(StoredKeys.RecordCount, 1.25f);
        if (endless) Store.SetInt(StoredKeys.EndlessModeChosen, 1);
        var game = GameFixture.NewProcessOnSameStore(seed: 3);
        // Added after the start, these give one throw, one landing and one run, the counts a later
        // test expects to find again.
        game.Session.Stats.AddThrow();
        game.Session.Stats.AddLanding();
        game.Session.Stats.AddRun(1);
        return game;
    }

    private static Dictionary<string, StoreValue> StoreNow()
    {
        var entries = new List<KeyValuePair<string, StoreValue>>();
        // A copy, so later writes to the Store do not alter a snapshot already taken.
        Store.CopyEntries(entries);
        return entries.ToDictionary();
    }

    private static bool OnMenu(GameFixture game) =>
        game.Scene.Find("Menu") is not null && game.Scene.Find("AttractHint") is null && !game.Session.Attract.Running;

    [Fact]
    public void It_begins_after_20_seconds_of_a_menu_left_alone_and_a_tap_on_the_menu_starts_the_wait_again()
    {
        using var game = ReturningPlayer(endless: false);
        game.Host.RunSeconds(15f);
        Assert.True(game.Host.PressButton("ThemeButton"));
        // By now 34.5 seconds have passed since the start but only 19.5 since the button, so still
        // being on the menu proves that the press restarted the wait. The next 0.6 seconds bring
        // it to 20.1.
        game.Host.RunSeconds(19.5f);
        Assert.True(OnMenu(game));
        game.Host.RunSeconds(0.6f);
        Assert.True(game.Session.Attract.Running);
        Assert.Null(game.Scene.Find("Menu"));
        Assert.NotNull(game.Scene.Find("AttractHintText"));

        // The shop open on the menu is not the menu left alone.
        game.Host.TouchMove(new Vector2(10, 10));
        // The pointer's move ends the play; these frames let the menu return before its button is
        // pressed.
        game.Host.Step(2);
        Assert.True(game.Host.PressButton("ShopButton"));
        // Longer than the 20-second wait, so it would have begun if the open shop counted as an
        // idle menu.
        game.Host.RunSeconds(25f);
        Assert.False(game.Session.Attract.Running);
    }

    public static TheoryData<string> Inputs => new() { "tap", "pointer moved", "key", "Escape", "Tab", "arrow", "Shift", "pad" };

    [Theory]
    [MemberData(nameof(Inputs))]
    public void Any_input_returns_to_the_menu_at_once_with_the_players_state_as_it_was(string input)
    {
        using var game = ReturningPlayer(endless: false);
        game.Host.Step(2);
        // Taken before the wait begins, so anything the self-play writes would show as a
        // difference.
        var before = StoreNow();
        (int coins, int level, int points, bool informed) = (CoinsManager.AmountCoins, Levels.LevelCount, HitIntoTheBasket.points, SwipeScriptImitation.isInformed);
        game.Host.RunSeconds(20.1f);
        Assert.True(game.Session.Attract.Running);
        game.Host.RunSeconds(12f);
        // A miss loads the scene again and a landing gives points, so either one proves that
        // throws were made.
        Assert.True(game.Scene.LoadCount > 1 || HitIntoTheBasket.points > 0, "it played");
        // As if it had taken crystals: the coins it won are not the player's, nor is their loss a spend.
        CoinsManager.AmountCoins += 5;
        // One frame, so that the game meets the raised coins while it is still playing.
        game.Host.Step();

        var raw = game.Scene.RawInput;
        switch (input)
        {
            case "tap": game.Host.QuickTap(new Vector2(270, 480)); break;
            // Measured from the pointer's present position, so it is a real move wherever the
            // pointer was.
            case "pointer moved": game.Host.TouchMove(raw.PointerPosition + new Vector2(4, 0)); break;
            // A reported key is only noted; the step after it runs the frame in which the game
            // sees it.
            case "key": raw.Keyboard.ReportPress(Key.Space); game.Host.Step(); break;
            case "Escape": raw.Keyboard.ReportPress(Key.Escape); game.Host.Step(); break;
            case "Tab": raw.Keyboard.ReportPress(Key.Tab); game.Host.Step(); break;
            case "arrow": raw.Keyboard.ReportPress(Key.Left); game.Host.Step(); break;
            case "Shift": raw.Keyboard.ReportPress(Key.LeftShift); game.Host.Step(); break;
            case "pad": raw.Gamepad.Connected = true; raw.Gamepad.ReportPress(GamepadButton.A); game.Host.Step(); break;
        }
        Assert.False(game.Session.Attract.Running);
        Assert.True(OnMenu(game));
        // Checked before any further frame runs, since the return has to be complete at once.
        Assert.False(SwipeScriptImitation.isReady);
        Assert.Equal((coins, level, points, informed), (CoinsManager.AmountCoins, Levels.LevelCount, HitIntoTheBasket.points, SwipeScriptImitation.isInformed));
        // A few frames more, to catch a write to the Store that comes late.
        game.Host.Step(3);
        Assert.Equal(before, StoreNow());
        // Still the counts from ReturningPlayer. The five coins added above vanish without being
        // booked as spent.
        Assert.Equal((1, 1, 0, 0), (game.Session.Stats.Throws, game.Session.Stats.RunCount, game.Session.Stats.CoinsSpent, game.Session.Stats.CrystalsTaken));
        Assert.Equal("7", game.Scene.Find("CoinsInMenu")!.GetComponent<UiText>()!.Text);

        // The menu works as before: Play, and the throw is armed a second later.
        game.Play();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Five_minutes_of_play_leave_the_store_the_stats_file_and_the_coins_byte_for_byte_as_they_were(bool endless)
    {
        using var game = ReturningPlayer(endless);
        // The writers' timing hangs on this clock alone, so no real seconds have to pass.
        var time = new FakeTimeProvider();
        using var storeFile = StoreFile.Open(folder.Path, time);
        var statsFile = DocumentFile.Open(folder.Path, "stats.json", game.Session.Stats, "stats", time);
        game.Host.RunSeconds(10f);
        storeFile.Flush();
        // Past the once-a-second write, so the stats file is on disk before its bytes and time are
        // noted.
        time.Advance(TimeSpan.FromSeconds(1.2));
        byte[] statsBefore = File.ReadAllBytes(statsFile.FilePath);
        var statsWritten = File.GetLastWriteTimeUtc(statsFile.FilePath);

        // A real change just before it begins, not yet on disk: the hold must keep it.
        game.Host.RunSeconds(9.8f);
        Store.SetInt(StoredKeys.Trail1, 0);
        int coins = CoinsManager.AmountCoins;
        // 10 + 9.8 seconds left the menu just short of the 20-second mark; this takes it to 20.2,
        // right after the change to the Store.
        game.Host.RunSeconds(0.4f);
        Assert.True(game.Session.Attract.Running);
        var held = StoreNow();

        int loads = game.Scene.LoadCount, mostPoints = 0, frames = 0;
        bool coinsMoved = false;
        // 5 x 60 x 60 = 18,000 frames, five minutes at 60 frames a second.
        for (; frames < 5 * 60 * 60; frames++)
        {
            game.Host.Step();
            // The files' once-a-second writes keep running while it plays.
            time.Advance(TimeSpan.FromSeconds(1 / 60.0));
            mostPoints = Math.Max(mostPoints, HitIntoTheBasket.points);
            coinsMoved |= CoinsManager.AmountCoins != coins;
            Assert.True(game.Session.Attract.Running);
        }
        int misses = game.Scene.LoadCount - loads;
        output.WriteLine($"5 minutes: best run {mostPoints} landings, {misses} fresh courses after a miss, coins moved: {coinsMoved}");
        // Guards against an empty success: the files prove something only if it both landed throws
        // and missed.
        Assert.True(mostPoints >= 5, $"best run {mostPoints}");
        Assert.True(misses >= 1, "it never missed");

        // Flushed during the play: the file must hold the player's late change, and these bytes
        // serve as the measure after the return.
        storeFile.Flush();
        byte[] storeHeld = File.ReadAllBytes(storeFile.FilePath);
        Assert.Contains("\"Trail1\"", System.Text.Encoding.UTF8.GetString(storeHeld));

        game.Scene.RawInput.Keyboard.ReportPress(Key.Enter);
        game.Host.Step(3);
        Assert.True(OnMenu(game));
        Assert.Equal(coins, CoinsManager.AmountCoins);
        Assert.Equal(held, StoreNow());
        storeFile.Flush();
        Assert.Equal(storeHeld, File.ReadAllBytes(storeFile.FilePath));
        // Closed before the comparison, so a change still waiting to be written would reach the
        // file and be found. The write time also catches a rewrite with equal bytes.
        statsFile.Dispose();
        Assert.Equal(statsBefore, File.ReadAllBytes(statsFile.FilePath));
        Assert.Equal(statsWritten, File.GetLastWriteTimeUtc(statsFile.FilePath));
    }

    [Fact]
    public void A_held_store_shows_the_writer_the_moment_it_was_held_and_puts_back_what_was_written_since()
    {
        // Emptied first, since the copy below is expected to hold exactly one entry.
        Store.DeleteAll();
        Store.SetInt("a", 1);
        long version = Store.Version;
        Store.Hold();
        Store.SetInt("a", 2);
        Store.SetFloat("b", 0.5f);
        // While held, Version and CopyEntries answer for the moment of the hold, but GetInt sees
        // the new value.
        Assert.Equal(version, Store.Version);
        var copy = new List<KeyValuePair<string, StoreValue>>();
        Assert.Equal(version, Store.CopyEntries(copy));
        Assert.Equal([new("a", StoreValue.FromInt(1))], copy);
        Assert.Equal(2, Store.GetInt("a"));
        // Putting back restores the changed key, removes the added one and leaves the version
        // where it was.
        Store.Release(putBack: true);
        Assert.Equal(1, Store.GetInt("a"));
        Assert.False(Store.HasKey("b"));
        Assert.Equal(version, Store.Version);

        // Let go without putting back, the changes stay and count.
        Store.Hold();
        Store.SetInt("a", 5);
        Store.Release(putBack: false);
        Assert.Equal(5, Store.GetInt("a"));
        // The kept change must raise the version, or a writer that compares versions would miss
        // it.
        Assert.True(Store.Version > version);
    }
}
