using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Shop;

/// <summary>The shops as a player uses them: taps on the menu and the tiles, then play, a restart and a new process.</summary>
public class ShopFlowTests
{
    /// <summary>What a choice should show: the thrown object, its mesh, the ball's colour, the arc's colour and the trails.</summary>
    public sealed record Look(string Thrown, string Mesh, Color Ball, Color Line, Color TrailStart, Color TrailEnd,
        string BallTile, string TrailTile);

    private static readonly Color Red = new(0.9f, 0.14f, 0.14f);
    private static readonly Color Green = new(0.2f, 0.78f, 0.32f);

    public static TheoryData<string[], string[], Look> Choices => new()
    {
        // Buy the axe, then the green skin; then the red trail: the green ball flies with a red trail.
        {
            ["AxeTile", "GreenTile"], ["RedTrailTile"],
            new Look("Texture_Ball", "sphere", Green, Green, new Color(1f, 0f, 0f, 1f), new Color(0.9f, 0f, 0.3f, 1f), "Green", "RedTrail")
        },
        // Buy the green skin, then the bottle; then the yellow trail: the bottle flies, its arc in the colour of skin 5.
        {
            ["GreenTile", "WineTile"], ["YellowTrailTile"],
            new Look("Texture_Wine", "bottle", Red, Red, new Color(1f, 235f / 255f, 4f / 255f, 1f), new Color(1f, 0.9f, 0.1f, 1f), "Wine", "YellowTrail")
        },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void A_purchase_made_by_taps_shows_at_once_and_again_after_a_restart_and_in_a_new_process(string[] ballTiles,
        string[] trailTiles, Look look)
    {
        using var game = new GameFixture(seed: 21);
        Store.SetInt(StoredKeys.AmountCoins, 40);
        game.Host.Step();

        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.Step();
        Assert.Equal("40", game.Text("ShopCoins"));
        foreach (var tile in ballTiles) Assert.True(game.Host.PressButton(tile));
        Assert.True(game.Host.PressButton("TrailsTab"));
        foreach (var tile in trailTiles) Assert.True(game.Host.PressButton(tile));
        game.Host.Step();
        Assert.Equal("0", game.Text("ShopCoins"));
        // With no coins left a locked tile does nothing.
        Assert.True(game.Host.PressButton("BlueTrailTile"));
        Assert.False(Store.HasKey(StoredKeys.Trail1));
        Assert.True(game.Host.PressButton("ShopBackButton"));
        game.Host.Step();

        AssertShows(game, look);

        // A restart: back to the menu from the pause menu reloads the scene.
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step();
        Assert.Equal(2, game.Scene.LoadCount);
        AssertShows(game, look);

        using var next = GameFixture.NewProcessOnSameStore(seed: 22);
        next.Host.Step();
        AssertShows(next, look);
    }

    [Theory]
    [InlineData(1)]   // before the first basket stands
    [InlineData(20)]  // with the first basket standing
    public void Leaving_the_shop_has_the_camera_follow_the_object_just_chosen(int framesFirst)
    {
        using var game = new GameFixture();
        Store.SetInt(StoredKeys.AmountCoins, 25);
        game.Host.Step(framesFirst);
        var start = game.Object("Texture_Axe").Transform.Position;
        Assert.True(game.Host.PressButton("ShopButton"));
        Assert.True(game.Host.PressButton("AxeTile"));
        Assert.True(game.Host.PressButton("ShopBackButton"));

        var axe = BallPurchaseManager.Texture_m!;
        Assert.Equal("Texture_Axe", axe.Name);
        Assert.Same(axe.Transform, Throwing.CameraFollow.target);
        var basket = Baskets.HitIntoTheBasket.instance;
        float z = GameObject.Exists(basket) ? basket!.Transform.Position.Z - 5f : start.Z;
        Assert.Equal(z, axe.Transform.Position.Z, 4);
    }

    /// <summary>Checks the game as drawn and the shop as it opens, then plays up to an aim without throwing.</summary>
    private static void AssertShows(GameFixture game, Look look)
    {
        // The shop: owned tiles with their pictures and names, the markers and the idle animation on the chosen tiles.
        Assert.True(game.Host.PressButton("ShopButton"));
        game.Host.Step();
        var balls = game.Balls();
        var chosenBall = game.Object(look.BallTile + "Anchor").Transform.Position;
        Assert.Equal(chosenBall, balls.Choosen.Transform.Position);
        var enabled = balls.EnabledAnimators().Select(a => balls.Field<Animator>(a)).ToArray();
        Assert.Equal([game.Object(look.BallTile + "Picture").GetComponent<Animator>()!], enabled);
        Assert.True(game.Object(look.BallTile + "Name").ActiveInHierarchy);
        Assert.False(game.Object(look.BallTile + "Price").ActiveInHierarchy);
        Assert.True(game.Object("BlackPrice").ActiveInHierarchy);
        Assert.True(game.Host.PressButton("TrailsTab"));
        game.Host.Step();
        Assert.Equal(game.Object(look.TrailTile + "Anchor").Transform.Position, game.Trails().Choosen.Transform.Position);
        Assert.False(game.Object(look.TrailTile + "Price").ActiveInHierarchy);
        Assert.True(game.Host.PressButton("BallsTab"));
        Assert.True(game.Host.PressButton("ShopBackButton"));

        // The game: the thrown object, the colours of the ball, the arc and the four trails.
        game.Play();
        Assert.Equal(look.Thrown, BallPurchaseManager.Texture_m!.Name);
        Assert.Same(BallPurchaseManager.Texture_m.Transform, Throwing.CameraFollow.target);
        game.Host.Step();
        var frame = game.Host.Frame;
        Assert.Contains(frame.Meshes, d => d.Mesh.Name == look.Mesh);
        Assert.Equal(look.Thrown == "Texture_Ball", frame.Meshes.Any(d => d.Mesh == Assets.Ball));
        Assert.Equal(look.Ball, balls.meshRenderer.Material!.MainColor);
        game.DragBy(new Vector2(0.3f, 0.2f), release: false);
        Assert.Equal(60, frame.Lines.VertexCount);
        for (int i = 0; i < frame.Lines.VertexCount; i++) Assert.Equal(look.Line, frame.Lines.GetColor(i));
        foreach (var name in new[] { "Ball_trail", "Bottle_trail", "Banana_trail", "Axe_trail" })
        {
            var trail = game.Object(name).GetComponent<TrailRenderer>()!;
            Assert.Equal(look.TrailStart, trail.StartColor);
            Assert.Equal(look.TrailEnd, trail.EndColor);
        }
        // The finger leaves without a throw, so the pause menu can take the game back to the menu.
        game.Host.TouchCancel();
    }
}
