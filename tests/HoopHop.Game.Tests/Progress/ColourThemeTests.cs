/*
 * Checks what one call of Randomize on the theme does: it draws a hue, paints the bright and dark
 * shades from it, recolours the scenery and the fog, and shows the menu. Snapshot collects the
 * hue, scenery and fog colours that both tests compare, while HueOf and HueDistance turn a painted
 * colour back into a hue and measure it against the drawn one. The draws come from GameRandom, so
 * seeding it right before Randomize makes a theme repeatable.
 */
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Testing;

namespace HoopHop.Tests.Progress;

public class ColourThemeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void One_draw_gives_the_hue_a_bright_and_a_dark_shade_and_the_scenery_and_the_fog_colours_of_their_own(int seed)
    {
        using var game = new GameFixture();
        game.Host.Step();
        var theme = game.Theme();
        var menu = game.Object("Menu");
        // Taken before the seeded draw, so the later inequalities prove that the scenery and the
        // fog were repainted.
        var before = Snapshot(game);
        // Hidden first, so the menu can be active after the draw only if Randomize shows it.
        menu.SetActive(false);

        GameRandom.Seed(seed);
        theme.Randomize();

        Assert.True(menu.ActiveSelf);
        Assert.InRange(theme.numb, 0f, 1f);
        var bright = theme.lineBar.Color;
        var dark = theme.BackCubeLevel.Color;
        Assert.Equal(bright, theme.CubeLevel.Color);
        Assert.Equal(bright, theme.NextCubeLevel.Color);
        Assert.Equal(dark, theme.NextBackCubeLevel.Color);
        // Full saturation: the strongest channel is the value, the weakest 0; both shades are the drawn hue.
        Assert.Equal(0.9f, MathF.Max(bright.R, MathF.Max(bright.G, bright.B)), 1e-6f);
        Assert.Equal(0f, MathF.Min(bright.R, MathF.Min(bright.G, bright.B)), 1e-6f);
        Assert.Equal(0.7f, MathF.Max(dark.R, MathF.Max(dark.G, dark.B)), 1e-6f);
        Assert.Equal(0f, MathF.Min(dark.R, MathF.Min(dark.G, dark.B)), 1e-6f);
        Assert.True(HueDistance(theme.numb, HueOf(bright)) < 1e-4f, $"bright shade hue {HueOf(bright)}, drawn {theme.numb}");
        Assert.True(HueDistance(theme.numb, HueOf(dark)) < 1e-4f, $"dark shade hue {HueOf(dark)}, drawn {theme.numb}");

        // The scenery and the fog get colours of their own, opaque as every colour here.
        var (hue, material, fog) = Snapshot(game);
        Assert.NotEqual(before.Material, material);
        Assert.NotEqual(before.Fog, fog);
        Assert.NotEqual(material, fog);
        Assert.All(new[] { bright, dark, material, fog }, c => Assert.Equal(1f, c.A));

        // The same seed draws the same theme: a seeded run replays its look.
        GameRandom.Seed(seed);
        theme.Randomize();
        Assert.Equal((hue, material, fog), Snapshot(game));

        // The scenery wears the material; the frame draws the fog.
        game.Host.Step();
        // Same compares references: the block must hold the theme's own material object, so a
        // recolouring of it reaches the scenery.
        Assert.Same(theme.mat, game.Object("Block").GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(fog, game.Host.Frame.FogColor);
    }

    /// <summary>The hue of a colour, 0 to 1 around the colour circle.</summary>
    private static float HueOf(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float span = max - min;
        // A grey has no hue, and returning here avoids dividing by a span of zero.
        if (span <= 0f) return 0f;
        // The strongest channel picks the third of the circle, the other two the offset in it. For
        // (0.9, 0, 0.45) this is (0 - 0.45) / 0.9 = -0.5, which the next line turns into about
        // 0.917.
        float sixths = max == c.R ? (c.G - c.B) / span : max == c.G ? 2f + (c.B - c.R) / span : 4f + (c.R - c.G) / span;
        return (sixths / 6f + 1f) % 1f;
    }

    /// <summary>How far apart two hues lie on the circle, where 0 and 1 are the same red.</summary>
    private static float HueDistance(float a, float b)
    {
        // Takes the shorter way round: 0.98 and 0.03 are 0.95 apart directly, but 0.05 across the
        // red.
        float d = MathF.Abs(a - b) % 1f;
        return MathF.Min(d, 1f - d);
    }

    [Fact]
    public void Every_scene_start_and_every_press_of_the_theme_button_draws_a_new_theme_and_shows_the_menu()
    {
        using var game = new GameFixture(seed: 5);
        game.Host.Step();
        // Four looks are collected: the first scene start, the button, a direct draw and the
        // reloaded scene. The distinct counts at the end fail if any two share a hue, a scenery
        // colour or a fog colour.
        var seen = new List<(float Hue, Color Material, Color Fog)> { Snapshot(game) };

        Assert.True(game.Host.PressButton("ThemeButton"));
        seen.Add(Snapshot(game));
        game.Object("Menu").SetActive(false);
        game.Theme().Randomize();
        Assert.True(game.Object("Menu").ActiveSelf);
        seen.Add(Snapshot(game));

        game.Play();
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        Assert.Equal(2, game.Scene.LoadCount);
        Assert.True(game.Object("Menu").ActiveSelf);
        seen.Add(Snapshot(game));

        Assert.Equal(seen.Count, seen.Select(s => s.Hue).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.Material).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.Fog).Distinct().Count());
    }

    private static (float Hue, Color Material, Color Fog) Snapshot(GameFixture game)
    {
        var theme = game.Theme();
        return (theme.numb, theme.mat.MainColor, game.Scene.Render.FogColor);
    }
}
