using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Contracts.Daily;
using HoopHop.Daily;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using Microsoft.Extensions.Time.Testing;

namespace HoopHop.Tests.Daily;

/// <summary>A daily run from DAILY on the menu to its hand-over, and what the store keeps of it.</summary>
public class DailyRunTests
{
    private static readonly DateOnly Day = new(2027, 3, 10);

    /// <summary>The daily service of this machine's clock, keeping what it is handed.</summary>
    private sealed class KeptRuns : IDailyService
    {
        public List<DailyRun> Runs { get; } = [];
        public DateOnly Today(DateTimeOffset localNow) => DailyCourse.DayOf(localNow);
        public void Submit(DailyRun run) => Runs.Add(run);
    }

    private static FakeTimeProvider ClockAt(DateOnly day, int hour = 12, int minute = 0, int second = 0) =>
        new(new DateTimeOffset(day.ToDateTime(new TimeOnly(hour, minute, second)), TimeSpan.Zero));

    /// <summary>A level game on the clock, with DAILY pressed on its menu.</summary>
    private static GameFixture ChooseDaily(FakeTimeProvider clock, KeptRuns runs)
    {
        var game = new GameFixture(seed: 11, services: () => PlatformServices.Use(daily: runs), clock: clock);
        game.Host.Step();
        Assert.True(game.Host.PressButton("DailyButton"));
        game.Host.Step(2);
        return game;
    }

    /// <summary>PAUSE, then MENU: the run ends and the scene starts afresh on the menu.</summary>
    private static void BackToMenu(GameFixture game)
    {
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
    }

    private static void Land(GameFixture game)
    {
        int before = HitIntoTheBasket.points;
        game.ThrowAtLiveBasket();
        game.Host.Step(2);
        Assert.Equal(before + 1, HitIntoTheBasket.points);
    }

    /// <summary>A throw well short of the live basket, onto the floor: the continue menu opens.</summary>
    private static void Miss(GameFixture game)
    {
        game.ThrowAt(game.LiveBasket!.Transform.Position + new Vector3(0, 0, -3f));
        game.PlayUntilRestOrFall(4f);
        Assert.True(game.Object("ContinueMenu").ActiveInHierarchy);
    }

    [Fact]
    public void Daily_lays_the_day_s_course_and_play_starts_a_run_on_the_endless_display()
    {
        var runs = new KeptRuns();
        using var game = ChooseDaily(ClockAt(Day), runs);
        Assert.Equal(1, Store.GetInt(StoredKeys.DailyModeChosen));
        Assert.Equal(Day, game.Session.Daily.CourseDay);
        Assert.True(game.Object("DailyMode").ActiveSelf);
        Assert.False(game.Object("LevelMode").ActiveSelf);
        Assert.False(game.Object("EndlessMode").ActiveSelf);
        Assert.Equal(("NOT PLAYED", "NO STREAK"), (game.Text("DailyBestText"), game.Text("DailyStreakText")));

        game.Play();
        Assert.True(game.Session.Daily.RunUnderWay);
        Assert.True(game.Object("EndlessPointsText").ActiveInHierarchy);
        Land(game);
        // Scored as endless mode scores it: (z / 20) × (landings + 1), shown × 100.
        float score = HoopHop.Progress.Progress.Of(game.Ball.Transform.Position.Z, HitIntoTheBasket.points);
        Assert.Equal(HoopHop.Progress.Progress.Shown(score).ToString(System.Globalization.CultureInfo.InvariantCulture), game.Text("EndlessPointsText"));
        Assert.Equal(game.Text("EndlessPointsText"), game.Text("RecordPointsText"));
    }

    [Fact]
    public void The_run_is_handed_over_once_as_its_scene_ends_with_its_day_score_and_throws()
    {
        var runs = new KeptRuns();
        using var game = GameFixture.Daily(Day, () => PlatformServices.Use(daily: runs));
        game.Play();
        Land(game);
        Land(game);
        Miss(game);
        string shownBest = game.Text("RecordPointsText");
        Assert.Empty(runs.Runs);

        Assert.True(game.Host.PressButton("NoThanksButton"));
        game.Host.Step(2);
        var run = Assert.Single(runs.Runs);
        Assert.Equal((Day, 3), (run.Day, run.Throws));
        Assert.Equal(shownBest, run.Score.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.Score > 0);
        Assert.NotEqual(Guid.Empty, run.PostId);
        Assert.NotNull(run.Replay);

        // Later scenes hand nothing more over, and a run left before its first throw none at all.
        game.Play();
        BackToMenu(game);
        game.Host.Step(30);
        Assert.Single(runs.Runs);
        Assert.Equal(2, game.Session.Daily.RunsStarted);
    }

    [Fact]
    public void The_run_the_live_game_hands_over_replays_to_its_score_and_throws()
    {
        var runs = new KeptRuns();
        using (var game = ChooseDaily(ClockAt(Day), runs))
        {
            Assert.True(game.Scene.Time.FixedFrames);
            // A look round the shop and a pause before the run are in the recording too.
            Assert.True(game.Host.PressButton("ShopButton"));
            Assert.True(game.Host.PressButton("ShopBackButton"));
            game.Play();
            Land(game);
            Assert.True(game.Host.PressButton("PauseButton"));
            Assert.True(game.Host.PressButton("ResumeButton"));
            Land(game);
            Miss(game);
            Assert.True(game.Host.PressButton("NoThanksButton"));
            game.Host.Step(2);

            // Off the daily course, frames follow real time again.
            Assert.True(game.Host.PressButton("ModeSwitch"));
            game.Host.Step(2);
            Assert.False(game.Scene.Time.FixedFrames);
        }
        var run = Assert.Single(runs.Runs);
        Assert.NotEmpty(run.Replay);

        var replayed = DailyReplayer.Replay(run.Replay);
        Assert.True(replayed.Ok, replayed.Reason);
        Assert.Equal((run.Day, run.Score, run.Throws), (replayed.Day, replayed.Score, replayed.Throws));
    }

    [Fact]
    public void A_run_across_midnight_stays_on_its_day_and_the_next_course_is_the_new_day_s()
    {
        var runs = new KeptRuns();
        var clock = ClockAt(Day, 23, 59, 50);
        using var game = ChooseDaily(clock, runs);
        game.Play();
        clock.Advance(TimeSpan.FromMinutes(1));
        Land(game);
        BackToMenu(game);

        Assert.Equal(Day, Assert.Single(runs.Runs).Day);
        var record = game.Session.Daily.Record;
        Assert.NotNull(record.BestOn(Day));
        Assert.Null(record.BestOn(Day.AddDays(1)));
        Assert.Equal(Day.AddDays(1), game.Session.Daily.CourseDay);
        Assert.Equal("NOT PLAYED", game.Text("DailyBestText"));
        // Played yesterday, so the streak still stands today.
        Assert.Equal("STREAK 1", game.Text("DailyStreakText"));
    }

    [Fact]
    public void A_menu_left_up_over_midnight_lays_the_new_day_s_course_by_itself_but_a_run_keeps_its_day()
    {
        var runs = new KeptRuns();
        var clock = ClockAt(Day, 23, 59, 59);
        using var game = ChooseDaily(clock, runs);
        game.Host.RunSeconds(0.2f);
        var firstBasket = game.LiveBasket!.Transform.Position;
        clock.Advance(TimeSpan.FromSeconds(2));
        game.Host.RunSeconds(DailyMode.DayCheckSeconds + 0.2f);
        Assert.Equal(Day.AddDays(1), game.Session.Daily.CourseDay);
        Assert.True(game.Object("Menu").ActiveInHierarchy);
        Assert.NotEqual(firstBasket, game.LiveBasket!.Transform.Position);

        // In a run, the day turning changes nothing until the run is over.
        game.Play();
        clock.Advance(TimeSpan.FromDays(1));
        game.Host.RunSeconds(2 * DailyMode.DayCheckSeconds);
        Assert.True(game.Session.Daily.RunUnderWay);
        Assert.Equal(Day.AddDays(1), game.Session.Daily.RunDay);
    }

    [Fact]
    public void Today_s_best_and_the_streak_follow_the_days_on_the_menu()
    {
        var runs = new KeptRuns();
        var clock = ClockAt(Day);
        using var game = ChooseDaily(clock, runs);
        string Best() => game.Text("DailyBestText");
        string Streak() => game.Text("DailyStreakText");

        game.Play();
        Land(game);
        Land(game);
        string reached = game.Text("RecordPointsText");
        BackToMenu(game);
        Assert.Equal(("TODAY " + reached, "STREAK 1"), (Best(), Streak()));

        // A lower run the same day leaves the best and the streak as they are.
        game.Play();
        BackToMenu(game);
        Assert.Equal(("TODAY " + reached, "STREAK 1"), (Best(), Streak()));

        // The next day, with the menu still up: PLAY lays the new day's course first, and then plays it.
        clock.Advance(TimeSpan.FromDays(1));
        Assert.True(game.Host.PressButton("PlayButton"));
        game.Host.Step(2);
        Assert.Equal(Day.AddDays(1), game.Session.Daily.CourseDay);
        Assert.False(game.Session.Daily.RunUnderWay);
        Assert.Equal(("NOT PLAYED", "STREAK 1"), (Best(), Streak()));
        game.Play();
        BackToMenu(game);
        Assert.Equal("STREAK 2", Streak());
        Assert.NotEqual("TODAY " + reached, Best());

        // Two days later the streak has gone; the next run starts a new one.
        clock.Advance(TimeSpan.FromDays(2));
        Assert.True(game.Host.PressButton("PlayButton"));
        game.Host.Step(2);
        Assert.Equal(("NOT PLAYED", "NO STREAK"), (Best(), Streak()));
        game.Play();
        BackToMenu(game);
        Assert.Equal("STREAK 1", Streak());

        // Runs of every day are counted, and the stats screen shows them.
        Assert.Equal(4, Store.GetInt(StoredKeys.DailyRuns));
        Assert.True(game.Host.PressButton("StatsButton"));
        Assert.Equal("4", game.Text("StatsValue9"));
    }

    [Fact]
    public void Daily_play_keeps_to_its_own_keys_and_the_switch_goes_back_to_levels_and_endless_as_before()
    {
        using var game = GameFixture.Daily(Day);
        game.Play();
        Land(game);
        Miss(game);
        Assert.True(game.Host.PressButton("NoThanksButton"));
        game.Host.Step(2);
        game.Play();
        Land(game);
        BackToMenu(game);

        string[] dailyKeys = [StoredKeys.DailyModeChosen, StoredKeys.DailyBest, StoredKeys.DailyBestDay, StoredKeys.DailyStreak,
            StoredKeys.DailyLastDay, StoredKeys.DailyRuns];
        var entries = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(entries);
        Assert.False(Store.HasKey(StoredKeys.RecordCount));
        Assert.False(Store.HasKey(StoredKeys.LevelCount));
        Assert.All(entries, e => Assert.True(dailyKeys.Contains(e.Key) || StoredKeys.All.Contains(e.Key), e.Key));
        Assert.All(dailyKeys, k => Assert.StartsWith("HoopHop.", k, StringComparison.Ordinal));
        var daily = entries.Where(e => dailyKeys.Contains(e.Key) && e.Key != StoredKeys.DailyModeChosen).ToList();
        Assert.Equal(5, daily.Count);

        // The switch leaves the daily course for the mode it shows, level mode, and then toggles as ever.
        Assert.True(game.Host.PressButton("ModeSwitch"));
        game.Host.Step(2);
        Assert.Null(game.Session.Daily.CourseDay);
        Assert.True(game.Object("LevelMode").ActiveSelf);
        Assert.False(game.Object("DailyMode").ActiveSelf);
        game.Play();
        Land(game);
        Assert.Equal(0, Store.GetInt(StoredKeys.LevelCount, -1));
        BackToMenu(game);
        Assert.True(game.Host.PressButton("ModeSwitch"));
        Assert.True(game.Object("EndlessMode").ActiveSelf);
        game.Play();
        Land(game);
        Assert.Equal(game.Object("EndlessMode").GetComponent<HoopHop.Progress.UnlimitedModeScript>()!.RecordCountFloat,
            Store.GetFloat(StoredKeys.RecordCount));

        // Neither touched a daily key.
        var after = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(after);
        Assert.Equal(daily, after.Where(e => dailyKeys.Contains(e.Key) && e.Key != StoredKeys.DailyModeChosen).ToList());
    }

    [Fact]
    public void The_frames_of_a_daily_flight_allocate_nothing_while_the_score_and_today_s_best_climb()
    {
        using var game = GameFixture.Daily(Day);
        game.Play();
        Land(game);
        game.Host.Step(60);
        int landings = HitIntoTheBasket.points;
        float bestBefore = game.Session.Daily.RunBest;
        game.ThrowAt(game.LiveBasket!.Transform.Position);
        long allocated = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The landing's frame spawns the next basket.
            if (HitIntoTheBasket.points != landings) break;
            allocated += bytes;
        }
        Assert.Equal(landings + 1, HitIntoTheBasket.points);
        Assert.True(game.Session.Daily.RunBest > bestBefore);
        Assert.Equal(game.Session.Daily.RunBest, Store.GetFloat(StoredKeys.DailyBest));
        Assert.Equal(0, allocated);
    }

    [Theory]
    // Days played, as offsets from the first, and the streak after the last of them.
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 0, 0 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 3 }, 1)]
    [InlineData(new[] { 0, 1, 2, 5, 6 }, 2)]
    [InlineData(new[] { 5, 4 }, 1)]   // the clock put back
    public void The_streak_counts_days_in_a_row_and_a_gap_starts_it_again(int[] days, int streak)
    {
        GameState.ResetForNewProcess();
        var record = new DailyRecord();
        foreach (int d in days) record.RunStarted(Day.AddDays(d));
        var last = Day.AddDays(days[^1]);
        Assert.Equal(streak, record.StreakOn(last));
        Assert.Equal(streak, record.StreakOn(last.AddDays(1)));
        Assert.Equal(0, record.StreakOn(last.AddDays(2)));

        // What the store keeps reads back the same at the next scene start.
        var loaded = new DailyRecord();
        loaded.Load();
        Assert.Equal((streak, days.Length, last), (loaded.StreakOn(last), loaded.RunsPlayed, loaded.LastDayPlayed));
    }
}
