/*
 * Measures that running frames allocate no managed memory, in level mode and in endless mode. One
 * test watches a resting game and also uses the store's version to tell real changes from repeated
 * writes; the other follows a ball in flight while the points text keeps changing. Both run the
 * game for a while before they start counting.
 */
using HoopHop.Baskets;
using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Progress;

public class SteadyFrameTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_steady_frame_writes_the_per_frame_keys_and_allocates_nothing(bool endless)
    {
        using var game = new GameFixture();
        if (endless) game.ChooseEndless();
        game.Play();
        // Runs the per-frame code before the first reading, so that one-time allocations of the
        // opening frames stay out of the count.
        game.Host.Step(120);

        long version = Store.Version;
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Step(120);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        output.WriteLine($"{(endless ? "endless" : "level")} mode: {allocated} bytes over 120 frames");

        Assert.Equal(0, allocated);
        // The per-frame keys are written every frame, but a write of what the store already holds is
        // no change: a resting game never makes the save file dirty.
        Assert.Equal(version, Store.Version);
        // An unchanged version would also hold if nothing were written, so the keys' presence
        // shows that the writes do happen.
        Assert.True(Store.HasKey(StoredKeys.AmountCoins));
        Assert.True(Store.HasKey(endless ? StoredKeys.RecordCount : StoredKeys.LevelCount));
        CoinsManager.AmountCoins = 41;
        game.Host.Step();
        Assert.Equal(41, Store.GetInt(StoredKeys.AmountCoins));
        // Exactly one step up: the coins changed, while the other per-frame key was written with
        // the value it already had.
        Assert.Equal(version + 1, Store.Version);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frames_of_a_flight_allocate_nothing_while_the_numbers_change(bool endless)
    {
        using var game = new GameFixture(seed: 7);
        if (endless) game.ChooseEndless();
        game.Play();
        game.ThrowAtLiveBasket();
        game.Host.Step(60);

        var points = game.Object(endless ? "EndlessPointsText" : "PointsText").GetComponent<Platform.UI.UiText>()!;
        int landings = HitIntoTheBasket.points;
        game.ThrowAt(game.LiveBasket!.Transform.Position);
        long allocated = 0;
        int frames = 0, textChanges = 0, version = points.Version;
        // Every frame until the one with the landing, which spawns the next basket.
        while (frames < 240)
        {
            // Counted frame by frame so that the landing's frame, which leaves the loop before its
            // bytes are added, can be left out of the sum.
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (HitIntoTheBasket.points != landings) break;
            allocated += bytes;
            frames++;
            if (points.Version != version) { textChanges++; version = points.Version; }
        }
        output.WriteLine($"{frames} flight frames, the points text changed {textChanges} times, {allocated} bytes");

        // The loop also ends after 240 frames without a landing; this tells the two endings apart.
        Assert.Equal(landings + 1, HitIntoTheBasket.points);
        // Shows that the text really was rebuilt during the flight, so zero bytes cannot come from
        // a display that stood still.
        Assert.True(textChanges > 10, $"{textChanges} changes");
        Assert.Equal(0, allocated);
    }
}
