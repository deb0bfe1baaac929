/*
 * Checks the ball shop from both sides: calling an item's handler, and restoring the stored choice
 * when a scene starts. Either way one item must end up consistent across the static thrown object
 * and its body, the active object, the ball and line materials, the two markers and the enabled
 * animator. The tables name fields and handlers as strings, which the probe's helpers look up on
 * the manager. Restore tests fill the store after building the fixture and before its first frame,
 * because that frame runs the start that reads it.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;

namespace HoopHop.Tests.Shop;

public class BallShopTests
{
    // Handler, item number, price, ownership key, thrown object, ball material, anchor, whether the filled marker follows, animator.
    public static TheoryData<string, int, int, string, string, string, string, bool, string> Purchases => new()
    {
        { "Green", 1, 10, "Ball1", "Texture_Ball", "mat1", "UnlockedBall1", true, "Unlocked1Anim" },
        { "Black", 2, 10, "Ball2", "Texture_Ball", "mat2", "UnlockedBall2", true, "Unlocked2Anim" },
        { "Yellow", 6, 10, "Ball6", "Texture_Ball", "mat6", "UnlockedBall6", true, "Unlocked6Anim" },
        { "axe", 8, 25, "axe", "Texture_Axe", "mat5", "LockedTextureBall", false, "TextureAnim" },
        { "Banana", 9, 25, "Banana", "Texture_Banana", "mat6", "LockedTextureBall1", false, "Texture1Anim" },
        { "Wine", 10, 25, "Wine", "Texture_Wine", "mat5", "LockedTextureBall2", false, "Texture2Anim" },
    };

    /// <summary>
    /// Each case starts with exactly the item's price, so the purchase must go through at the limit
    /// and leave 0 coins: 10 for Green, 25 for the axe.
    /// </summary>
    [Theory]
    [MemberData(nameof(Purchases))]
    public void Buying_with_exactly_the_price_chooses_owns_and_shows_the_item(string handler, int number, int price, string key,
        string thrown, string material, string anchor, bool filledFollows, string animator)
    {
        using var game = ShopProbe.StartedGame(price);
        var m = game.Balls();
        m.Call(handler);

        Assert.Equal(0, CoinsManager.AmountCoins);
        Assert.Equal(number, Store.GetInt(StoredKeys.ChoosedBall, -1));
        // Ownership is a stored 0, so the default of -1 is what tells an owned item from a missing
        // key.
        Assert.Equal(0, Store.GetInt(key, -1));
        Assert.Equal(thrown, BallPurchaseManager.Texture_m!.Name);
        // The thrown object and its body are two separate statics; they have to change together,
        // or a throw would move a body other than the one shown.
        Assert.Same(BallPurchaseManager.Texture_m.GetComponent<Rigidbody>(), BallPurchaseManager.rbBall_m);
        Assert.Equal([thrown], ShopProbe.Throwables.Where(n => m.Field<GameObject>(n).ActiveSelf));
        Assert.Same(m.Field<Material>(material), m.meshRenderer.Material);
        Assert.Equal(m.Field<Material>(material).MainColor, m.lineMat.MainColor);
        Assert.Equal(m.PositionOf(anchor), m.PositionOf("Choosen"));
        // Only the plain balls carry the filled marker along; for the axe, banana and wine it is
        // parked far outside the view.
        Assert.Equal(filledFollows ? m.PositionOf(anchor) : new Vector3(-10000, -10000, -10000), m.PositionOf("FilledChoosen"));
        Assert.Equal([animator], m.EnabledAnimators());

        // The new balance reaches the store at the wallet's next frame.
        game.Host.Step();
        Assert.Equal(0, Store.GetInt(StoredKeys.AmountCoins, -1));
    }

    /// <summary>
    /// The amounts sit just under the price, 9 of 10 and 24 of 25, with two more: an empty wallet,
    /// and 10 coins, enough for a ball but not for the wine.
    /// </summary>
    [Theory]
    [InlineData("Green", 9, "Ball1")]
    [InlineData("Red", 9, "Ball5")]
    [InlineData("Red", 0, "Ball5")]
    [InlineData("axe", 24, "axe")]
    [InlineData("Banana", 24, "Banana")]
    [InlineData("Wine", 24, "Wine")]
    [InlineData("Wine", 10, "Wine")]
    public void Too_few_coins_and_nothing_at_all_changes(string handler, int coins, string key)
    {
        using var game = ShopProbe.StartedGame(coins);
        // Something chosen already, so that every marker, material and flag has a value to keep.
        game.Balls().Twitter();
        var before = game.Snapshot();
        game.Balls().Call(handler);
        Assert.Equal(before, game.Snapshot());
        // A refused purchase must not even create the ownership key, since its mere presence with
        // 0 means owned.
        Assert.False(Store.HasKey(key));
    }

    [Fact]
    public void An_owned_item_is_chosen_for_nothing_and_its_tile_shows_its_owned_picture()
    {
        // With 0 coins a purchase would be refused, so the handlers below can only succeed through
        // the two ownership keys.
        using var game = ShopProbe.StartedGame(0, StoredKeys.Ball3, StoredKeys.Wine);
        var m = game.Balls();
        // Owned since after this scene's start: the tile still shows its locked look.
        Assert.NotSame(m.BallSprite3, m.Ball3.Sprite);

        m.Blue();
        Assert.Equal(0, CoinsManager.AmountCoins);
        Assert.Equal(3, Store.GetInt(StoredKeys.ChoosedBall));
        Assert.Same(m.BallSprite3, m.Ball3.Sprite);
        Assert.Same(m.mat3, m.meshRenderer.Material);

        m.Wine();
        Assert.Equal(0, CoinsManager.AmountCoins);
        Assert.Equal("Texture_Wine", BallPurchaseManager.Texture_m!.Name);
    }

    [Fact]
    public void The_social_network_ball_is_free_and_every_call_stores_the_choice_and_ownership_again()
    {
        using var game = ShopProbe.StartedGame(0);
        var m = game.Balls();
        for (int call = 0; call < 2; call++)
        {
            // Every call writes both keys again: take them away to see them come back.
            Store.DeleteKey(StoredKeys.ChoosedBall);
            Store.DeleteKey(StoredKeys.TwitBall);
            // Taken after the two deletions, so the difference below counts only what the handler
            // writes.
            long version = Store.Version;
            m.Twitter();
            Assert.Equal(version + 2, Store.Version);
            Assert.Equal(7, Store.GetInt(StoredKeys.ChoosedBall));
            Assert.Equal(0, Store.GetInt(StoredKeys.TwitBall, -1));
            Assert.Equal(0, CoinsManager.AmountCoins);
            Assert.Same(m.TwitMat, m.meshRenderer.Material);
            Assert.Same(m.TwitSprite, m.TwitBall.Sprite);
            Assert.Equal(m.TwitterBall.Transform.Position, m.FilledChoosen.Transform.Position);
            // Opening the profile page is another button's business.
            Assert.True(TwitterFollow.FirstRow);
        }
    }

    [Fact]
    public void The_axe_then_Green_throws_the_ball_again_with_only_the_ball_active()
    {
        // 35 coins cover the axe at 25 and then Green at 10, which leaves the 0 checked at the
        // end.
        using var game = ShopProbe.StartedGame(35);
        var m = game.Balls();
        m.axe();
        Assert.Same(m.rbAxe, BallPurchaseManager.rbBall_m);
        m.Green();

        Assert.Same(m.Texture_Ball, BallPurchaseManager.Texture_m);
        Assert.Same(m.rbBall, BallPurchaseManager.rbBall_m);
        // Going back to a ball has to switch the axe off as well as the ball on, so the list of
        // active objects must hold one name.
        Assert.Equal(["Texture_Ball"], ShopProbe.Throwables.Where(n => m.Field<GameObject>(n).ActiveSelf));
        Assert.Same(m.mat1, m.meshRenderer.Material);
        Assert.Equal(m.UnlockedBall1.Transform.Position, m.FilledChoosen.Transform.Position);
        Assert.Equal(0, CoinsManager.AmountCoins);
    }

    [Fact]
    public void Standard_is_free_and_stores_only_the_choice()
    {
        using var game = ShopProbe.StartedGame(3);
        var m = game.Balls();
        long version = Store.Version;
        m.Standard();
        // One change means only the choice was written; the standard ball has no ownership key to
        // store.
        Assert.Equal(version + 1, Store.Version);
        Assert.Equal(0, Store.GetInt(StoredKeys.ChoosedBall, -1));
        Assert.Equal(3, CoinsManager.AmountCoins);
        Assert.Same(m.StandardMat, m.meshRenderer.Material);
        Assert.Equal(["StandardAnim"], m.EnabledAnimators());
    }

    [Fact]
    public void A_first_scene_start_throws_the_standard_ball_with_both_markers_on_its_tile_and_no_tile_changed()
    {
        using var game = new GameFixture();
        var m = game.Balls();
        // Captured before the first frame, so that a picture swapped during the scene's start
        // would show up in the comparison below.
        var sprites = ShopProbe.BallImages.Select(n => m.Field<UiImage>(n).Sprite).ToArray();
        game.Host.Step();

        Assert.Same(m.Texture_Ball, BallPurchaseManager.Texture_m);
        Assert.Same(m.rbBall, BallPurchaseManager.rbBall_m);
        Assert.Same(m.GameBallColor.GetComponent<MeshRenderer>(), m.meshRenderer);
        Assert.Same(m.StandardMat, m.meshRenderer.Material);
        Assert.Equal(m.StandardMat.MainColor, m.lineMat.MainColor);
        Assert.Equal(m.StandardBall.Transform.Position, m.Choosen.Transform.Position);
        Assert.Equal(m.StandardBall.Transform.Position, m.FilledChoosen.Transform.Position);
        Assert.Equal(["StandardAnim"], m.EnabledAnimators());
        Assert.Equal(sprites, ShopProbe.BallImages.Select(n => m.Field<UiImage>(n).Sprite));
        Assert.All(sprites, s => Assert.True(ShopArt.IsLocked(s)));
        // Falling back to the standard ball does not store it as a choice; the key appears once a
        // handler is called.
        Assert.False(Store.HasKey(StoredKeys.ChoosedBall));
    }

    // Stored choice; thrown object, ball material, line colour's material, anchor, filled marker on it, animator.
    public static TheoryData<int, string, string, string, string, bool, string> Restores => new()
    {
        { 0, "Texture_Ball", "StandardMat", "StandardMat", "StandardBall", true, "StandardAnim" },
        { 1, "Texture_Ball", "mat1", "mat1", "UnlockedBall1", true, "Unlocked1Anim" },
        { 2, "Texture_Ball", "mat2", "mat2", "UnlockedBall2", true, "Unlocked2Anim" },
        { 3, "Texture_Ball", "mat3", "mat3", "UnlockedBall3", true, "Unlocked3Anim" },
        { 4, "Texture_Ball", "mat4", "mat4", "UnlockedBall4", true, "Unlocked4Anim" },
        { 5, "Texture_Ball", "mat5", "mat5", "UnlockedBall5", true, "Unlocked5Anim" },
        { 6, "Texture_Ball", "mat6", "mat6", "UnlockedBall6", true, "Unlocked6Anim" },
        { 7, "Texture_Ball", "TwitMat", "TwitMat", "TwitterBall", true, "TwitterAnim" },
        { 8, "Texture_Axe", "StandardMat", "mat5", "LockedTextureBall", false, "TextureAnim" },
        { 9, "Texture_Banana", "StandardMat", "mat6", "LockedTextureBall1", false, "Texture1Anim" },
        { 10, "Texture_Wine", "mat5", "mat5", "LockedTextureBall2", false, "Texture2Anim" },
    };

    /// <summary>
    /// Restoring is not the same as buying for every item: after buying the axe the ball's material
    /// is mat5, but restoring choice 8 leaves StandardMat on the ball and takes only the line's
    /// colour from mat5. Hence the separate columns for material and line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Restores))]
    public void A_scene_start_restores_the_stored_item_and_marks_the_owned_tiles_only(int choice, string thrown, string material,
        string lineFrom, string anchor, bool filledOnAnchor, string animator)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.ChoosedBall, choice);
        // The same two items are owned in every case, whatever the choice. Choice 5 is thus
        // restored without a Ball5 key, which shows that the restore goes by the stored number and
        // not by ownership.
        Store.SetInt(StoredKeys.Ball2, 0);
        Store.SetInt(StoredKeys.Wine, 0);
        game.Host.Step();
        var m = game.Balls();

        Assert.Equal(thrown, BallPurchaseManager.Texture_m!.Name);
        Assert.Same(BallPurchaseManager.Texture_m.GetComponent<Rigidbody>(), BallPurchaseManager.rbBall_m);
        Assert.Equal([thrown], ShopProbe.Throwables.Where(n => m.Field<GameObject>(n).ActiveSelf));
        Assert.Same(m.Field<Material>(material), m.meshRenderer.Material);
        Assert.Equal(m.Field<Material>(lineFrom).MainColor, m.lineMat.MainColor);
        Assert.Equal(m.PositionOf(anchor), m.PositionOf("Choosen"));
        Assert.Equal(filledOnAnchor ? m.PositionOf(anchor) : BallPurchaseManager.OutOfSight, m.PositionOf("FilledChoosen"));
        Assert.Equal([animator], m.EnabledAnimators());
        // Restoring choice 7 turns this flag off, whereas calling the Twitter handler leaves it
        // on.
        Assert.Equal(choice != 7, TwitterFollow.FirstRow);
        // The restore leaves the choice as stored and marks exactly the two owned tiles.
        Assert.Equal(choice, Store.GetInt(StoredKeys.ChoosedBall));
        var owned = ShopProbe.BallImages.Where(n => !ShopArt.IsLocked(m.Field<UiImage>(n).Sprite));
        // The comparison is ordered: the names must come in the order of the probe's list of
        // images, not in the order the keys were stored.
        Assert.Equal(["Ball2", "WineImg"], owned);
        // The camera follows what the restore chose.
        Assert.Same(BallPurchaseManager.Texture_m.Transform, Throwing.CameraFollow.target);
    }

    /// <summary>
    /// The valid choices run from 0 to 10, so these are the nearest numbers outside on either side.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(-1)]
    public void A_stored_choice_out_of_range_throws_the_standard_ball_and_still_marks_every_owned_tile(int choice)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.ChoosedBall, choice);
        // Owned tiles are marked separately from the choice, so a choice that matches no item must
        // not cut the marking short.
        foreach (var key in new[] { StoredKeys.Ball1, StoredKeys.Ball6, StoredKeys.TwitBall, StoredKeys.Axe, StoredKeys.Banana })
            Store.SetInt(key, 0);
        game.Host.Step();
        var m = game.Balls();

        Assert.Same(m.Texture_Ball, BallPurchaseManager.Texture_m);
        Assert.Same(m.rbBall, BallPurchaseManager.rbBall_m);
        Assert.Equal(["Texture_Ball"], ShopProbe.Throwables.Where(n => m.Field<GameObject>(n).ActiveSelf));
        Assert.Same(m.StandardMat, m.meshRenderer.Material);
        Assert.True(TwitterFollow.FirstRow);
        var owned = ShopProbe.BallImages.Where(n => !ShopArt.IsLocked(m.Field<UiImage>(n).Sprite));
        Assert.Equal(["TwitBall", "Ball1", "Ball6", "AxeImg", "BananaImg"], owned);
        // The ball flies: a throw from here lands like any other.
        game.Play();
        game.ThrowAtLiveBasket();
        Assert.Equal(1, Baskets.HitIntoTheBasket.points);
    }

    /// <summary>
    /// Black, Blue and Red count as dark and get the light seam; the other balls get the dark one.
    /// The 10 coins pay for any one of the priced balls here, while Standard and Twitter cost
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("Standard", false)]
    [InlineData("Green", false)]
    [InlineData("Black", true)]
    [InlineData("Blue", true)]
    [InlineData("Pink", false)]
    [InlineData("Red", true)]
    [InlineData("Yellow", false)]
    [InlineData("Twitter", false)]
    public void The_seams_stay_light_on_a_dark_ball_and_dark_on_a_light_one(string handler, bool light)
    {
        using var game = ShopProbe.StartedGame(10);
        game.Balls().Call(handler);
        game.Host.Step();
        var seam = game.Scene.FindIncludingInactive("SeamA")!.GetComponent<MeshRenderer>()!.Material!.MainColor;
        Assert.Equal(light ? ShopArt.LightSeam : ShopArt.DarkSeam, seam);
        // Both seams must agree, so a change that recolours only one of them fails here.
        Assert.Equal(seam, game.Scene.FindIncludingInactive("SeamB")!.GetComponent<MeshRenderer>()!.Material!.MainColor);
    }
}
