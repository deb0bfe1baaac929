using HoopHop.Platform;

namespace HoopHop.Scenes;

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

    /// <summary>The locked look of a tile, tinted with the item's colour.</summary>
    public static readonly Sprite Locked = new("locked", SpriteShape.Lock) { Accent = new Color(0.1f, 0.1f, 0.12f, 0.8f) };
    public static readonly Sprite Shade = new("shop-shade", SpriteShape.Rectangle);
    public static readonly Sprite TileBack = new("tile", SpriteShape.RoundedRectangle, 0.25f);
    public static readonly Sprite Marker = new("chosen", SpriteShape.RoundedRectangle, 0.25f);

    public static Sprite BallPicture(string name, Color ball) => new(name, SpriteShape.Ball) { Accent = SeamFor(ball) };
    public static readonly Sprite AxePicture = new("axe", SpriteShape.Arrow);
    public static readonly Sprite BananaPicture = new("banana", SpriteShape.Star);
    public static readonly Sprite WinePicture = new("wine", SpriteShape.Gem) { Accent = Palette.WineLabel };
    public static readonly Color AxeTile = Palette.Axe;
    public static readonly Color BananaTile = Palette.Banana;
    public static readonly Color WineTile = new(0.3f, 0.62f, 0.3f);

    /// <summary>A trail swatch: the start colour with a ring of the end colour.</summary>
    public static Sprite TrailPicture(string name, Color end) => new(name, SpriteShape.Coin) { Accent = end.WithAlpha(1f) };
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
