using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Progress;
using HoopHop.Testing;

namespace HoopHop.Tests.Progress;

/// <summary>Reading the HUD and placing the followed object, on top of the game fixture.</summary>
internal static class HudProbe
{
    public static GameObject Object(this GameFixture game, string name) =>
        game.Scene.FindIncludingInactive(name) ?? throw new InvalidOperationException($"no object '{name}'");

    public static string Text(this GameFixture game, string name) => game.Object(name).GetComponent<UiText>()!.Text;

    public static Levels Levels(this GameFixture game) => game.Object("LevelMode").GetComponent<Levels>()!;

    public static UnlimitedModeScript Endless(this GameFixture game) => game.Object("EndlessMode").GetComponent<UnlimitedModeScript>()!;

    public static RandomColor Theme(this GameFixture game) => game.Object("Theme").GetComponent<RandomColor>()!;

    private static readonly string[] ThrownObjects = ["Texture_Ball", "Texture_Axe", "Texture_Banana", "Texture_Wine"];

    public static IEnumerable<HitIntoTheBasket> AllHits(this GameFixture game) =>
        ThrownObjects.Select(n => game.Object(n).GetComponent<HitIntoTheBasket>()!);

    /// <summary>Puts the resting thrown object at this z (x and y stay) and sets the run's landings.</summary>
    public static void Place(this GameFixture game, float z, int points)
    {
        var ball = game.Ball.Transform;
        var p = ball.Position;
        ball.Position = new Vector3(p.X, p.Y, z);
        HitIntoTheBasket.points = points;
    }

    /// <summary>Chooses endless mode with the menu's switch, before the first frame.</summary>
    public static void ChooseEndless(this GameFixture game)
    {
        Assert.True(game.Host.PressButton("ModeSwitch"));
        Assert.True(game.Object("EndlessMode").ActiveSelf);
    }
}
