/*
 * Measures the heap bytes that each throw of an endless game allocates on the test's thread, and
 * checks that play keeps reusing the same baskets. Each throw is measured by itself and sorted by
 * whether a crystal appeared or coins changed, so only throws without a crystal are held to the
 * byte limit.
 */
using HoopHop.Baskets;
using HoopHop.Shop;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Progress;

public class PlayAllocationTests(ITestOutputHelper output)
{
    /// <summary>The two timed steps a throw starts: the swipe's sound at the release and the pocket's at the landing.</summary>
    private const long TimedStepsOfAThrow = 64;

    [Fact]
    public void Throw_after_throw_reuses_the_baskets_and_allocates_only_its_timed_steps_and_crystals()
    {
        using var game = new GameFixture(seed: 7, endless: true);
        game.Play();
        // Four throws go unmeasured, so one-time costs of the first throws do not count against
        // the limit.
        for (int i = 0; i < 4; i++) game.ThrowAtLiveBasket();

        const int throws = 40;
        int landings = HitIntoTheBasket.points;
        var baskets = new HashSet<Platform.Scenes.GameObject>();
        long plainBytes = 0, crystalBytes = 0, worstPlain = 0;
        int plain = 0;
        for (int i = 0; i < throws; i++)
        {
            var crystal = HitIntoTheBasket.instance_crystal;
            int coins = CoinsManager.AmountCoins;
            baskets.Add(game.LiveBasket!);
            // Read after the basket joins the set, so growth of the set itself is not charged to
            // the throw.
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.ThrowAt(game.LiveBasket!.Transform.Position);
            game.Host.Step(90);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // A crystal is still made fresh (about three throws in ten), and one taken is let go.
            if (HitIntoTheBasket.instance_crystal != crystal || CoinsManager.AmountCoins != coins) crystalBytes += bytes;
            else { plain++; plainBytes += bytes; worstPlain = Math.Max(worstPlain, bytes); }
        }
        output.WriteLine($"{throws} throws: {plain} without a crystal, {plainBytes} bytes (the most {worstPlain}); the rest {crystalBytes} bytes; {baskets.Count} basket objects");

        Assert.Equal(landings + throws, HitIntoTheBasket.points);
        // Without this floor the next check could pass on nothing: with no plain throw, worstPlain
        // stays 0.
        Assert.True(plain >= 10, $"{plain} throws without a crystal");
        Assert.InRange(worstPlain, 0, TimedStepsOfAThrow);
        Assert.Equal(2, baskets.Count);
    }
}
