using HoopHop.Platform.UI;
namespace HoopHop.Art;

/// <summary>Pictures of the stats and settings buttons, in the unit box of <see cref="Icons"/>.</summary>
internal static class ExtraIcons
{
    /// <summary>Three bars on a base line.</summary>
    public static readonly Sprite Chart = new SpriteBuilder("chart")
        .Rectangle(new(0.12f, 0.55f), new(0.32f, 0.88f))
        .Rectangle(new(0.4f, 0.3f), new(0.6f, 0.88f))
        .Rectangle(new(0.68f, 0.12f), new(0.88f, 0.88f))
        .Build();

    /// <summary>A minus sign, for turning something down.</summary>
    public static readonly Sprite Minus = new SpriteBuilder("minus").RoundedRectangle(new(0.15f, 0.42f), new(0.85f, 0.58f), 1f).Build();

    /// <summary>A plus sign, for turning something up.</summary>
    public static readonly Sprite Plus = new SpriteBuilder("plus")
        .RoundedRectangle(new(0.15f, 0.42f), new(0.85f, 0.58f), 1f)
        .RoundedRectangle(new(0.42f, 0.15f), new(0.58f, 0.85f), 1f)
        .Build();

    /// <summary>Three sliders with their knobs.</summary>
    public static readonly Sprite Sliders = new SpriteBuilder("sliders")
        .Line(new(0.12f, 0.24f), new(0.88f, 0.24f), 0.08f)
        .Line(new(0.12f, 0.5f), new(0.88f, 0.5f), 0.08f)
        .Line(new(0.12f, 0.76f), new(0.88f, 0.76f), 0.08f)
        .Disc(new(0.68f, 0.24f), 0.12f)
        .Disc(new(0.3f, 0.5f), 0.12f)
        .Disc(new(0.58f, 0.76f), 0.12f)
        .Build();
}
