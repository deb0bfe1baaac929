/*
 * Calls the trail shop's handlers directly, without taps, and checks the colours of the four
 * throwables' trails, the stored choice, the marker and the tile pictures. The order of set-up
 * decides what is tested. StartedGame steps first and sets coins and ownership afterwards, so the
 * handlers meet tiles still drawn as the scene start left them. The scene-start tests fill the
 * store first and then step, so the start has to restore what it finds. Ownership is a 0 stored
 * under the trail's own key.
 */
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Shop;

public class TrailShopTests
{
    // Trail number, handler, ownership key, then the start and end colours channel by channel.
    public static TheoryData<int, string, string, float[], float[]> Colours => new()
    {
        { 1, "blue", "Trail1", [0f, 0f, 1f, 1f], [0f, 1f, 1f, 1f] },
        { 2, "green", "Trail2", [0f, 1f, 0f, 1f], [0f, 0.6f, 0.2f, 1f] },
        { 3, "pink", "Trail3", [1f, 0.2f, 1f, 1f], [1f, 0.3f, 0.5f, 1f] },
        { 4, "red", "Trail4", [1f, 0f, 0f, 1f], [0.9f, 0f, 0.3f, 1f] },
        // The nearest single-precision values of 235/255 and 4/255, worked out in double precision.
        { 5, "yellow", "Trail5", [1f, (float)(235.0 / 255.0), (float)(4.0 / 255.0), 1f], [1f, 0.9f, 0.1f, 1f] },
    };

    /// <summary>
    /// Kept in the order of the shop's BallTr, WineTr, BananaTr and AxeTr fields, because the
    /// first-start test compares the two lists position by position.
    /// </summary>
    private static readonly string[] TrailObjects = ["Ball_trail", "Bottle_trail", "Banana_trail", "Axe_trail"];

    private static Color ColourOf(float[] c) => new(c[0], c[1], c[2], c[3]);

    /// <summary>The four throwables' own trail renderers all show these two colours.</summary>
    private static void AssertTrails(GameFixture game, Color start, Color end)
    {
        foreach (var name in TrailObjects)
        {
            var trail = game.Object(name).GetComponent<TrailRenderer>()!;
            Assert.Equal(start, trail.StartColor);
            Assert.Equal(end, trail.EndColor);
        }
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void Buying_with_exactly_the_price_colours_all_four_trails_and_shows_the_tile(int number, string handler, string key,
        float[] start, float[] end)
    {
        using var game = ShopProbe.StartedGame(5);
        var t = game.Trails();
        // The handler is invoked by name through reflection, so each row of the table can pick its
        // own.
        t.Call(handler);

        Assert.Equal(0, CoinsManager.AmountCoins);
        Assert.Equal(number, Store.GetInt(StoredKeys.ChoosedTrail, -1));
        // Owned is stored as 0, so the default of -1 is what tells a written key from a missing
        // one.
        Assert.Equal(0, Store.GetInt(key, -1));
        AssertTrails(game, ColourOf(start), ColourOf(end));
        Assert.Same(t.Field<Sprite>("Trail" + number), t.Field<UiImage>("TrailImg" + number).Sprite);
        Assert.Equal(t.PositionOf($"Trail{number}Obj"), t.PositionOf("Choosen"));
    }

    [Theory]
    [InlineData("blue", 4)]
    [InlineData("yellow", 4)]
    [InlineData("green", 0)]
    public void One_coin_short_nothing_at_all_changes(string handler, int coins)
    {
        using var game = ShopProbe.StartedGame(coins, StoredKeys.Trail4);
        // Red is owned and therefore free, which leaves a choice other than the standard one in
        // place. A refused handler that reset the colours, the marker or the stored choice would
        // then show up in the snapshot.
        game.Trails().red();
        var before = game.Snapshot();
        game.Trails().Call(handler);
        Assert.Equal(before, game.Snapshot());
    }

    [Fact]
    public void An_owned_trail_is_chosen_for_nothing_without_touching_its_tile()
    {
        using var game = ShopProbe.StartedGame(0, StoredKeys.Trail4);
        var t = game.Trails();
        // The ownership key was written after the scene start, so the tile still has the picture
        // it got then. Choosing an owned trail must leave that picture alone, whereas buying one
        // swaps it.
        var tileBefore = t.TrailImg4.Sprite;
        t.red();

        Assert.Equal(0, CoinsManager.AmountCoins);
        Assert.Equal(4, Store.GetInt(StoredKeys.ChoosedTrail));
        AssertTrails(game, new Color(1f, 0f, 0f, 1f), new Color(0.9f, 0f, 0.3f, 1f));
        Assert.Same(tileBefore, t.TrailImg4.Sprite);
        Assert.Equal(t.Trail4Obj.Transform.Position, t.Choosen.Transform.Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(50)]
    public void Standard_copies_the_standard_trail_colours_with_any_balance(int coins)
    {
        using var game = ShopProbe.StartedGame(coins, StoredKeys.Trail2);
        var t = game.Trails();
        // Green is owned, so this works with 0 coins too, and it gives the standard handler other
        // colours to overwrite.
        t.green();
        t.standard();

        Assert.Equal(coins, CoinsManager.AmountCoins);
        Assert.Equal(0, Store.GetInt(StoredKeys.ChoosedTrail, -1));
        AssertTrails(game, t.StandardTrail.StartColor, t.StandardTrail.EndColor);
        // Pins the source as well: had the standard trail been recoloured along with the others,
        // the comparison above would still pass.
        Assert.Equal(ShopArt.StandardTrailStart, t.StandardTrail.StartColor);
        Assert.Equal(t.StandardTrailObj.Transform.Position, t.Choosen.Transform.Position);
    }

    [Fact]
    public void A_first_scene_start_sets_no_colour_keeps_each_trail_on_its_own_renderer_and_changes_no_tile()
    {
        using var game = new GameFixture();
        // Read before the first step, to hold the colours from before the scene start. ToArray
        // matters: a lazy query would read the renderers only at the comparison below and match
        // whatever they show by then.
        var colours = TrailObjects
            .Select(n => game.Object(n).GetComponent<TrailRenderer>()!)
            .Select(r => (r.StartColor, r.EndColor)).ToArray();
        game.Host.Step();
        var t = game.Trails();

        Assert.Equal(t.StandardTrailObj.Transform.Position, t.Choosen.Transform.Position);
        // Nothing is owned on a first start, so all five pictures must still be the locked ones.
        Assert.All(ShopProbe.TrailImages, n => Assert.True(ShopArt.IsLocked(t.Field<UiImage>(n).Sprite)));
        Assert.Same(game.Object("Ball_trail").GetComponent<TrailRenderer>(), t.BallTr);
        Assert.Same(game.Object("Bottle_trail").GetComponent<TrailRenderer>(), t.WineTr);
        Assert.Same(game.Object("Banana_trail").GetComponent<TrailRenderer>(), t.BananaTr);
        Assert.Same(game.Object("Axe_trail").GetComponent<TrailRenderer>(), t.AxeTr);
        Assert.Equal(colours, new[] { t.BallTr, t.WineTr, t.BananaTr, t.AxeTr }.Select(r => (r.StartColor, r.EndColor)));

        // A trail bought in that same scene colours the four objects' trails, not the standard one.
        CoinsManager.AmountCoins = 5;
        t.pink();
        AssertTrails(game, new Color(1f, 0.2f, 1f, 1f), new Color(1f, 0.3f, 0.5f, 1f));
        Assert.Equal(ShopArt.StandardTrailStart, t.StandardTrail.StartColor);
    }

    [Theory]
    [MemberData(nameof(Colours))]
    public void A_scene_start_restores_the_stored_trail_exactly(int number, string handler, string key, float[] start, float[] end)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.ChoosedTrail, number);
        Store.SetInt(key, 0);
        // A second owned trail beside the chosen one: its tile must unlock too, but its colours
        // must not be applied. For number 1 both writes go to the same key.
        Store.SetInt(StoredKeys.Trail1, 0);
        game.Host.Step();
        var t = game.Trails();

        AssertTrails(game, ColourOf(start), ColourOf(end));
        Assert.Equal(t.PositionOf($"Trail{number}Obj"), t.PositionOf("Choosen"));
        var owned = ShopProbe.TrailImages.Where(n => !ShopArt.IsLocked(t.Field<UiImage>(n).Sprite)).ToArray();
        // Number 4 expects TrailImg1 and TrailImg4, in the order of TrailImages; for number 1
        // Distinct folds the two equal names into one.
        Assert.Equal(new[] { "TrailImg1", "TrailImg" + number }.Distinct(), owned);
        Assert.Same(t.Field<Sprite>("Trail" + number), t.Field<UiImage>("TrailImg" + number).Sprite);

        // Owned now: choosing it again is free and shows the same.
        CoinsManager.AmountCoins = 0;
        t.Call(handler);
        AssertTrails(game, ColourOf(start), ColourOf(end));
        Assert.Equal(number, Store.GetInt(StoredKeys.ChoosedTrail));
    }

    [Fact]
    public void A_scene_start_with_the_standard_trail_stored_copies_the_standard_colours()
    {
        using var game = new GameFixture();
        // A stored 0 is not the same as no stored choice: here the standard colours are copied
        // onto the four trails, while a first start leaves each renderer's colours alone.
        Store.SetInt(StoredKeys.ChoosedTrail, 0);
        game.Host.Step();
        var t = game.Trails();
        AssertTrails(game, ShopArt.StandardTrailStart, ShopArt.StandardTrailEnd);
        Assert.Equal(t.StandardTrailObj.Transform.Position, t.Choosen.Transform.Position);
    }

    /// <summary>
    /// Valid choices run from 0 to 5, so these two values lie just outside either end.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(-1)]
    public void A_stored_trail_out_of_range_sets_no_colour_but_marks_every_owned_tile(int choice)
    {
        using var game = new GameFixture();
        var ball = game.Object("Ball_trail").GetComponent<TrailRenderer>()!;
        var (start, end) = (ball.StartColor, ball.EndColor);
        // Taken before the scene start, because an unknown choice must leave the marker exactly
        // where it already stood.
        var markerBefore = game.Trails().Choosen.Transform.Position;
        Store.SetInt(StoredKeys.ChoosedTrail, choice);
        Store.SetInt(StoredKeys.Trail2, 0);
        Store.SetInt(StoredKeys.Trail5, 0);
        game.Host.Step();
        var t = game.Trails();

        AssertTrails(game, start, end);
        Assert.Equal(markerBefore, t.Choosen.Transform.Position);
        var owned = ShopProbe.TrailImages.Where(n => !ShopArt.IsLocked(t.Field<UiImage>(n).Sprite));
        // Ownership is handled apart from the choice: trails 2 and 5 still unlock although the
        // stored choice matches no trail.
        Assert.Equal(["TrailImg2", "TrailImg5"], owned);
    }
}
