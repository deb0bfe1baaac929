/*
 * Measures how readable the HUD texts are while the theme is redrawn 200 times. For each text in
 * the laid-out frame, the images listed before it are blended over several possible backgrounds,
 * and the contrast with the result must reach 4.5 to 1. The lowest ratio met is written to the
 * test output.
 */
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Progress;

public class HudContrastTests(ITestOutputHelper output)
{
    /// <summary>What may lie behind the HUD: the sky (the fog's colour), the scenery, and the extremes.</summary>
    private static IEnumerable<Color> Backgrounds(GameFixture game)
    {
        yield return game.Scene.Render.FogColor;
        yield return game.Theme().mat.MainColor;
        yield return Color.White;
        yield return Color.Black;
        yield return new Color(0.5f, 0.5f, 0.5f);
    }

    /// <summary>
    /// Walks up the parents, so a text counts however deep it is nested under either HUD screen.
    /// </summary>
    private static bool OnHud(UiElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
            if (t.GameObject.Name is "InGame" or "ComboLevel") return true;
        return false;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_hud_text_keeps_4_5_to_1_against_what_is_behind_it_under_200_themes(bool endless)
    {
        using var game = new GameFixture(seed: 11);
        if (endless) game.ChooseEndless();
        game.Play();
        game.Object("ComboLevel").SetActive(true);
        float worst = float.MaxValue;
        string worstText = "";
        for (int theme = 0; theme < 200; theme++)
        {
            game.Theme().Randomize();
            // Randomize shows the menu, so it is hidden again before the step; otherwise its
            // images could end up in the stack behind a HUD text.
            game.Object("Menu").SetActive(false);
            game.Host.Step();
            var ui = game.Host.Frame.Ui;
            for (int i = 0; i < ui.Count; i++)
            {
                if (ui[i] is not UiText { Chars.Length: > 0 } text || !OnHud(text)) continue;
                var (x, y, w, h) = text.CanvasRect;
                var centre = new Vector2(x + w / 2, y + h / 2);
                foreach (var background in Backgrounds(game))
                {
                    // Starts from an opaque colour, so the blend below ends in one that a contrast
                    // can be taken with.
                    var behind = background with { A = 1f };
                    // Only elements earlier in the list lie beneath the text, and they are blended
                    // in that order. An image counts when it contains the text's centre, the one
                    // point sampled.
                    for (int j = 0; j < i; j++)
                        if (ui[j] is UiImage image && image.Contains(centre)) behind = image.Color.Over(behind);
                    float contrast = Color.Contrast(text.Color, behind);
                    if (contrast < worst) { worst = contrast; worstText = text.GameObject.Name; }
                    Assert.True(contrast >= 4.5f,
                        $"theme {theme}: \"{text.Text}\" ({text.GameObject.Name}) reads at {contrast:0.00}:1 on {behind}");
                }
            }
        }
        output.WriteLine($"worst contrast {worst:0.00}:1 ({worstText})");
    }
}
