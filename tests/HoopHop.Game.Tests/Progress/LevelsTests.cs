using HoopHop.Baskets;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Progress;

public class LevelsTests
{
    // z of the followed object, landings, level count; the progress, the bar's fill and the points text.
    public static TheoryData<float, int, int, float, float, string> ProgressCases => new()
    {
        { 10f, 3, 0, 2f, 1f, "200" },
        { 12f, 1, 1, 1.2f, 0.6f, "120" },
        { 0.9f, 0, 0, 0.045f, 0.045f, "4" },
        // Exactly halfway: to the even neighbour.
        { 2.5f, 0, 0, 0.125f, 0.125f, "12" },
        { 2.8999999f, 0, 0, 0.145f, 0.145f, "14" },
        { 0.3f, 0, 0, 0.015f, 0.015f, "2" },
        { 0.5f, 0, 0, 0.025f, 0.025f, "2" },
        { -2.5f, 0, 0, -0.125f, 0f, "-12" },
        // Behind the start: negative progress, an empty bar; a rounded -0 prints as 0.
        { -4f, 0, 0, -0.2f, 0f, "-20" },
        { -0.001f, 0, 0, -0.00005f, 0f, "0" },
        // Division first in single precision: z * 3 / 20 would show 1 here, and double precision 1 too.
        { 0.099999994f, 2, 0, 0.015f, 0.015f, "2" },
        // Past ten million the general format switches to exponent form.
        { 2_000_000f, 0, 0, 100_000f, 1f, "1E+07" },
    };

    [Theory]
    [MemberData(nameof(ProgressCases))]
    public void Progress_fills_the_bar_and_shows_as_rounded_points(float z, int points, int levelCount, float progress,
        float fill, string shown)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.LevelCount, levelCount);
        game.Play();
        game.Place(z, points);
        game.Host.Step();

        var levels = game.Levels();
        Assert.Equal(progress, levels.LevelCountFloat, MathF.Abs(progress) * 1e-6f);
        Assert.Equal(fill, levels.LevelBar.FillAmount, 1e-6f);
        Assert.Equal(shown, game.Text("PointsText"));
        Assert.Equal(levelCount, Levels.LevelCount);
        Assert.False(levels.NewLevel.ActiveSelf);
    }

    [Fact]
    public void A_pass_runs_its_steps_in_order_and_the_stored_count_follows_one_frame_later()
    {
        using var game = new GameFixture();
        game.Play();
        Assert.Equal("0", game.Text("LevelText"));
        Assert.Equal("1", game.Text("NextLevelText"));
        var start = game.Object("StartPoint").Transform.Position;

        game.Place(12f, 1);
        HitIntoTheBasket.isHittedInPocket = true;
        BallLauncher.shouldRotate = true;
        game.BallBody.IsKinematic = false;
        game.Host.Step();

        // The pass frame: progress and bar from before the pass, the level texts already new,
        // the stored count and the panel's number still old.
        var levels = game.Levels();
        Assert.Equal(1.2f, levels.LevelCountFloat, 1e-6f);
        Assert.Equal(1f, levels.LevelBar.FillAmount);
        Assert.Equal("120", game.Text("PointsText"));
        Assert.Equal(1, Levels.LevelCount);
        Assert.Equal(0, Store.GetInt(StoredKeys.LevelCount, -1));
        Assert.Equal("0", game.Text("PassedLevelText"));
        Assert.Equal("1", game.Text("LevelText"));
        Assert.Equal("2", game.Text("NextLevelText"));
        Assert.True(game.Object("NewLevel").ActiveSelf);
        Assert.False(game.Object("PauseButton").ActiveSelf);
        Assert.False(HitIntoTheBasket.isHittedInPocket);
        Assert.False(BallLauncher.shouldRotate);
        Assert.False(SwipeScriptImitation.isReady);
        Assert.True(game.BallBody.IsKinematic);
        Assert.Equal(0, HitIntoTheBasket.points);
        Assert.Equal(start, game.Ball.Transform.Position);

        // The panel holds its number back until the number is the new count.
        Assert.DoesNotContain(game.Host.Frame.Texts(), t => t.GameObject.Name == "PassedLevelText");

        game.Host.Step();
        Assert.Equal(1, Store.GetInt(StoredKeys.LevelCount, -1));
        Assert.Equal("1", game.Text("PassedLevelText"));
        Assert.Contains(game.Host.Frame.Texts(), t => t.GameObject.Name == "PassedLevelText" && t.Text == "1");
        Assert.Equal(start.Z / 20f, levels.LevelCountFloat);
        Assert.Equal(start.Z / 20f / 2f, levels.LevelBar.FillAmount, 1e-6f);
        Assert.Equal(1, Levels.LevelCount);
    }

    // z, landings, level count, whether a landing ended with the bar nearly full; whether the level passes.
    public static TheoryData<float, int, int, bool, bool> PassCases => new()
    {
        { 20.1f, 0, 0, true, true },
        // Exactly at the threshold is not beyond it.
        { 20f, 0, 0, true, false },
        // 1.00000005 in double precision, but exactly 1 in single precision.
        { 6.666667f, 2, 0, true, false },
        // Multiplying first would give 5.0000005 and pass; division first gives exactly 5.
        { 33.333336f, 2, 4, true, false },
        // Beyond the threshold without a landing near the end of the bar.
        { 12f, 1, 0, false, false },
        { 60f, 2, 5, true, true },
    };

    [Theory]
    [MemberData(nameof(PassCases))]
    public void A_level_passes_only_beyond_the_next_number_after_a_landing_near_the_end(float z, int points,
        int levelCount, bool hitInPocket, bool passes)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.LevelCount, levelCount);
        game.Play();
        game.Place(z, points);
        HitIntoTheBasket.isHittedInPocket = hitInPocket;
        game.Host.Step();

        Assert.Equal(passes ? levelCount + 1 : levelCount, Levels.LevelCount);
        Assert.Equal(passes, game.Object("NewLevel").ActiveSelf);
        Assert.Equal(hitInPocket && !passes, HitIntoTheBasket.isHittedInPocket);
        Assert.Equal(passes ? 0 : points, HitIntoTheBasket.points);
        if (!passes) Assert.Equal(Math.Min(1f, z / 20f * (points + 1) / (levelCount + 1)), game.Levels().LevelBar.FillAmount, 1e-6f);
    }

    [Fact]
    public void A_stored_level_count_is_loaded_at_start_and_a_missing_one_keeps_the_count()
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.LevelCount, 5);
        game.Play();
        Assert.Equal(5, Levels.LevelCount);
        Assert.Equal("5", game.Text("LevelText"));
        Assert.Equal("6", game.Text("NextLevelText"));
        Assert.Equal("5", game.Text("PassedLevelText"));

        using var again = new GameFixture();
        Levels.LevelCount = 3;
        again.Play();
        Assert.Equal(3, Levels.LevelCount);
        Assert.Equal("3", again.Text("LevelText"));
        Assert.Equal(3, Store.GetInt(StoredKeys.LevelCount, -1));
    }

    [Fact]
    public void The_bar_the_landing_reads_is_the_bar_the_level_display_fills()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var bar = game.Levels().LevelBar;
        Assert.Same(game.Object("LevelBar").GetComponent<Platform.UI.UiImage>(), bar);
        Assert.All(game.AllHits(), hits => Assert.Same(bar, hits.LevelBar));
        Assert.Same(bar, game.Theme().lineBar);
    }
}
