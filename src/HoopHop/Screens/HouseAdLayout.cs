using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using HoopHop.Services;
namespace HoopHop.Screens;

/// <summary>
/// What the game's own advertisements share: an opaque full-window backdrop, the countdown ring
/// top left, the close control top right, the game's name over a hoop with a ball bouncing into it,
/// and a bar along the bottom that fills as the seconds go. Its <see cref="Overlay"/> shows it while
/// an advertisement of its kind is on screen, from the "Overlays" object it is put on.
/// </summary>
internal sealed class HouseAdLayout
{
    private static readonly Color Glow = new(1f, 1f, 1f, 0.07f);
    private static readonly Color BarBack = new(1f, 1f, 1f, 0.18f);

    public required GameObject Root { get; init; }
    /// <summary>What shows this screen; it binds the close control, which ends the advertisement, at its start.</summary>
    public required AdOverlay Overlay { get; init; }

    public static HouseAdLayout Build(Scene scene, AdKind kind, string name, int order, Color backdrop, string tagline)
    {
        var root = Ui.Screen(scene, name, order, blocksInput: true, active: false);
        Ui.Backdrop(scene, name + "Backdrop", root, Icons.Shade, backdrop);
        Ui.Image(scene, name + "GlowTop", root, new Vector2(80, 200), new Vector2(340, 340), Icons.Circle, Glow);
        Ui.Image(scene, name + "GlowBottom", root, new Vector2(480, 780), new Vector2(420, 420), Icons.Circle, Glow);
        var topLeft = Ui.Anchored(scene, name + "TopLeft", root, UiAnchor.TopLeft);
        var top = Ui.Anchored(scene, name + "Top", root, UiAnchor.Top);
        var topRight = Ui.Anchored(scene, name + "TopRight", root, UiAnchor.TopRight);
        var bottom = Ui.Anchored(scene, name + "Bottom", root, UiAnchor.Bottom);

        Ui.Image(scene, name + "CountdownBack", topLeft, new Vector2(60, 64), new Vector2(72, 72), Icons.Ring, Palette.RingBack);
        var ring = Ui.Image(scene, name + "CountdownRing", topLeft, new Vector2(60, 64), new Vector2(72, 72), Icons.Ring, Palette.Ring);
        ring.FillMethod = FillMethod.Radial360;
        var countdown = Ui.Text(scene, name + "Countdown", topLeft, new Vector2(60, 66), new Vector2(60, 40), "5", 32, Palette.Text);
        Ui.Text(scene, name + "Tag", top, new Vector2(270, 64), new Vector2(200, 30), "HOUSE AD", 22, Palette.RingBack.WithAlpha(0.6f));

        var close = Ui.Button(scene, name + "Close", topRight, new Vector2(480, 64), new Vector2(72, 72), Icons.Circle, Palette.Panel);
        Ui.Image(scene, name + "CloseIcon", close.GameObject, new Vector2(480, 64), new Vector2(36, 36), ServiceIcons.Cross, Palette.Text);
        var layer = root.GetComponent<ScreenLayer>()!;
        layer.Back = close;
        layer.TakesEveryKey = true;

        Ui.ShadedText(scene, name + "Title", root, new Vector2(270, 220), new Vector2(500, 110), "HOOP HOP", 92, Palette.Text);
        Ui.ShadedText(scene, name + "Tagline", root, new Vector2(270, 292), new Vector2(500, 40), tagline, 28, Palette.Text);
        Ui.Image(scene, name + "Hoop", root, new Vector2(270, 560), new Vector2(280, 280), ServiceIcons.Hoop, Palette.Text);
        var ball = Ui.Image(scene, name + "Ball", root, new Vector2(270, 516), new Vector2(84, 84), Icons.Ball, Palette.Ball);
        var bounce = ball.GameObject.AddComponent<RealTimeBounce>();
        bounce.Height = 150f;
        bounce.Period = 0.9f;

        Ui.Image(scene, name + "ProgressBack", bottom, new Vector2(270, 918), new Vector2(440, 14), Icons.Bar, BarBack);
        var bar = Ui.Image(scene, name + "Progress", bottom, new Vector2(270, 918), new Vector2(440, 14), Icons.Bar, Palette.Ring);
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;

        return new HouseAdLayout
        {
            Root = root,
            Overlay = new AdOverlay { Kind = kind, Screen = root, CloseButton = close, Countdown = countdown, CountdownRing = ring, ProgressBar = bar },
        };
    }
}
