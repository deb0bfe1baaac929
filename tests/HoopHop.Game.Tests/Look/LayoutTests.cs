using HoopHop.Interface;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using Xunit.Abstractions;

namespace HoopHop.Tests.Look;

/// <summary>Every screen laid out in windows of every shape, read from the rectangles the game itself lays out.</summary>
public class LayoutTests(ITestOutputHelper output)
{
    public static readonly TheoryData<int, int> Windows = new() { { 540, 960 }, { 1280, 720 }, { 1920, 1080 }, { 3440, 1440 }, { 320, 480 }, { 270, 480 }, { 400, 480 } };

    /// <summary>Where the UI lies in the window as the frame laid it out; a text by the line its characters take.</summary>
    private readonly record struct Placed(UiElement Element, UiRect Rect, GameObject Screen)
    {
        public string Name => Element.GameObject.Name;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void On_every_screen_nothing_overlaps_nothing_leaves_the_window_and_every_backdrop_covers_it(int width, int height)
    {
        var problems = new List<string>();
        foreach (var state in ScreenStates.All)
        {
            using var game = ScreenStates.Reach(state, width, height);
            var frame = game.Host.Frame;
            var viewport = frame.Viewport;
            var window = new UiRect(0, 0, viewport.Width, viewport.Height);
            var placed = new List<Placed>();
            for (int i = 0; i < frame.Ui.Count; i++)
            {
                var e = frame.Ui[i];
                var screen = ScreenStates.ScreenOf(e);
                if (!state.Screens.Contains(screen.Name) || !Visible(e)) continue;
                var rect = e is UiText t ? FontMetrics.Game.Ink(t, frame.UiRects[i]) : frame.UiRects[i];
                placed.Add(new Placed(e, rect, screen));
            }
            if (placed.Count < 3) problems.Add($"{state}: only {placed.Count} elements shown");

            foreach (var p in placed)
            {
                if (IsBackdrop(p.Element))
                {
                    if (!p.Rect.Holds(window) || !window.Holds(p.Rect)) problems.Add($"{state}: backdrop {p.Name} at {p.Rect} does not cover the window");
                    continue;
                }
                if (!Grown(window, 0.5f).Holds(p.Rect)) problems.Add($"{state}: {p.Name} at {p.Rect} leaves the window {window}");
                if (p.Element is UiText text && text.FontSize * viewport.Scale < 11f)
                    problems.Add($"{state}: \"{text.Text}\" is {text.FontSize * viewport.Scale:0.#} px");
            }

            for (int i = 0; i < placed.Count; i++)
                for (int j = i + 1; j < placed.Count; j++)
                {
                    var (a, b) = (placed[i], placed[j]);
                    if (IsBackdrop(a.Element) || IsBackdrop(b.Element) || !Shrunk(a.Rect, 0.5f).Overlaps(Shrunk(b.Rect, 0.5f))) continue;
                    if (Layered(a, b) || OnBadge(a, b, placed) || OnBadge(b, a, placed)) continue;
                    problems.Add($"{state}: {a.Name} {a.Rect} overlaps {b.Name} {b.Rect}");
                }
        }
        foreach (var p in problems.Take(40)) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{problems.Count} problems at {width} x {height}, the first: {problems.FirstOrDefault()}");
    }

    /// <summary>
    /// Drawn on purpose one on the other: an element on the one it lies wholly inside (a label on its
    /// pill, an icon in its button, the knob in its switch), a badge on a corner of what it marks, a
    /// text and its own shadow, or a shape on its own shadow (the same size, a little lower).
    /// </summary>
    private static bool Layered(Placed a, Placed b)
    {
        if (Grown(a.Rect, 0.5f).Holds(b.Rect) || Grown(b.Rect, 0.5f).Holds(a.Rect)) return true;
        if (Badge(a.Rect, b.Rect) || Badge(b.Rect, a.Rect)) return true;
        bool sameSize = MathF.Abs(a.Rect.W - b.Rect.W) < 0.5f && MathF.Abs(a.Rect.H - b.Rect.H) < 0.5f;
        if (sameSize && a.Rect.X == b.Rect.X && MathF.Abs(a.Rect.Y - b.Rect.Y) <= 0.15f * a.Rect.H) return true;
        var pa = a.Element.Transform.Parent;
        return pa is not null && pa == b.Element.Transform.Parent && pa.GameObject.GetComponent<TextShadow>() is not null;
    }

    /// <summary>A badge on an element's corner may cover what lies on that element too (the picture of a tile).</summary>
    private static bool OnBadge(Placed badge, Placed other, List<Placed> all) =>
        all.Any(c => !IsBackdrop(c.Element) && Badge(badge.Rect, c.Rect) && Grown(c.Rect, 0.5f).Holds(other.Rect));

    private static bool Badge(UiRect small, UiRect on) =>
        small.W * 3 <= on.W && small.H * 3 <= on.H && on.Contains(small.Centre);

    /// <summary>Designed over the whole canvas: a backdrop, which must cover the whole window.</summary>
    private static bool IsBackdrop(UiElement e) => e.CanvasRect is { W: >= Canvas.Width, H: >= Canvas.Height };

    /// <summary>Shown and meant to be seen: a faint tint (a glow on an advertisement's backdrop) is part of the backdrop.</summary>
    private static bool Visible(UiElement e) => e switch
    {
        UiImage image => image.Color.A > 0.1f && image.FillAmount > 0f,
        UiText text => text.Color.A > 0.01f && !text.Chars.IsEmpty,
        _ => false,
    };

    private static UiRect Grown(UiRect r, float by) => new(r.X - by, r.Y - by, r.W + 2 * by, r.H + 2 * by);

    private static UiRect Shrunk(UiRect r, float by) => Grown(r, -by);
}
