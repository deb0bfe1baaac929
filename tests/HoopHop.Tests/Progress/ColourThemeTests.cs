/*
 * Checks that Randomize draws a hue, a scenery colour and a fog colour in that order from
 * GameRandom, applies them and shows the menu. The first test seeds the generator, lets the theme
 * draw, then seeds it again and repeats the draws itself to get the expected values. The second
 * goes through the ways a theme is drawn, taking a Snapshot after each, and expects no repeats.
 */
using HoopHop.Platform;
using HoopHop.Progress;
using HoopHop.Tests.Game;

namespace HoopHop.Tests.Progress;

public class ColourThemeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(77)]
    public void One_draw_gives_the_hue_its_bright_and_dark_shades_then_the_scenery_and_fog_colours(int seed)
    {
        var game = new GameFixture();
        game.Host.Step();
        var theme = game.Theme();
        var menu = game.Object("Menu");
        // Hidden first, so that finding it active afterwards proves Randomize showed it.
        menu.SetActive(false);

        GameRandom.Seed(seed);
        theme.Randomize();
        // The same seed restarts the same sequence. The three draws below must keep the order used
        // by Randomize; an added, dropped or swapped draw there shifts the values and fails the
        // test.
        GameRandom.Seed(seed);
        float hue = GameRandom.Range(0f, 1f);
        var material = GameRandom.ColorHsv();
        var fog = GameRandom.ColorHsv();

        Assert.True(menu.ActiveSelf);
        Assert.Equal(hue, theme.numb);
        var bright = Color.FromHsv(hue, 1f, 0.9f);
        var dark = Color.FromHsv(hue, 1f, 0.7f);
        Assert.Equal(bright, theme.lineBar.Color);
        Assert.Equal(bright, theme.CubeLevel.Color);
        Assert.Equal(bright, theme.NextCubeLevel.Color);
        Assert.Equal(dark, theme.BackCubeLevel.Color);
        Assert.Equal(dark, theme.NextBackCubeLevel.Color);
        // Full saturation: the strongest channel is the value, the weakest 0.
        Assert.Equal(0.9f, MathF.Max(bright.R, MathF.Max(bright.G, bright.B)), 1e-6f);
        Assert.Equal(0.7f, MathF.Max(dark.R, MathF.Max(dark.G, dark.B)), 1e-6f);
        Assert.Equal(0f, MathF.Min(dark.R, MathF.Min(dark.G, dark.B)), 1e-6f);
        Assert.Equal(1f, bright.A);
        Assert.Equal(material, theme.mat.MainColor);
        Assert.Equal(fog, game.Scene.Render.FogColor);

        // The scenery wears the material; the frame draws the fog.
        game.Host.Step();
        // Compares the instance, not the colour: the block must share the theme's material object,
        // so that recolouring it recolours the scenery.
        Assert.Same(theme.mat, game.Object("Block").GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(fog, game.Host.Frame.FogColor);
    }

    [Fact]
    public void Every_scene_start_and_every_press_of_the_theme_button_draws_a_new_theme_and_shows_the_menu()
    {
        var game = new GameFixture(seed: 5);
        game.Host.Step();
        var seen = new List<(float hue, Color mat, Color fog)> { Snapshot(game) };

        Assert.True(game.Host.PressButton("ThemeButton"));
        seen.Add(Snapshot(game));
        // Hides the menu so that the direct Randomize call has something to show again.
        game.Object("Menu").SetActive(false);
        game.Theme().Randomize();
        Assert.True(game.Object("Menu").ActiveSelf);
        seen.Add(Snapshot(game));

        game.Play();
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        // The second load proves that the last snapshot comes from a fresh scene start and not
        // from the theme button.
        Assert.Equal(2, game.Scene.LoadCount);
        Assert.True(game.Object("Menu").ActiveSelf);
        seen.Add(Snapshot(game));

        // Four snapshots must give four different values in each part, so a theme that changed
        // only its hue would fail on the next two lines.
        Assert.Equal(seen.Count, seen.Select(s => s.hue).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.mat).Distinct().Count());
        Assert.Equal(seen.Count, seen.Select(s => s.fog).Distinct().Count());
    }

    /// <summary>
    /// Looks the theme up on each call, because the scene is loaded again partway through the test.
    /// </summary>
    private static (float, Color, Color) Snapshot(GameFixture game)
    {
        var theme = game.Theme();
        return (theme.numb, theme.mat.MainColor, game.Scene.Render.FogColor);
    }
}
