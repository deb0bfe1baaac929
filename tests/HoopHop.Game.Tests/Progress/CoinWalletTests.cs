/*
 * Runs the coin balance through a headless game and checks that the static
 * CoinsManager.AmountCoins, the stored key and both coin texts agree after a frame. Each test
 * builds its own GameFixture and fills the store before the first frame, since the balance is
 * loaded when the scene starts. Later changes go straight to the static or come through a
 * simulated crystal trigger, and the texts and the store follow at the next step.
 */
using System.Globalization;
using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;

namespace HoopHop.Tests.Progress;

public class CoinWalletTests
{
    // What the store holds at start (null: no key), the balance the process already had; the balance after the start.
    [Theory]
    [InlineData(null, 0, 0)]
    [InlineData(37, 0, 37)]
    [InlineData(0, 12, 0)]
    [InlineData(null, 12, 12)]
    public void The_balance_is_loaded_when_stored_then_shown_twice_and_stored_from_the_first_frame(int? stored, int before, int after)
    {
        using var game = new GameFixture();
        CoinsManager.AmountCoins = before;
        // A stored 0 is not the same as no key: the row (0, 12) ends at 0, while (null, 12) keeps
        // the 12.
        if (stored is int s) Store.SetInt(StoredKeys.AmountCoins, s);
        game.Host.Step();

        Assert.Equal(after, CoinsManager.AmountCoins);
        // The default of -1 matches no expected balance, so a missing key fails here instead of
        // passing as 0.
        Assert.Equal(after, Store.GetInt(StoredKeys.AmountCoins, -1));
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), game.Text("CoinsInMenu"));
        Assert.Equal(after.ToString(CultureInfo.InvariantCulture), game.Text("CoinsInGame"));
    }

    [Fact]
    public void A_change_by_a_crystal_a_video_or_a_purchase_reaches_both_texts_and_the_store_at_the_next_frame()
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.AmountCoins, 4);
        game.Play();
        // The balance runs on from row to row: 4 + 1 = 5, + 5 = 10, - 10 = 0, + 25 = 25.
        foreach (var (change, shown) in new[] { (1, "5"), (5, "10"), (-10, "0"), (25, "25") })
        {
            CoinsManager.AmountCoins += change;
            Assert.NotEqual(shown, game.Text("CoinsInGame"));
            game.Host.Step();
            Assert.Equal(shown, game.Text("CoinsInMenu"));
            Assert.Equal(shown, game.Text("CoinsInGame"));
            Assert.Equal(CoinsManager.AmountCoins, Store.GetInt(StoredKeys.AmountCoins, -1));
        }

        // The next scene start reads back what the last frame stored.
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step();
        Assert.Equal(25, Store.GetInt(StoredKeys.AmountCoins));
        game.Host.Step();
        Assert.Equal(25, CoinsManager.AmountCoins);
        Assert.Equal("25", game.Text("CoinsInMenu"));
    }

    [Fact]
    public void Crystals_taken_at_the_largest_balance_leave_it_there_instead_of_wrapping_negative()
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.AmountCoins, int.MaxValue - 3);
        game.Play();
        var hits = game.Ball.GetComponent<HitIntoTheBasket>()!;
        // Seven pickups from three below the maximum must hit the limit. The inner loop spawns
        // baskets until a live crystal exists, so each pass has one to touch.
        for (int taken = 0; taken < 7; taken++)
        {
            while (!GameObject.Exists(HitIntoTheBasket.instance_crystal)) hits.SpawnBasket();
            game.Host.Step();
            game.Host.SimulateTrigger(game.Ball, HitIntoTheBasket.instance_crystal!.GetComponent<Collider>()!);
            game.Host.Step();
        }

        Assert.Equal(int.MaxValue, CoinsManager.AmountCoins);
        Assert.Equal(int.MaxValue, Store.GetInt(StoredKeys.AmountCoins));
        Assert.Equal("2147483647", game.Text("CoinsInGame"));
    }
}
