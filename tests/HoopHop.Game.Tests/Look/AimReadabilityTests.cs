/*
 * Measures whether the aiming aids can be seen, by colour contrast and not by comparing pictures.
 * Backgrounds builds a wide set of floor and sky colours, and AssertStandsOut holds a pair of core
 * and edge colours against each of them. The test feeds it the arc's colours for each skin, read
 * from the drawn frame, and then the marker's two ring materials.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Feedback;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Look;

/// <summary>The preview arc and the aiming marker as drawn, against every floor and sky a theme can give them.</summary>
public class AimReadabilityTests
{
    /// <summary>Floors (the theme's hue tinting the ground toward the fog), skies, and the extremes.</summary>
    private static List<Color> Backgrounds()
    {
        // A fixed seed gives the same colours in each run, so a failure can be repeated.
        var random = new Random(3);
        var all = new List<Color> { Color.White, Color.Black, new(0.5f, 0.5f, 0.5f) };
        for (int i = 0; i < 400; i++)
        {
            var fog = Color.FromHsv(random.NextSingle(), random.NextSingle(), random.NextSingle());
            all.Add(fog);
            all.Add(PlayAreaTint.FloorFor(i / 400f, fog));
        }
        return all;
    }

    private static void AssertStandsOut(Color core, Color edge, string what)
    {
        // The two colours must differ from each other by 3 to 1, since either may blend into some
        // background.
        Assert.True(Color.Contrast(core, edge) >= 3f, $"{what}: {core} on its edge {edge}");
        foreach (var back in Backgrounds())
        {
            // Colours are first laid over the background, so transparency counts against them. The
            // better of the two is enough: on white a white core vanishes, but a dark edge still
            // draws the shape.
            float best = MathF.Max(Color.Contrast(core.Over(back), back), Color.Contrast(edge.Over(back), back));
            Assert.True(best >= 3f, $"{what} over {back}: {best:0.00}:1");
        }
    }

    [Fact]
    public void For_every_skin_the_arc_stands_out_3_to_1_on_any_floor_and_the_marker_too()
    {
        using var game = new GameFixture(seed: 9);
        game.Play();
        game.DragBy(new Vector2(0.5f, 1f), release: false);
        Color[] skins = [.. ShopArt.Skins, ShopArt.StandardBall, ShopArt.SocialBall, Palette.AimLine];
        foreach (var skin in skins)
        {
            game.Launcher.lineMat.MainColor = skin;
            // The frame's lines are read after a step, so they are drawn with the skin just set;
            // the check on GetColor confirms it arrived.
            game.Host.Step();
            var lines = game.Host.Frame.Lines;
            Assert.Equal(60, lines.VertexCount);
            Assert.Equal(skin, lines.GetColor(0));
            AssertStandsOut(lines.GetCore(0), lines.GetEdge(0), $"the arc of {skin}");
        }
        var ring = game.Object("MarkerRing").GetComponent<MeshRenderer>()!;
        var rim = game.Object("MarkerRingEdge").GetComponent<MeshRenderer>()!;
        Assert.True(ring.Overlay && rim.Overlay, "the marker is drawn over the course");
        // Checked once, outside the loop, because the marker's colours are read from its own
        // materials and not from the skin.
        AssertStandsOut(ring.Material!.MainColor, rim.Material!.MainColor, "the marker");
    }
}
