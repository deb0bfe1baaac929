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

    /// <summary>The locked look of a tile: a padlock tinted with the item's colour, its keyhole dark.</summary>
    public static readonly Sprite Locked = Icons.LockWith("locked", new Color(0.1f, 0.1f, 0.12f, 0.8f));
    public static readonly Sprite Shade = Icons.Shade;
    public static readonly Sprite TileBack = new SpriteBuilder("tile", stretch: true).RoundedRectangle(Vector2.Zero, Vector2.One, 0.25f).Build();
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
