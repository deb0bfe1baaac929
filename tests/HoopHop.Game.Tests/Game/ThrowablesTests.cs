using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Baskets;
using Xunit.Abstractions;

namespace HoopHop.Tests.Game;

public class ThrowablesTests(ITestOutputHelper output)
{
    /// <summary>A fresh game whose thrown object is the stored choice (0 ball, 8 axe, 9 banana, 10 bottle).</summary>
    internal static GameFixture WithThrown(int choice, int seed = 1234)
    {
        var game = new GameFixture(seed, endless: true);
        Store.SetInt(StoredKeys.ChoosedBall, choice);
        return game;
    }

    private static float LowestMeshPoint(GameObject obj)
    {
        float lowest = float.MaxValue;
        foreach (var t in obj.Transform.Children)
        {
            var r = t.GameObject.GetComponent<MeshRenderer>();
            // The blob shadow hangs under the object but lies on the floor: it is not the object.
            if (r?.Mesh is null || t.GameObject.Name == "ThrownShadow") continue;
            var world = t.LocalToWorld;
            foreach (var p in r.Mesh.Positions) lowest = MathF.Min(lowest, Vector3.Transform(p, world).Y);
        }
        return lowest;
    }

    // The object, then its orientation as Euler degrees.
    [Theory]
    [InlineData(8, 0, 0, 0)]
    [InlineData(8, 90, 0, 0)]
    [InlineData(8, 0, 0, 90)]
    [InlineData(8, 35, 60, 15)]
    [InlineData(9, 0, 0, 0)]
    [InlineData(9, 0, 0, 180)]
    [InlineData(9, 90, 0, 0)]
    [InlineData(9, 20, 45, 70)]
    [InlineData(10, 0, 0, 0)]
    [InlineData(10, 0, 0, 90)]
    [InlineData(10, 180, 0, 0)]
    [InlineData(10, 40, 10, 60)]
    public void Each_object_meets_the_floor_where_its_mesh_does(int choice, float x, float y, float z)
    {
        using var game = WithThrown(choice);
        game.Host.Step();
        var thrown = BallPurchaseManager.Texture_m!;
        var body = BallPurchaseManager.rbBall_m!;
        Assert.NotEqual("Texture_Ball", thrown.Name);

        // Lowest point 0.1 above the floor, well away from the first basket.
        thrown.Transform.Rotation = Mathx.Euler(x, y, z);
        thrown.Transform.Position = new Vector3(-3.53f, 0, 0.9f);
        thrown.Transform.Position += new Vector3(0, BasketTemplates.FloorY + 0.1f - LowestMeshPoint(thrown), 0);
        game.Scene.Physics.Gravity = new Vector3(0, -18f, 0);
        body.IsKinematic = false;
        for (int frame = 0; frame < 60 && !body.IsKinematic; frame++) game.Host.Step();

        // The fall froze it at the first touch of the floor: its mesh, not a ball around it, touched.
        Assert.True(body.IsKinematic, "no fall");
        float gap = LowestMeshPoint(thrown) - BasketTemplates.FloorY;
        output.WriteLine($"{thrown.Name} at ({x}, {y}, {z}): lowest mesh point {gap:F3} above the floor");
        Assert.InRange(gap, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(8, 6)]
    [InlineData(9, 7)]
    [InlineData(10, 8)]
    public void A_bot_lands_at_least_95_of_100_throws_of_each_object(int choice, int seed)
    {
        using var game = WithThrown(choice, seed);
        var (landings, _, _, _) = LandingBotTests.RunBot(game, 200, stopAtMiss: false);
        output.WriteLine($"{BallPurchaseManager.Texture_m!.Name}: landed {landings} of 200");
        Assert.True(landings >= 190, $"{landings} of 200");
    }
}
