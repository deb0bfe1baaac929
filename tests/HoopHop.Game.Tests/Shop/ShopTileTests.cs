/*
 * Drives the shop through button presses in a headless game and compares what is drawn, stored and
 * placed before and after each tap. ShopOpen brings a new game to the wanted tab with a given
 * balance, and each test then taps tiles by object name. A tile's objects share its name as a
 * prefix, such as GreenTile, GreenPriceText and GreenMissingText, so one string reaches them all.
 * The tests cover a purchase, a refusal with its shake and message, and leaving while the shake
 * runs.
 */
using HoopHop.Art;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using HoopHop.Screens;

namespace HoopHop.Tests.Shop;

/// <summary>The shop's tiles as a player reads them: what a locked tile offers, and what a tap it cannot afford says.</summary>
public class ShopTileTests
{
    private static readonly string[] BallTiles = ["Green", "Black", "Blue", "Pink", "Red", "Yellow", "Social", "Axe", "Banana", "Wine"];
    private static readonly string[] TrailTiles = ["BlueTrail", "GreenTrail", "PinkTrail", "RedTrail", "YellowTrail"];

    /// <summary>
    /// Returns a running game that the caller must dispose. The balance goes into the store before
    /// the first step, and the last step draws a frame with the chosen tab, which the Drawn helpers
    /// then read.
    /// </summary>
    private static GameFixture ShopOpen(int coins, string tab = "BallsTab")
    {
        var game = new GameFixture();
        Store.SetInt(StoredKeys.AmountCoins, coins);
        game.Host.Step();
        Assert.True(game.Host.PressButton("ShopButton"));
        Assert.True(game.Host.PressButton(tab));
        game.Host.Step();
        return game;
    }

    private static string[] DrawnTexts(GameFixture game) => [.. game.Host.Frame.Texts().Select(t => t.Text)];

    /// <summary>
    /// Looks in the last drawn frame, not at the scene, so an object that exists but is hidden does
    /// not count.
    /// </summary>
    private static bool Drawn(GameFixture game, string objectName) =>
        game.Host.Frame.Ui.Any(e => e.GameObject.Name == objectName);

    [Theory]
    [InlineData("BallsTab", "Green", "Ball1", "BallSprite1", "GREEN", "10")]
    [InlineData("BallsTab", "Axe", "AxeImg", "AxeSprite", "AXE", "25")]
    [InlineData("BallsTab", "Banana", "BananaImg", "BananaSprite", "BANANA", "25")]
    [InlineData("BallsTab", "Social", "TwitBall", "TwitSprite", "SOCIAL", "FREE")]
    [InlineData("TrailsTab", "PinkTrail", "TrailImg3", "Trail3", "PINK", "5")]
    public void A_locked_tile_shows_its_item_dimmed_with_a_lock_its_name_and_price_and_once_bought_the_item_itself(string tab,
        string tile, string imageField, string spriteField, string name, string price)
    {
        // Forty coins cover the dearest row, which costs 25, so the tap further down buys in each
        // case.
        using var game = ShopOpen(coins: 40, tab);
        Component shop = tab == "BallsTab" ? game.Balls() : game.Trails();
        var image = shop.Field<UiImage>(imageField);
        // The shop's field holds the unlocked sprite, while the image's sprite changes with the
        // purchase. Keeping both lets the test compare locked with owned now, and check for the
        // very same object later.
        var owned = shop.Field<Sprite>(spriteField);

        Assert.True(ShopArt.IsLocked(image.Sprite));
        Assert.Equal(ShopArt.LockedPrefix + owned.Name, image.Sprite!.Name);
        // The item's own picture, darker, under a lock of its own colours.
        Assert.True(image.Sprite.Primitives.Length > owned.Primitives.Length);
        // The locked sprite must begin with the item's own primitives in the same order; the extra
        // ones that make it longer come after them. The loop therefore pairs them by index and
        // stops at the owned length.
        for (int i = 0; i < owned.Primitives.Length; i++)
        {
            Assert.Equal(owned.Primitives[i].Kind, image.Sprite.Primitives[i].Kind);
            var (was, now) = (owned.Primitives[i].Color, image.Sprite.Primitives[i].Color);
            // Darker means a smaller sum of red, green and blue. Pure black sums to 0 and cannot
            // get darker, so it is let through.
            Assert.True(now.R + now.G + now.B < was.R + was.G + was.B || was.R + was.G + was.B == 0f);
        }
        Assert.Contains(name, DrawnTexts(game));
        Assert.True(Drawn(game, tile + "PriceText"));
        Assert.Equal(price, game.Text(tile + "PriceText"));

        Assert.True(game.Host.PressButton(tile + "Tile"));
        game.Host.Step();
        Assert.Same(owned, image.Sprite);
        Assert.Contains(name, DrawnTexts(game));
        Assert.False(Drawn(game, tile + "PriceText"));
    }

    [Fact]
    public void Every_tile_is_an_opaque_card_and_every_locked_picture_is_its_own_item()
    {
        // With no coins and nothing bought, the pictures compared below are those of a new game.
        // The two standard tiles join only the card check, not the picture check.
        using var game = ShopOpen(coins: 0);
        var tiles = BallTiles.Concat(TrailTiles).Append("Standard").Append("StandardTrail");
        foreach (var tile in tiles)
        {
            var card = game.Object(tile + "Tile").GetComponent<UiImage>()!;
            Assert.Equal(1f, card.Color.A);
        }
        var pictures = BallTiles.Select(t => game.Object(t + "Picture").GetComponent<UiImage>()!.Sprite!.Name)
            .Concat(TrailTiles.Select(t => game.Object(t + "Picture").GetComponent<UiImage>()!.Sprite!.Name)).ToArray();
        // Names are compared, not drawings: two tiles given the same sprite by mistake would make
        // the distinct count smaller.
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
    }

    /// <summary>
    /// Each message is the price less the balance: Green costs 10, so 7 coins leave 3 MORE, and Axe
    /// costs 25, so 24 leave 1 MORE.
    /// </summary>
    public static TheoryData<string, int, string, string> Refusals => new()
    {
        { "BallsTab", 7, "Green", "3 MORE" },
        { "BallsTab", 24, "Axe", "1 MORE" },
        { "BallsTab", 0, "Wine", "25 MORE" },
        { "TrailsTab", 4, "YellowTrail", "1 MORE" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tap_on_a_tile_the_coins_cannot_pay_for_changes_nothing_but_shakes_it_and_says_how_many_coins_are_missing(string tab,
        int coins, string tile, string message)
    {
        using var game = ShopOpen(coins, tab);
        var card = game.Object(tile + "Tile").Transform;
        var rest = card.Position;
        // The snapshot holds coins, store, markers, animators, sprites and trails, but neither
        // tile positions nor messages. The refusal can thus move and label the tile while the
        // snapshot must stay equal.
        string before = game.Snapshot();

        Assert.True(game.Host.PressButton(tile + "Tile"));
        Assert.Equal(before, game.Snapshot());
        // A coin and how many more of them the tile wants, in the price's place.
        Assert.Equal(message, game.Text(tile + "MissingText"));
        Assert.True(Drawn(game, tile + "MissingText"));
        Assert.True(Drawn(game, tile + "MissingCoin"));
        Assert.False(Drawn(game, tile + "PriceText"));

        // Steps frame by frame through the shake and keeps the widest sideways offset. The height
        // is compared exactly on each frame, since the shake may only move the tile along X.
        float widest = 0f;
        for (float t = 0; t < TileRefusal.ShakeSeconds; t += HeadlessHost.FrameTime)
        {
            game.Host.Step();
            widest = MathF.Max(widest, MathF.Abs(card.Position.X - rest.X));
            Assert.Equal(rest.Y, card.Position.Y);
        }
        // The lower bound proves that the tile visibly moved, the upper one that it stayed near
        // its place.
        Assert.InRange(widest, 4f, 12f);

        // This time comes on top of the shake already stepped through, so the message has run out
        // whether it is timed from the tap or from the end of the shake.
        game.Host.RunSeconds(TileRefusal.MessageSeconds);
        Assert.Equal(rest, card.Position);
        Assert.False(Drawn(game, tile + "MissingText"));
        Assert.True(Drawn(game, tile + "PriceText"));
        Assert.Equal(before, game.Snapshot());
    }

    [Theory]
    [InlineData(10, "Green")]   // just enough: bought
    [InlineData(0, "Social")]   // free
    [InlineData(0, "Standard")] // always owned
    public void A_tile_that_can_be_had_never_refuses(int coins, string tile)
    {
        using var game = ShopOpen(coins);
        Assert.True(game.Host.PressButton(tile + "Tile"));
        // A tile may have no TileRefusal component at all, which counts as not refusing.
        Assert.False(game.Object(tile + "Tile").GetComponent<TileRefusal>()?.Refusing ?? false);
        // Green costs exactly the 10 coins held, so 0 remain; the other two tiles leave the
        // balance as it was.
        Assert.Equal(tile == "Green" ? 0 : coins, CoinsManager.AmountCoins);

        // An owned tile with no coins left is chosen again without a word.
        Assert.True(game.Host.PressButton(tile + "Tile"));
        Assert.False(game.Object(tile + "Tile").GetComponent<TileRefusal>()?.Refusing ?? false);
    }

    [Fact]
    public void Leaving_the_shop_mid_shake_puts_the_tile_back_and_clears_the_message()
    {
        using var game = ShopOpen(coins: 3);
        var card = game.Object("RedTile").Transform;
        var rest = card.Position;
        Assert.True(game.Host.PressButton("RedTile"));
        game.Host.Step(3);
        // Proves the tile is off its place at this moment; otherwise the check after leaving would
        // pass without anything being put back.
        Assert.NotEqual(rest, card.Position);

        Assert.True(game.Host.PressButton("ShopBackButton"));
        // Checked before any further step, so leaving itself must restore the position rather than
        // a later frame of the shake.
        Assert.Equal(rest, card.Position);
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.Step();
        Assert.False(Drawn(game, "RedMissingText"));
        Assert.True(Drawn(game, "RedPriceText"));
    }
}
