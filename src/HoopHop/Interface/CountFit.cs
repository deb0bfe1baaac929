using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Interface;

/// <summary>
/// Keeps a count whole on its pill, whatever its number of digits: a counter in a corner grows its
/// pill (and the icon beside it) toward the window's middle, any other count shrinks its text
/// until it fits its box. It looks again only when the count's characters change.
/// </summary>
public sealed class CountFit : Component
{
    /// <summary>A generous advance of one character of the game's font, in font sizes (its digits are 0.56).</summary>
    public const float CharWidth = 0.6f;

    public UiText Text { get; set; } = null!;
    /// <summary>The pill that grows with the count; without one the text shrinks instead.</summary>
    public UiImage? Back { get; set; }
    /// <summary>The icon at the pill's growing end, moved along with it.</summary>
    public UiImage? Icon { get; set; }

    private float fontSize;
    private Vector2 textSize, backSize;
    private Vector3 textAt, backAt, iconAt;
    private int fittedVersion = -1;

    protected override void Start()
    {
        fontSize = Text.FontSize;
        (textSize, textAt) = (Text.Size, Text.Transform.Position);
        if (Back is not null) (backSize, backAt) = (Back.Size, Back.Transform.Position);
        if (Icon is not null) iconAt = Icon.Transform.Position;
    }

    protected override void Update()
    {
        if (Text.Version == fittedVersion) return;
        fittedVersion = Text.Version;
        float needed = EstimatedWidth(Text.Chars.Length, fontSize);
        if (Back is null)
        {
            Text.FontSize = needed > textSize.X ? fontSize * textSize.X / needed : fontSize;
            return;
        }
        // The right edge stays where it is designed; everything else moves left by what the text needs more.
        float extra = MathF.Max(0f, needed - textSize.X);
        Text.Size = textSize with { X = textSize.X + extra };
        Text.Transform.Position = textAt - new Vector3(extra / 2f, 0f, 0f);
        Back.Size = backSize with { X = backSize.X + extra };
        Back.Transform.Position = backAt - new Vector3(extra / 2f, 0f, 0f);
        if (Icon is not null) Icon.Transform.Position = iconAt - new Vector3(extra, 0f, 0f);
    }

    /// <summary>How wide <paramref name="characters"/> characters are at most at <paramref name="size"/>.</summary>
    public static float EstimatedWidth(int characters, float size) => characters * CharWidth * size;
}
