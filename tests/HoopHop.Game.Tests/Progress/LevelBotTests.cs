/*
 * Plays level mode through real throws: one seeded game is thrown at its live basket until the
 * new-level panel opens, the panel's button starts the next level, and the same is done again. The
 * helper throws and checks each landing, while the test compares the static level count, the store
 * and the HUD texts after both passes.
 */
using HoopHop.Baskets;
using HoopHop.Platform.Storage;
using HoopHop.Progress;
using HoopHop.State;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Progress;

public class LevelBotTests(ITestOutputHelper output)
{
    /// <summary>Lands throw after throw until the new-level panel opens; returns the landings it took.</summary>
    private static int LandUntilNewLevel(GameFixture game, int maxThrows = 12)
    {
        var panel = game.Object("NewLevel");
        for (int i = 0; i < maxThrows; i++)
        {
            // Read afresh for each throw, because the landing must add exactly one to the static
            // count, and a pass sets that count back to 0.
            int before = HitIntoTheBasket.points;
            game.ThrowAtLiveBasket();
            Assert.Equal(before + 1, HitIntoTheBasket.points);
            // The pocket step ends with the bar read; the pass follows in a later frame.
            for (int f = 0; f < 90 && !panel.ActiveSelf; f++) game.Host.Step();
            if (panel.ActiveSelf) return i + 1;
        }
        throw new Xunit.Sdk.XunitException($"no level passed in {maxThrows} landings");
    }

    [Fact]
    public void A_bot_passes_level_0_then_level_1_by_landings_and_the_count_is_stored()
    {
        using var game = new GameFixture(seed: 11);
        game.Play();
        int first = LandUntilNewLevel(game);
        Assert.Equal(1, Levels.LevelCount);
        // The pass raises the static count at once, but the store and the panel's number follow
        // one frame later, so they can only be read after this step.
        game.Host.Step();
        Assert.Equal(1, Store.GetInt(StoredKeys.LevelCount));
        Assert.Equal("1", game.Text("PassedLevelText"));
        Assert.Equal(0, HitIntoTheBasket.points);
        Assert.Equal(game.Object("StartPoint").Transform.Position, game.Ball.Transform.Position);

        Assert.True(game.Host.PressButton("NextButton"));
        game.Host.Step();
        game.Play();
        Assert.Equal("1", game.Text("LevelText"));
        Assert.Equal("2", game.Text("NextLevelText"));
        int second = LandUntilNewLevel(game);
        Assert.Equal(2, Levels.LevelCount);
        game.Host.Step();
        Assert.Equal(2, Store.GetInt(StoredKeys.LevelCount));
        Assert.Equal("2", game.Text("PassedLevelText"));
        output.WriteLine($"level 0 passed after {first} landings, level 1 after {second}");
    }
}
