using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Art;

/// <summary>
/// The shop's look, made in code and kept together: the ball materials, the seam contrast, the
/// aim line's material, the trail colours and the tiles' pictures. The tile pictures are simple
/// stand-ins drawn from the UI's shapes.
/// </summary>
internal static class ShopArt
{
    // ---- Ball materials (a fresh set per scene load, as the scene's materials are) ----

    public static readonly Color StandardBall = Palette.Ball;
    public static readonly Color SocialBall = new(0.11f, 0.63f, 0.95f);
    /// <summary>Skins 1 to 6: green, black, blue, pink, red, yellow.</summary>
    public static readonly Color[] Skins =
    [
        new(0.2f, 0.78f, 0.32f),
        new(0.13f, 0.13f, 0.15f),
        new(0.18f, 0.38f, 0.95f),
        new(1f, 0.45f, 0.72f),
        new(0.9f, 0.14f, 0.14f),
        new(1f, 0.86f, 0.1f),
    ];
    public static readonly string[] SkinNames = ["Green", "Black", "Blue", "Pink", "Red", "Yellow"];

    public static readonly Color DarkSeam = Palette.BallSeam;
    public static readonly Color LightSeam = new(0.95f, 0.95f, 0.97f);

    /// <summary>Seams that stand out on a ball of this colour: light on a dark ball, dark on a light one.</summary>
    public static Color SeamFor(Color ball)
    {
        float luminance = 0.2126f * ball.R + 0.7152f * ball.G + 0.0722f * ball.B;
        return luminance < 0.45f ? LightSeam : DarkSeam;
    }

    // ---- Trails ----

    public static readonly Color StandardTrailStart = Palette.Trail;
    public static readonly Color StandardTrailEnd = Palette.TrailEnd;
    public static readonly string[] TrailNames = ["Blue", "Green", "Pink", "Red", "Yellow"];

    // ---- Tile pictures ----

    /// <summary>What a locked tile's picture is named by: its item's picture, dimmed, with a small lock.</summary>
    public const string LockedPrefix = "locked ";
    private const float LockedBrightness = 0.55f;
    private static readonly Color LockBadge = new(0.08f, 0.09f, 0.13f);
    private static readonly Color LockMetal = new(0.96f, 0.96f, 0.98f);

    /// <summary>The locked look of an item's tile: the item itself, dimmed, with a small lock in its bottom right corner.</summary>
    public static Sprite LockedLook(Sprite item)
    {
        var steps = new List<SpritePrimitive>(item.Primitives.Length + 8);
        foreach (var step in item.Primitives)
        {
            var c = step.Color;
            steps.Add(step with { Color = new Color(c.R * LockedBrightness, c.G * LockedBrightness, c.B * LockedBrightness, c.A) });
        }
        steps.Add(new SpritePrimitive { Kind = PrimitiveKind.Disc, A = LockCorner, Size = 0.2f, Color = LockBadge, Tinted = false });
        foreach (var step in Icons.LockWith("lock", LockBadge).Primitives)
            steps.Add(step.MovedInto(LockCorner, 0.24f) with { Color = step.Tinted ? LockMetal : step.Color, Tinted = false });
        return new Sprite(LockedPrefix + item.Name, item.Stretch, steps);
    }

    public static bool IsLocked(Sprite? picture) => picture is not null && picture.Name.StartsWith(LockedPrefix, StringComparison.Ordinal);

    private static readonly Vector2 LockCorner = new(0.8f, 0.8f);

    public static readonly Sprite Shade = Icons.Shade;
    public static readonly Sprite TileBack = new SpriteBuilder("tile", stretch: true).RoundedRectangle(Vector2.Zero, Vector2.One, 0.25f).Build();
    /// <summary>The tiles' card: opaque, so the course never shows through; light enough that a black ball reads on it.</summary>
    public static readonly Color Tile = new(0.26f, 0.29f, 0.39f);
    /// <summary>How many coins a tapped tile still wants.</summary>
    public static readonly Color Missing = new(1f, 0.72f, 0.3f);
    public static readonly Sprite Marker = new SpriteBuilder("chosen", stretch: true).RoundedRectangle(Vector2.Zero, Vector2.One, 0.25f).Build();

    public static Sprite BallPicture(string name, Color ball) => Icons.BallWithSeams(name, SeamFor(ball));

    /// <summary>An axe: a wooden handle across the tile and the blade, in the tile's colour, with a bright edge.</summary>
    public static readonly Sprite AxePicture = new SpriteBuilder("axe")
        .Line(new(0.28f, 0.92f), new(0.62f, 0.1f), 0.09f, Palette.AxeHandle)
        .Polygon(null, new(0.5f, 0.12f), new(0.86f, 0.06f), new(0.94f, 0.42f), new(0.58f, 0.4f))
        .Line(new(0.86f, 0.06f), new(0.94f, 0.42f), 0.05f, new Color(0.92f, 0.94f, 0.98f))
        .Build();

    /// <summary>A banana: a curved band in the tile's colour with a dark stem and tip.</summary>
    public static readonly Sprite BananaPicture = new SpriteBuilder("banana")
        .Ring(new(0.5f, 0.2f), 0.62f, 0.74f, null, 130f, 230f)
        .Disc(new(0.05f, 0.6f), 0.05f, new Color(0.35f, 0.25f, 0.1f))
        .Line(new(0.93f, 0.63f), new(0.99f, 0.55f), 0.06f, new Color(0.35f, 0.25f, 0.1f))
        .Build();

    /// <summary>A wine bottle in the tile's colour: body, shoulder and neck, with its cream label and cap.</summary>
    public static readonly Sprite WinePicture = new SpriteBuilder("wine")
        .RoundedRectangle(new(0.3f, 0.42f), new(0.7f, 0.96f), 0.3f)
        .Polygon(null, new(0.3f, 0.5f), new(0.42f, 0.3f), new(0.58f, 0.3f), new(0.7f, 0.5f))
        .Rectangle(new(0.43f, 0.1f), new(0.57f, 0.34f))
        .Rectangle(new(0.41f, 0.05f), new(0.59f, 0.12f), new Color(0.6f, 0.12f, 0.15f))
        .RoundedRectangle(new(0.34f, 0.58f), new(0.66f, 0.8f), 0.2f, Palette.WineLabel)
        .Build();

    public static readonly Color AxeTile = Palette.Axe;
    public static readonly Color BananaTile = Palette.Banana;
    public static readonly Color WineTile = new(0.3f, 0.62f, 0.3f);

    /// <summary>A trail swatch: a streak that runs from the start colour (the tile's tint) into the end colour.</summary>
    public static Sprite TrailPicture(string name, Color end) => new SpriteBuilder(name)
        .Disc(new(0.68f, 0.5f), 0.3f)
        .Disc(new(0.42f, 0.5f), 0.21f)
        .Disc(new(0.22f, 0.5f), 0.13f, end.WithAlpha(1f))
        .Disc(new(0.08f, 0.5f), 0.07f, end.WithAlpha(0.7f))
        .Ring(new(0.68f, 0.5f), 0.3f, 0.8f, end.WithAlpha(1f))
        .Build();
}

/// <summary>Keeps the ball's seams dark or light against whatever material the ball wears.</summary>
internal sealed class SeamContrast : Component
{
    public MeshRenderer Ball = null!;
    public Material Seams = null!;
    private Material? shown;
    private Color shownColor;

    protected override void Update()
    {
        var material = Ball.Material;
        if (material is null || (material == shown && material.MainColor == shownColor)) return;
        shown = material;
        shownColor = material.MainColor;
        Seams.MainColor = ShopArt.SeamFor(shownColor);
    }
}
