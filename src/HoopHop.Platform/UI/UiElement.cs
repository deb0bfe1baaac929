using System.Numerics;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.UI;

/// <summary>
/// Something drawn on the UI, designed on the 540 x 960 canvas (x right, y down): the object's
/// transform position is the element's centre on the canvas; its scale scales the size. Where it
/// lands in the window follows its <see cref="UiAnchor"/>.
/// </summary>
public abstract class UiElement : Component
{
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>The element's rectangle as designed on the canvas: left, top, width, height.</summary>
    public (float X, float Y, float W, float H) CanvasRect
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            float w = Size.X * s.X, h = Size.Y * s.Y;
            return (p.X - w / 2, p.Y - h / 2, w, h);
        }
    }

    /// <summary>Where the element is in the window as it is now, in UI units (y down).</summary>
    public UiRect ScreenRect => UiAnchor.Place(this, Scene.Viewport);

    /// <summary>Whether a screen point (UI units, y down) lies on the element as it is placed in the window now.</summary>
    public bool Contains(Vector2 screenPoint) => ScreenRect.Contains(screenPoint);
}

public enum FillMethod { None, Horizontal, Radial360 }

/// <summary>A UI image: a sprite in a colour, optionally filled only in part.</summary>
public sealed class UiImage : UiElement
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public FillMethod FillMethod { get; set; }
    /// <summary>Radial fills start at 12 o'clock and run clockwise when set.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>How much of the image is shown, always kept within 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Mathx.Clamp01(value);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A UI text. Its characters live in a reusable buffer so that numbers written every frame
/// allocate nothing; <see cref="Text"/> makes a string only when asked.
/// </summary>
public sealed class UiText : UiElement
{
    public const int MaxLength = 128;
    private readonly char[] chars = new char[MaxLength];
    private int length;
    private string? cached = "";

    public float FontSize { get; set; } = 32f;
    public Color Color { get; set; } = Color.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    /// <summary>Bumped whenever the characters change, so a host can cache what it drew.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<char> Chars => chars.AsSpan(0, length);

    public string Text
    {
        get => cached ??= new string(chars, 0, length);
        set => SetChars((value ?? "").AsSpan(), value ?? "");
    }

    /// <summary>Copies characters in without making a string (a shadow echoing its text, say).</summary>
    public void SetText(ReadOnlySpan<char> text) => SetChars(text, null);

    /// <summary>An integer in plain decimal digits, with a leading minus when negative.</summary>
    public void SetInt(int value)
    {
        Span<char> buffer = stackalloc char[16];
        value.TryFormat(buffer, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(buffer[..n], null);
    }

    /// <summary>
    /// A single-precision value in the general format (seven significant digits); whole values
    /// below 10 000 000 print as plain digits. A negative zero prints as 0.
    /// </summary>
    public void SetFloat(float value)
    {
        Span<char> buffer = stackalloc char[32];
        (value + 0f).TryFormat(buffer, out int n, "G7", System.Globalization.CultureInfo.InvariantCulture);
        SetChars(buffer[..n], null);
    }

    private void SetChars(ReadOnlySpan<char> text, string? asString)
    {
        if (text.SequenceEqual(Chars)) return;
        int n = Math.Min(text.Length, MaxLength);
        text[..n].CopyTo(chars);
        length = n;
        cached = asString is not null && n == asString.Length ? asString : null;
        Version++;
    }
}

/// <summary>A pressable area that calls an operation.</summary>
public sealed class UiButton : UiElement
{
    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;

    /// <summary>Drawn around the button while it has the key focus, in the button's own shape; the scene's ring when null.</summary>
    public Sprite? FocusRing { get; set; }

    /// <summary>Played as the button is pressed, if set.</summary>
    public AudioClip? Sound { get; set; }
    public float SoundVolume { get; set; } = 0.6f;

    /// <summary>Presses the button as a tap would; false when it cannot be pressed now.</summary>
    public bool Press()
    {
        if (!Interactable || !IsActiveAndEnabled || OnClick is null) return false;
        if (Sound is not null) Scene.Audio.Play(Sound, SoundVolume);
        OnClick();
        return true;
    }
}
