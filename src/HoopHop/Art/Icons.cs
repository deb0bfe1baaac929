/*
 * Builds a fixed set of sprites once, when the class is first used, and hands the same instances
 * to callers. Each picture is a chain of primitives where later steps paint over earlier ones; a
 * step given no colour, or null, takes the image's colour, while the others keep their own. Other
 * code reads the steps back: FocusRings picks a ring from a sprite's name, stretch flag and first
 * primitive, and GameIcon reuses the ball's seams. So the order of steps and the names matter
 * beyond the look.
 */
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
namespace HoopHop.Art;

/// <summary>
/// The game's UI pictures, drawn in code from the platform's primitives. Each lives in a unit box,
/// x right and y down; icons are drawn in a square, shapes stretch over the image.
/// </summary>
internal static class Icons
{
    /// <summary>
    /// Static fields initialise from top to bottom, so these colours must stay above the sprites
    /// that use them; a sprite built earlier would get the default value instead.
    /// </summary>
    private static readonly Color Shine = new(1f, 1f, 1f, 0.9f);
    private static readonly Color Facet = new(1f, 1f, 1f, 0.4f);
    private static readonly Color CoinRim = new(0.85f, 0.55f, 0.05f);
    private static readonly Color Seam = new(0.25f, 0.1f, 0.05f);

    // ---- Shapes that stretch over their image ----
    public static readonly Sprite Panel = Rounded("panel", 0.3f);
    public static readonly Sprite Pill = Rounded("pill", 1f);
    public static readonly Sprite Bar = Rounded("bar", 1f);
    public static readonly Sprite Cube = Rounded("cube", 0.4f);
    /// <summary>The frame around the button that has the key focus.</summary>
    public static readonly Sprite FocusFrame = new SpriteBuilder("focus frame", stretch: true)
        .Line(new(0f, 0.02f), new(1f, 0.02f), 0.05f)
        .Line(new(0f, 0.98f), new(1f, 0.98f), 0.05f)
        .Line(new(0.02f, 0f), new(0.02f, 1f), 0.05f)
        .Line(new(0.98f, 0f), new(0.98f, 1f), 0.05f)
        .Build();
    public static readonly Sprite Shade = new SpriteBuilder("shade", stretch: true).Rectangle(Vector2.Zero, Vector2.One).Build();

    // ---- Icons ----
    public static readonly Sprite Circle = new SpriteBuilder("circle").Disc().Build();
    public static readonly Sprite Ring = new SpriteBuilder("ring").Ring(Centre, 0.5f, 0.72f).Build();

    /// <summary>
    /// The third argument of Ring is the inner radius as a share of the outer: 0.41 × 0.7 / 0.82 =
    /// 0.35, so the band is 0.06 wide.
    /// </summary>
    public static readonly Sprite Coin = new SpriteBuilder("coin")
        .Disc()
        .Ring(Centre, 0.41f, 0.7f / 0.82f, CoinRim)
        .RoundedRectangle(new(0.445f, 0.3f), new(0.555f, 0.7f), 1f, CoinRim)
        .Build();

    public static readonly Sprite Gem = BuildGem();
    public static readonly Sprite Play = new SpriteBuilder("play").Polygon(null, new(0.18f, 0.08f), new(0.18f, 0.92f), new(0.92f, 0.5f)).Build();

    public static readonly Sprite Pause = new SpriteBuilder("pause")
        .RoundedRectangle(new(0.15f, 0.1f), new(0.41f, 0.9f), 1f)
        .RoundedRectangle(new(0.59f, 0.1f), new(0.85f, 0.9f), 1f)
        .Build();

    public static readonly Sprite Hand = new SpriteBuilder("hand")
        .RoundedRectangle(new(0.2f, 0.48f), new(0.8f, 0.92f), 0.45f)
        .RoundedRectangle(new(0.2f, 0f), new(0.4f, 0.62f), 1f)
        .RoundedRectangle(new(0.4f, 0.38f), new(0.53f, 0.68f), 1f)
        .RoundedRectangle(new(0.535f, 0.4f), new(0.665f, 0.7f), 1f)
        .RoundedRectangle(new(0.67f, 0.42f), new(0.8f, 0.72f), 1f)
        .RoundedRectangle(new(0.04f, 0.52f), new(0.28f, 0.66f), 1f)
        .RoundedRectangle(new(0.26f, 0.9f), new(0.74f, 1f), 0.5f, Shine)
        .Build();

    public static readonly Sprite Star = BuildStar();

    public static readonly Sprite Lock = LockWith("lock", Shine);

    public static readonly Sprite Ball = BallWithSeams("ball", Seam);

    /// <summary>
    /// A property rather than a field, so the initialisers above can read it despite its place
    /// below them.
    /// </summary>
    private static Vector2 Centre => new(0.5f, 0.5f);

    /// <summary>
    /// Roundness is a share of half the shorter side: 0.4 on a 100 by 100 button gives corners of
    /// radius 20. FocusRings relies on that and caches by name, so each shape needs its own name.
    /// </summary>
    private static Sprite Rounded(string name, float roundness) =>
        new SpriteBuilder(name, stretch: true).RoundedRectangle(Vector2.Zero, Vector2.One, roundness).Build();

    private static Sprite BuildGem()
    {
        // The points mirror about x = 0.5, and ml and mr lie on the line from gl to gr, so the
        // facet and the lines meet without gaps.
        Vector2 tl = new(0.25f, 0.225f), tr = new(0.75f, 0.225f), gl = new(0.025f, 0.425f), gr = new(0.975f, 0.425f);
        Vector2 tip = new(0.5f, 0.95f), ml = new(0.375f, 0.425f), mr = new(0.625f, 0.425f);
        return new SpriteBuilder("gem")
            .Polygon(null, tl, tr, gr, tip, gl)
            .Polygon(Facet, tl, tr, mr, ml)
            .Line(gl, gr, 0.03f, Shine)
            .Line(ml, tip, 0.03f, Shine)
            .Line(mr, tip, 0.03f, Shine)
            .Build();
    }

    private static Sprite BuildStar()
    {
        var star = new SpriteBuilder("star");
        // The outline is concave, so it is filled as ten triangles around the centre;
        // StarPoint(10) lands on StarPoint(0) and closes it.
        for (int i = 0; i < 10; i++) star.Polygon(null, Centre, StarPoint(i), StarPoint(i + 1));
        return star.Build();
    }

    private static Vector2 StarPoint(int i)
    {
        float radius = i % 2 == 0 ? 0.5f : 0.225f;
        // With y down, -90 degrees points up: i = 0 gives (0.5, 0), and i = 1 gives the notch near
        // (0.63, 0.32).
        float angle = (-90f + 36f * i) * Mathx.Deg2Rad;
        return new Vector2(0.5f + MathF.Cos(angle) * radius, 0.5f + MathF.Sin(angle) * radius);
    }

    /// <summary>A padlock in the image's colour with a keyhole of its own colour.</summary>
    public static Sprite LockWith(string name, Color keyhole) => new SpriteBuilder(name)
        .Ring(new(0.5f, 0.4f), 0.27f, 0.17f / 0.27f, null, -90f, 90f)
        .Rectangle(new(0.23f, 0.4f), new(0.33f, 0.52f))
        .Rectangle(new(0.67f, 0.4f), new(0.77f, 0.52f))
        .RoundedRectangle(new(0.1f, 0.5f), new(0.9f, 0.98f), 0.25f)
        .Disc(new(0.5f, 0.69f), 0.07f, keyhole)
        .Rectangle(new(0.47f, 0.7f), new(0.53f, 0.85f), keyhole)
        .Build();

    /// <summary>A ball in the image's colour with its seams in their own colour.</summary>
    public static Sprite BallWithSeams(string name, Color seams)
    {
        const float t = 0.035f;
        // The side circles have radius 0.4, so their seams cross the middle line at x = 0.35 and
        // 0.65, and the angle limits end them just inside the disc.
        const float seam = 0.4f;
        // The disc must stay the first step, since GameIcon skips exactly one primitive to get the
        // seams alone.
        return new SpriteBuilder(name)
            .Disc()
            .Line(new(0f, 0.5f), new(1f, 0.5f), t, seams)
            .Line(new(0.5f, 0f), new(0.5f, 1f), t, seams)
            // The two curved seams, arcs of circles off either side.
            .Ring(new(-0.05f, 0.5f), seam + t / 2, (seam - t / 2) / (seam + t / 2), seams, 32f, 148f)
            .Ring(new(1.05f, 0.5f), seam + t / 2, (seam - t / 2) / (seam + t / 2), seams, 212f, 328f)
            .Build();
    }
}
