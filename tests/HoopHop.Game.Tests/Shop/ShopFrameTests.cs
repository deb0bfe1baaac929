/*
 * Counts the managed bytes the current thread allocates while the game steps, and requires zero
 * for an open shop tab and for a thrown object in flight with a coloured trail. Both tests run the
 * game for a while first, then read GC.GetAllocatedBytesForCurrentThread before and after the
 * frames that count. The totals go to the test output.
 */
using HoopHop.Baskets;
using HoopHop.Platform.Storage;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Game;
using Xunit.Abstractions;

namespace HoopHop.Tests.Shop;

public class ShopFrameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData("BallsTab")]
    [InlineData("TrailsTab")]
    public void A_steady_frame_on_the_shop_allocates_nothing(string tab)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.AmountCoins, 12);
        Store.SetInt(StoredKeys.ChoosedBall, 0);
        game.Host.Step();
        Assert.True(game.Host.PressButton("ShopButton"));
        Assert.True(game.Host.PressButton(tab));
        // These frames run before the first reading, so whatever opening the tab allocates stays
        // out of the count.
        game.Host.Step(120);

        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{tab}: {allocated} bytes over 120 frames");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void The_frames_of_each_objects_flight_with_its_coloured_trail_allocate_nothing(int choice)
    {
        using var game = ThrowablesTests.WithThrown(choice, seed: 7);
        Store.SetInt(StoredKeys.ChoosedTrail, 3);
        game.Play();
        // From the second landing on the trails are drawn.
        game.ThrowAtLiveBasket();
        game.ThrowAtLiveBasket();
        game.Host.Step(30);
        Assert.Equal(2, HitIntoTheBasket.points);

        game.ThrowAt(game.LiveBasket!.Transform.Position);
        long allocated = 0;
        int frames = 0, trailFrames = 0;
        while (frames < 240)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The step that scores leaves the loop before its bytes are added, so only flight
            // frames count. A miss runs to 240 frames and then fails the check for 3 points.
            if (HitIntoTheBasket.points != 2) break;
            allocated += bytes;
            frames++;
            if (game.Host.Frame.Trails.Count > 0 && game.Host.Frame.Trails[0].PointCount > 1) trailFrames++;
        }
        output.WriteLine($"{game.Ball.Name}: {frames} flight frames, {trailFrames} with a trail drawn, {allocated} bytes");
        Assert.Equal(3, HitIntoTheBasket.points);
        // Without this floor, the zero-byte check could pass on a flight that drew no trail.
        Assert.True(trailFrames > 10, $"{trailFrames} frames with a trail");
        Assert.Equal(new Platform.Core.Color(1f, 0.2f, 1f, 1f), game.Host.Frame.Trails[0].StartColor);
        Assert.Equal(0, allocated);
    }
}
