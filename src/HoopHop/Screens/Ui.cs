using System.Numerics;
using HoopHop.Art;
using HoopHop.Interface;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Screens;

/// <summary>
/// Shorthands for laying out the UI. Screens are designed on the 540 x 960 canvas (y down; positions
/// are element centres); a screen is a centred column unless a part of it is anchored elsewhere
/// (<see cref="Anchored"/>), and a <see cref="Backdrop"/> covers the whole window.
/// </summary>
internal static class Ui
{
    public const float Width = 540f;
    public const float Height = 960f;
    public static readonly Vector2 Middle = new(Width / 2, Height / 2);
    public static readonly Vector2 Whole = new(Width, Height);

    /// <summary>The root of a screen: drawn at <paramref name="order"/>, and taking every press that reaches it when it blocks input.</summary>
    public static GameObject Screen(Scene scene, string name, int order, bool blocksInput, bool active = true)
    {
        var root = scene.CreateObject(name);
        var layer = root.AddComponent<ScreenLayer>();
        layer.Order = order;
        layer.BlocksInput = blocksInput;
        root.SetActive(active);
        return root;
    }

    /// <summary>The button that Escape or a pad's B presses while this screen is the top one with a way back.</summary>
    public static void SetBack(GameObject screen, UiButton back) => screen.GetComponent<ScreenLayer>()!.Back = back;

    /// <summary>
    /// A group whose elements keep their designed distance from a point of the window instead of
    /// from its centre: <see cref="UiAnchor.TopLeft"/> for the HUD's top left corner, and so on.
    /// </summary>
    public static GameObject Anchored(Scene scene, string name, GameObject parent, Vector2 anchor)
    {
        var group = scene.CreateObject(name, parent);
        group.AddComponent<UiAnchor>().Point = anchor;
        return group;
    }

    /// <summary>A backdrop over the whole window, whatever its shape.</summary>
    public static UiImage Backdrop(Scene scene, string name, GameObject parent, Sprite sprite, Color color)
    {
        var image = Image(scene, name, parent, Middle, Whole, sprite, color);
        image.GameObject.AddComponent<UiAnchor>().Fill = true;
        return image;
    }

    public static GameObject Group(Scene scene, string name, GameObject? parent, bool active = true)
    {
        var group = scene.CreateObject(name, parent);
        group.SetActive(active);
        return group;
    }

    public static UiImage Image(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        Sprite? sprite, Color color)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(center, 0);
        var image = obj.AddComponent<UiImage>();
        image.Size = size;
        image.Sprite = sprite;
        image.Color = color;
        return image;
    }

    public static UiText Text(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var obj = scene.CreateObject(name, parent);
        obj.Transform.Position = new Vector3(center, 0);
        var label = obj.AddComponent<UiText>();
        label.Size = size;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color;
        label.Align = align;
        return label;
    }

    /// <summary>
    /// A button: an image with a pressable area the same size, calling <paramref name="onClick"/>;
    /// without one, the screen that lays it out binds it once the scene's parts are there.
    /// </summary>
    public static UiButton Button(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        Sprite sprite, Color color, Action? onClick = null)
    {
        var image = Image(scene, name, parent, center, size, sprite, color);
        var button = image.GameObject.AddComponent<UiButton>();
        button.Size = size;
        button.OnClick = onClick;
        button.Sound = Assets.ButtonClick;
        button.FocusRing = FocusRings.For(sprite, size);
        return button;
    }

    /// <summary>
    /// The BACK pill in a screen's top-left corner group (<paramref name="prefix"/>BackButton and
    /// its label): Esc and B press it, as the screen's back button.
    /// </summary>
    public static UiButton BackButton(Scene scene, GameObject screen, GameObject topLeft, string prefix)
    {
        var back = Button(scene, prefix + "BackButton", topLeft, new Vector2(90, 48), new Vector2(140, 56), Icons.Pill, Palette.Panel);
        Text(scene, prefix + "BackLabel", back.GameObject, new Vector2(90, 50), new Vector2(140, 44), "BACK", 28, Palette.Text);
        screen.GetComponent<ScreenLayer>()!.Back = back;
        return back;
    }

    /// <summary>A text drawn over a soft shadow, for titles and numbers over the 3D view.</summary>
    public static UiText ShadedText(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var holder = scene.CreateObject(name, parent);
        var shade = Text(scene, name + "Shade", holder, center + new Vector2(0, 3), size, text, fontSize, Palette.TextShade, align);
        var label = Text(scene, name + "Text", holder, center, size, text, fontSize, color, align);
        holder.AddComponent<TextShadow>().Bind(label, shade);
        return label;
    }

    /// <summary>A label over the 3D view (under a button, say) on a dark pill of its own, so it reads on any theme.</summary>
    public static UiText Label(Scene scene, GameObject parent, string name, Vector2 center, string text, float fontSize)
    {
        float width = text.Length * fontSize * 0.62f + fontSize * 1.1f;
        Image(scene, name + "Back", parent, center, new Vector2(width, fontSize * 1.35f), Icons.Pill, Palette.HudBack);
        return Text(scene, name, parent, center + new Vector2(0, 1), new Vector2(width, fontSize * 1.2f), text, fontSize, Palette.Text);
    }

    /// <summary>The coin balance on a pill in the top right corner.</summary>
    public static UiText CoinCounter(Scene scene, GameObject parent, string name, Color back) => CoinCounter(scene, parent, name, back, out _);

    /// <summary>The coin balance on a pill in the top right corner, and its coin; the pill grows leftwards with the balance.</summary>
    public static UiText CoinCounter(Scene scene, GameObject parent, string name, Color back, out UiImage icon)
    {
        var pill = Image(scene, name + "Back", parent, new Vector2(455, 48), new Vector2(150, 52), Icons.Pill, back);
        icon = Image(scene, name + "Icon", parent, new Vector2(405, 48), new Vector2(38, 38), Icons.Coin, Palette.Coin);
        var text = Text(scene, name, parent, new Vector2(470, 48), new Vector2(90, 44), "0", 34, Palette.Text, TextAlign.Left);
        var fit = text.GameObject.AddComponent<CountFit>();
        (fit.Text, fit.Back, fit.Icon) = (text, pill, icon);
        return text;
    }

    /// <summary>A count that shrinks its text to stay within its box however many digits it has.</summary>
    public static UiText ShrinkToFit(UiText text)
    {
        text.GameObject.AddComponent<CountFit>().Text = text;
        return text;
    }

    /// <summary>A wide pill-shaped button with its label.</summary>
    public static UiButton PillButton(Scene scene, GameObject parent, string name, Vector2 center, string label, Color color, Color textColor)
    {
        var button = Button(scene, name, parent, center, new Vector2(280, 84), Icons.Pill, color);
        Text(scene, name + "Label", button.GameObject, center + new Vector2(0, 2), new Vector2(280, 60), label, 36, textColor);
        return button;
    }
}
