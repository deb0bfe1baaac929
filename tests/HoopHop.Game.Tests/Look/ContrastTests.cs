using System.Numerics;
using HoopHop.Interface;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.UI;
using HoopHop.Testing;
using HoopHop.Tests.Progress;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

/// <summary>
/// Every text and picture of every screen against what lies behind it, over the colour themes the game
/// draws: the UI's own layers alpha-composited, in the order they are drawn, over the scene.
/// </summary>
public class ContrastTests(ITestOutputHelper output)
{
    private const int Themes = 60;
    private const float TextContrast = 4.5f, PictureContrast = 3f;

    [Fact]
    public void Every_text_reads_at_4_5_to_1_and_every_picture_at_3_to_1_on_every_screen_and_theme()
    {
        // The faintest each text or picture reads, by screen and name.
        var problems = new SortedDictionary<string, float>(StringComparer.Ordinal);
        void Note(string what, float contrast) => problems[what] = MathF.Min(contrast, problems.GetValueOrDefault(what, float.MaxValue));
        float worstText = float.MaxValue, worstPicture = float.MaxValue;
        string worstTextName = "", worstPictureName = "";
        foreach (var state in ScreenStates.All)
        {
            using var game = ScreenStates.Reach(state, 540, 960);
            for (int theme = 0; theme < Themes; theme++)
            {
                DrawTheme(game, theme);
                var frame = game.Host.Frame;
                var scene = SceneColours(game);
                for (int i = 0; i < frame.Ui.Count; i++)
                {
                    var e = frame.Ui[i];
                    if (!state.Screens.Contains(ScreenStates.ScreenOf(e).Name)) continue;
                    if (e is UiText text && Readable(text))
                    {
                        var ink = FontMetrics.Game.Ink(text, frame.UiRects[i]);
                        for (float f = 0.1f; f < 1f; f += 0.2f)
                        {
                            var at = new Vector2(ink.X + ink.W * f, ink.Y + ink.H / 2);
                            foreach (var back in scene)
                            {
                                var behind = Behind(frame, i, at, back);
                                float c = Color.Contrast(text.Color.Over(behind), behind);
                                if (c < worstText) (worstText, worstTextName) = (c, $"\"{text.Text}\" in {state}");
                                if (c < TextContrast) Note($"{state}: \"{text.Text}\" ({text.GameObject.Name})", c);
                            }
                        }
                    }
                    else if (e is UiImage image && IsPicture(frame, i))
                    {
                        // A picture reads where some part of it stands out: its fill, or its outline where the fill does not.
                        foreach (var back in scene)
                        {
                            float best = 0f;
                            foreach (var at in SpritePaint.Samples(image, frame.UiRects[i]))
                            {
                                var behind = Behind(frame, i, at, back);
                                var painted = SpritePaint.Over(image, frame.UiRects[i], at, behind);
                                if (painted != behind) best = MathF.Max(best, Color.Contrast(painted, behind));
                            }
                            if (best < worstPicture) (worstPicture, worstPictureName) = (best, $"{image.GameObject.Name} in {state}");
                            if (best < PictureContrast) Note($"{state}: picture {image.GameObject.Name}", best);
                        }
                    }
                }
            }
        }
        output.WriteLine($"worst text {worstText:0.00}:1 ({worstTextName}); worst picture {worstPicture:0.00}:1 ({worstPictureName})");
        foreach (var (what, c) in problems) output.WriteLine($"{what} at {c:0.00}:1");
        Assert.True(problems.Count == 0, $"{problems.Count} texts or pictures read too faintly, the first: {problems.Keys.FirstOrDefault()}");
    }

    /// <summary>
    /// A fresh theme, as a scene start draws it; the first ones are the extremes a draw can reach (a
    /// white, a black and a grey sky and course).
    /// </summary>
    private static void DrawTheme(GameFixture game, int theme)
    {
        var menu = game.Object("Menu");
        bool menuShown = menu.ActiveSelf;
        var colours = game.Theme();
        colours.Randomize();
        Color? extreme = theme switch { 0 => Color.White, 1 => Color.Black, 2 => new Color(0.5f, 0.5f, 0.5f), _ => null };
        if (extreme is { } c)
        {
            game.Scene.Render.FogColor = c;
            colours.mat.MainColor = c;
        }
        menu.SetActive(menuShown);
        game.Host.Step();
    }

    /// <summary>What the 3D view can show behind the UI: the sky, the blocks, the floor, and the brightest and darkest of the course.</summary>
    private static Color[] SceneColours(GameFixture game) =>
    [
        game.Scene.Render.FogColor,
        game.Theme().mat.MainColor,
        game.Object("FloorMesh").GetComponent<MeshRenderer>()!.Material!.MainColor,
        Color.White,
        Color.Black,
    ];

    /// <summary>The colour at a point under the element: the scene, then every image drawn before it, in order.</summary>
    private static Color Behind(Platform.Hosting.RenderFrame frame, int index, Vector2 at, Color scene)
    {
        var colour = scene with { A = 1f };
        for (int j = 0; j < index; j++)
            if (frame.Ui[j] is UiImage image && frame.UiRects[j].Contains(at)) colour = SpritePaint.Over(image, frame.UiRects[j], at, colour);
        return colour;
    }

    /// <summary>A text meant to be read: shown, and not the soft shadow under another text.</summary>
    private static bool Readable(UiText text) =>
        text.Color.A > 0.01f && !text.Chars.IsEmpty
        && !(text.Transform.Parent?.GameObject.GetComponent<TextShadow>() is not null && text.GameObject.Name.EndsWith("Shade", StringComparison.Ordinal));

    /// <summary>
    /// A picture that carries meaning: clearly visible (not a faint tint or a backdrop), and not a plate
    /// that something else is drawn on (a pill under its label, a button's disc under its icon).
    /// </summary>
    private static bool IsPicture(Platform.Hosting.RenderFrame frame, int index)
    {
        var image = (UiImage)frame.Ui[index];
        var rect = frame.UiRects[index];
        if (image.Color.A < 0.25f || image.FillAmount <= 0f || image.CanvasRect is { W: >= 540, H: >= 960 }) return false;
        var screen = ScreenStates.ScreenOf(image);
        for (int j = index + 1; j < frame.Ui.Count; j++)
            if (ScreenStates.ScreenOf(frame.Ui[j]) == screen && rect.Contains(frame.UiRects[j].Centre)) return false;
        return true;
    }
}
