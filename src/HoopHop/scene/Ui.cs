/*
 * Creates UI objects at given canvas positions and fills in their components. The larger helpers
 * are made of the smaller ones: Button adds a press area to what Image makes, and ShadedText puts
 * two texts under one holder and binds them with TextShadow. From then on TextShadow works by
 * itself, copying the characters in Update when the label's version has changed.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Scenes;

/// <summary>Shorthands for laying out the UI canvas (540 x 960, y down; positions are element centres).</summary>
internal static class Ui
{
    public const float Width = 540f;
    public const float Height = 960f;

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
        // Set after parenting and in canvas coordinates, not relative to the parent: an icon
        // centred at (278, 620) on a button centred at (270, 620) lands 8 units to its right.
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

    /// <summary>A button: an image with a pressable area the same size, calling <paramref name="onClick"/>.</summary>
    public static UiButton Button(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        Sprite sprite, Color color, Action onClick)
    {
        var image = Image(scene, name, parent, center, size, sprite, color);
        var button = image.GameObject.AddComponent<UiButton>();
        button.Size = size;
        button.OnClick = onClick;
        return button;
    }

    /// <summary>A text drawn over a soft shadow, for titles and numbers over the 3D view.</summary>
    public static UiText ShadedText(Scene scene, string name, GameObject parent, Vector2 center, Vector2 size,
        string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        // The holder takes the plain name and the two texts get suffixes. The shade is made before
        // the label, which is to lie over it, and 3 units lower, since y runs down.
        var holder = scene.CreateObject(name, parent);
        var shade = Text(scene, name + "Shade", holder, center + new Vector2(0, 3), size, text, fontSize, Palette.TextShade, align);
        var label = Text(scene, name + "Text", holder, center, size, text, fontSize, color, align);
        holder.AddComponent<TextShadow>().Bind(label, shade);
        return label;
    }
}

/// <summary>Keeps a shadow text showing what its text shows.</summary>
internal sealed class TextShadow : Component
{
    private UiText? text;
    private UiText? shadow;
    /// <summary>
    /// Starts at -1 so that a label whose version counts up from zero still differs at the first
    /// Update.
    /// </summary>
    private int version = -1;

    public void Bind(UiText label, UiText shade)
    {
        text = label;
        shadow = shade;
    }

    protected override void Update()
    {
        // Comparing a number spares copying the text each frame. Colour or size changes on the
        // label are not carried over.
        if (text is null || shadow is null || text.Version == version) return;
        version = text.Version;
        shadow.SetText(text.Chars);
    }
}
