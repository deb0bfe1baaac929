using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Interface;

/// <summary>
/// Keeps a text readable on a backing whose colour the theme draws: the text turns light or dark,
/// whichever stands out more (one of the two always reaches 4.5:1).
/// </summary>
public sealed class ReadableText : Component
{
    public static readonly Color Light = new(1f, 1f, 1f);
    public static readonly Color Dark = new(0.01f, 0.01f, 0.02f);

    public UiText Text { get; set; } = null!;
    public UiImage Backing { get; set; } = null!;
    private Color seen = new(-1f, -1f, -1f, -1f);

    protected override void Update()
    {
        var back = Backing.Color;
        if (back == seen) return;
        seen = back;
        Text.Color = On(back);
    }

    /// <summary>The colour a text should take on an opaque backing.</summary>
    public static Color On(Color backing) => Color.Contrast(Light, backing) >= Color.Contrast(Dark, backing) ? Light : Dark;
}
