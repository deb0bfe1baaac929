/*
 * Checks the player's statistics from the throws that feed them to the file and screen that show
 * them. PlayScriptedRun throws in a simulated game and keeps its own tally from public game state,
 * and AssertRecord compares that tally with PlayerStats. The other tests fill a PlayerStats by
 * hand and open it through DocumentFile, which loads the file on opening and writes pending
 * changes when disposed. A second PlayerStats opened on the same folder stands for the next
 * process, so the first file has to be disposed before the second is opened.
 */
using System.Globalization;
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Stats;
using HoopHop.Testing;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Extras;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters because these tests
/// read and write statics such as Store, CoinsManager.AmountCoins, Levels.LevelCount and
/// HitIntoTheBasket.points.
/// </summary>
[Collection("Store")]
public sealed class StatsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so no test finds a file left
    /// by another.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private string StatsPath => folder.File("stats.json");

    /// <summary>What the scripted run should leave in the record.</summary>
    private sealed record Expected(int Throws, int Landings, int LongestStreak, List<int> Runs, int Crystals);

    /// <summary>
    /// Plays 30 throws: every seventh aimed 2.5 beyond the pocket, a miss that ends the run with "No thanks";
    /// counts what a player would see happen.
    /// </summary>
    private static Expected PlayScriptedRun(GameFixture game)
    {
        game.Play();
        int landings = 0, streak = 0, longest = 0, runPoints = 0;
        // Nothing else pays in this run: every coin gained is a crystal taken.
        int coinsBefore = CoinsManager.AmountCoins;
        var runs = new List<int>();
        for (int i = 1; i <= 30; i++)
        {
            // Read afresh for each throw, because ending a run with "No thanks" sets the points
            // back to 0.
            int before = HitIntoTheBasket.points;
            // Throws 7, 14, 21 and 28 are aimed long. If all the others land, the runs are 6, 6,
            // 6, 6 and 2 points, which makes 26 landings and a longest streak of 6.
            float beyond = i % 7 == 0 ? 2.5f : 0f;
            game.ThrowAt(game.LiveBasket!.Transform.Position + new Vector3(0, 0, beyond));
            game.PlayUntilRestOrFall(4f);
            game.Host.Step(2);
            // A landing pays exactly one point, so the score itself tells a hit from a miss
            // without asking the statistics under test.
            if (HitIntoTheBasket.points == before + 1)
            {
                landings++;
                runPoints++;
                longest = Math.Max(longest, ++streak);
                continue;
            }
            streak = 0;
            // A throw that did not score must have opened the continue menu. Without this check, a
            // ball still in flight after 4 seconds would be tallied as a miss.
            Assert.True(game.Scene.FindIncludingInactive("ContinueMenu")!.ActiveSelf, $"throw {i} neither landed nor fell");
            runs.Add(runPoints);
            runPoints = 0;
            game.ContinueAfterFall();
        }
        int crystals = CoinsManager.AmountCoins - coinsBefore;
        // Back to the menu ends the last run too.
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        // The run still open at the menu is recorded even when it holds 0 points, so the list has
        // one entry more than there were misses.
        runs.Add(runPoints);
        return new Expected(30, landings, longest, runs, crystals);
    }

    /// <summary>
    /// Compares every tallied figure, with the runs in order from the oldest at index 0. It serves
    /// both the live record and one read back from the file.
    /// </summary>
    private static void AssertRecord(Expected expected, PlayerStats stats)
    {
        Assert.Equal(expected.Throws, stats.Throws);
        Assert.Equal(expected.Landings, stats.Landings);
        // Each landing belongs to exactly one run, so the run points must add up to the total.
        // This holds only while fewer runs were played than the record keeps.
        Assert.Equal(expected.Runs.Sum(), stats.Landings);
        // The cast avoids integer division, which would give 0 for 26 landings in 30 throws
        // instead of about 0.867.
        Assert.Equal(expected.Landings / (float)expected.Throws, stats.Accuracy, 5);
        Assert.Equal(expected.LongestStreak, stats.LongestStreak);
        Assert.Equal(expected.Runs, Enumerable.Range(0, stats.RunCount).Select(stats.RunPoints));
        Assert.Equal(expected.Crystals, stats.CrystalsTaken);
        Assert.True(stats.SecondsPlayed > 20, $"{stats.SecondsPlayed} s played");
    }

    [Fact]
    public void A_scripted_run_adds_up_and_survives_a_restart_and_a_new_process()
    {
        using var game = new GameFixture(seed: 5, endless: true);
        // Opened before the first throw and not in a using statement, because the test must close
        // it midway to read the file back.
        var file = DocumentFile.Open(folder.Path, "stats.json", game.Session.Stats, "stats");
        var expected = PlayScriptedRun(game);
        Assert.True(expected.Runs.Count >= 4);
        AssertRecord(expected, game.Session.Stats);
        Assert.True(game.Session.Stats.BestEndlessScore > 0);

        // A restart from the menu counts one more run, of nothing.
        Assert.True(game.Host.PressButton("PlayButton"));
        game.Host.Step(70);
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        // Expected is a record, but its Runs list can still be changed, so the extra run is added
        // to the same tally.
        expected.Runs.Add(0);
        AssertRecord(expected, game.Session.Stats);

        // Disposing writes what is pending. The seconds are taken afterwards, when no more frames
        // are played, so they can be compared exactly.
        file.Dispose();
        int seconds = game.Session.Stats.SecondsPlayed;
        var next = new PlayerStats();
        // The new record starts at zero, so the figures checked below can only have come from the
        // file.
        Assert.Equal(0, next.Throws);
        using var warnings = new CapturedWarnings();
        using var again = DocumentFile.Open(folder.Path, "stats.json", next, "stats");
        Assert.Equal("", warnings.Text);
        AssertRecord(expected, next);
        Assert.Equal(seconds, next.SecondsPlayed);

        // The game's store keeps exactly its own keys.
        var entries = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(entries);
        Assert.All(entries, e => Assert.True(StoredKeys.All.Contains(e.Key) || e.Key == StoredKeys.EndlessModeChosen, e.Key));
    }

    [Fact]
    public void Coins_spent_in_the_shop_and_the_best_level_are_counted_and_the_screen_shows_them()
    {
        using var game = new GameFixture(seed: 8);
        Store.SetInt(StoredKeys.AmountCoins, 40);
        game.Host.Step();
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.Step();
        Assert.True(game.Host.PressButton("GreenTile"));
        game.Host.Step();
        // The expected amount is worked out from the coins left, so the test does not depend on
        // the tile's price.
        Assert.Equal(40 - CoinsManager.AmountCoins, game.Session.Stats.CoinsSpent);
        Assert.True(game.Session.Stats.CoinsSpent > 0);
        Assert.True(game.Host.PressButton("ShopBackButton"));
        Levels.LevelCount = 3;
        game.Host.Step(2);
        Assert.Equal(3, game.Session.Stats.BestLevel);

        game.Session.Stats.AddRun(4);
        game.Session.Stats.AddRun(0);
        game.Session.Stats.AddRun(8);
        game.Host.Step();
        Assert.True(game.Host.PressButton("StatsButton"));
        var scene = game.Scene;
        string Value(int row) => scene.Find("StatsValue" + row)!.GetComponent<UiText>()!.Text;
        Assert.Equal(game.Session.Stats.CoinsSpent.ToString(CultureInfo.InvariantCulture), Value(7));
        Assert.Equal("3", Value(4));
        // AddRun adds no throws, so this percentage is shown for a record with none and must read
        // 0.
        Assert.Equal("0 %", Value(2));
        // A slot without a run gives null instead of an image, so counting the non-null entries
        // counts the bars drawn.
        var bars = Enumerable.Range(0, PlayerStats.RunsKept).Select(i => scene.Find("StatsBar" + i)?.GetComponent<UiImage>()).ToList();
        Assert.Equal(3, bars.Count(b => b is not null));
        // The tallest bar is the best run; a run of nothing still shows a sliver.
        Assert.Equal(HoopHop.Screens.StatsScreen.ChartHeight, bars[2]!.Size.Y, 3);
        // Bars scale to the best run: 4 points against 8 gives half the chart height.
        Assert.Equal(HoopHop.Screens.StatsScreen.ChartHeight / 2, bars[0]!.Size.Y, 3);
        Assert.True(bars[1]!.Size.Y is > 0 and < 10);
        Assert.True(game.Host.PressButton("StatsBackButton"));
        Assert.True(scene.Find("Menu")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_choice_of_the_last_throws_path_is_kept_in_its_own_file_for_the_next_process()
    {
        var prefs = new GamePreferences();
        using (DocumentFile.Open(folder.Path, GamePreferences.FileName, prefs, "preferences"))
            prefs.GhostShown = false;
        Assert.Contains("\"lastThrowGhost\": false", File.ReadAllText(folder.File(GamePreferences.FileName)));
        var next = new GamePreferences();
        using (DocumentFile.Open(folder.Path, GamePreferences.FileName, next, "preferences")) { }
        Assert.False(next.GhostShown);
        // Saving the preferences must not create a statistics file.
        Assert.False(File.Exists(StatsPath));
    }

    [Fact]
    public void Only_the_last_50_runs_are_kept_oldest_first()
    {
        var stats = new PlayerStats();
        for (int i = 1; i <= 57; i++) stats.AddRun(i);
        Assert.Equal(50, stats.RunCount);
        // Of runs 1 to 57 the first seven drop out, leaving 8 at index 0 and 57 at index 49.
        Assert.Equal(Enumerable.Range(8, 50), Enumerable.Range(0, 50).Select(stats.RunPoints));
    }

    [Theory]
    [InlineData("{ \"throws\": 4, ", "bad JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{\"throws\": \"many\"}", "\"throws\" is not a count")]
    [InlineData("{\"landings\": -3}", "\"landings\" is not a count")]
    [InlineData("{\"lastRuns\": [1, \"x\"]}", "\"lastRuns\"")]
    public void A_broken_file_is_kept_aside_with_one_line_and_the_record_starts_afresh(string content, string reason)
    {
        File.WriteAllText(StatsPath, content);
        using var warnings = new CapturedWarnings();
        var stats = new PlayerStats();
        using (var file = DocumentFile.Open(folder.Path, "stats.json", stats, "stats"))
        {
            // Setting the broken file aside leaves its name free, so the new record can still be
            // saved.
            Assert.True(file.IsPersisting);
            stats.AddThrow();
        }
        var lines = warnings.Lines;
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
        var aside = Directory.GetFiles(folder.Path, "stats.json.broken-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        // Exactly the one throw added above: nothing is taken over from the broken content, not
        // even the readable 4 in the first row.
        Assert.Contains("\"throws\": 1", File.ReadAllText(StatsPath));
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public void A_count_stops_at_the_largest_the_file_holds_and_the_record_still_reads_back()
    {
        var stats = new PlayerStats();
        using (DocumentFile.Open(folder.Path, "stats.json", stats, "stats"))
        {
            stats.AddCoinsSpent(int.MaxValue);
            // A plain int sum would wrap to a negative number, and a negative count is refused on
            // reading, as the "landings" row above shows. The count has to stay at int.MaxValue.
            stats.AddCoinsSpent(25);
            stats.AddThrow();
        }
        var next = new PlayerStats();
        using var warnings = new CapturedWarnings();
        using (DocumentFile.Open(folder.Path, "stats.json", next, "stats")) { }
        Assert.Equal((int.MaxValue, 1), (next.CoinsSpent, next.Throws));
        Assert.Equal("", warnings.Text);
    }

    [Fact]
    public void The_file_is_written_only_after_a_change_at_most_once_a_second_and_at_quit()
    {
        var stats = new PlayerStats();
        // This clock moves only through Advance, so the write times are exact and the test does
        // not wait.
        var time = new FakeTimeProvider();
        using (var file = DocumentFile.Open(folder.Path, "stats.json", stats, "stats", time))
        {
            time.Advance(TimeSpan.FromSeconds(1.3));
            Assert.False(File.Exists(StatsPath));
            stats.AddLanding();
            // The clock now stands at 1.9 s, 0.6 s after the change. The next advance takes it to
            // 2.4 s, 1.1 s after the change, and the write must have happened.
            time.Advance(TimeSpan.FromSeconds(0.6));
            Assert.False(File.Exists(StatsPath), "written before the second was up");
            time.Advance(TimeSpan.FromSeconds(0.5));
            Assert.Contains("\"landings\": 1", File.ReadAllText(StatsPath));
            // With the file gone, any needless write would show as the file coming back.
            File.Delete(StatsPath);
            time.Advance(TimeSpan.FromSeconds(3));
            Assert.False(File.Exists(StatsPath), "written again without a change");
            // No time passes after this change, so only the disposal at the end of the block can
            // write it.
            stats.AddLanding();
        }
        Assert.Contains("\"landings\": 2", File.ReadAllText(StatsPath));
    }
}
