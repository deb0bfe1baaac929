using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
namespace HoopHop.Art;

/// <summary>
/// The pictures of the menu's service buttons and of the house ads: the leaderboard's podium, the
/// follow sign, the other game's controller, the load-again arrow, the close cross and the hoop of the
/// house ads.
/// </summary>
internal static class ServiceIcons
{
    private static readonly Color RimRed = new(0.93f, 0.26f, 0.2f);
    private static readonly Color NetWhite = new(1f, 1f, 1f, 0.85f);
    private static readonly Color Board = new(0.97f, 0.97f, 0.99f);

    public static readonly Sprite Podium = new SpriteBuilder("podium")
        .RoundedRectangle(new(0.06f, 0.45f), new(0.36f, 0.92f), 0.2f)
        .RoundedRectangle(new(0.36f, 0.12f), new(0.64f, 0.92f), 0.2f)
        .RoundedRectangle(new(0.64f, 0.6f), new(0.94f, 0.92f), 0.2f)
        .Build();

    /// <summary>A person with a plus: follow the maker.</summary>
    public static readonly Sprite Follow = new SpriteBuilder("follow")
        .Disc(new(0.4f, 0.3f), 0.18f)
        .RoundedRectangle(new(0.1f, 0.55f), new(0.7f, 0.95f), 0.8f)
        .Rectangle(new(0.74f, 0.36f), new(0.98f, 0.46f))
        .Rectangle(new(0.81f, 0.29f), new(0.91f, 0.53f))
        .Build();

    /// <summary>A game controller: the maker's other game.</summary>
    public static readonly Sprite Controller = new SpriteBuilder("controller")
        .RoundedRectangle(new(0.04f, 0.28f), new(0.96f, 0.78f), 0.9f)
        .Rectangle(new(0.19f, 0.47f), new(0.39f, 0.57f), new Color(0.12f, 0.12f, 0.18f))
        .Rectangle(new(0.24f, 0.42f), new(0.34f, 0.62f), new Color(0.12f, 0.12f, 0.18f))
        .Disc(new(0.66f, 0.46f), 0.06f, new Color(0.12f, 0.12f, 0.18f))
        .Disc(new(0.78f, 0.58f), 0.06f, new Color(0.12f, 0.12f, 0.18f))
        .Build();

    /// <summary>A round arrow going clockwise: load again.</summary>
    public static readonly Sprite Reload = new SpriteBuilder("reload")
        .Ring(new(0.5f, 0.52f), 0.38f, 0.68f, null, 60f, 360f)
        .Polygon(null, new(0.46f, 0.02f), new(0.46f, 0.34f), new(0.7f, 0.18f))
        .Build();

    public static readonly Sprite Cross = new SpriteBuilder("cross")
        .Line(new(0.22f, 0.22f), new(0.78f, 0.78f), 0.13f)
        .Line(new(0.78f, 0.22f), new(0.22f, 0.78f), 0.13f)
        .Build();

    /// <summary>A backboard with its rim and net, seen from the front.</summary>
    public static readonly Sprite Hoop = new SpriteBuilder("hoop")
        .RoundedRectangle(new(0.1f, 0f), new(0.9f, 0.5f), 0.15f, Board)
        .Rectangle(new(0.36f, 0.2f), new(0.64f, 0.23f), RimRed)
        .Rectangle(new(0.36f, 0.2f), new(0.39f, 0.44f), RimRed)
        .Rectangle(new(0.61f, 0.2f), new(0.64f, 0.44f), RimRed)
        .Line(new(0.26f, 0.46f), new(0.36f, 0.9f), 0.02f, NetWhite)
        .Line(new(0.42f, 0.46f), new(0.44f, 0.9f), 0.02f, NetWhite)
        .Line(new(0.58f, 0.46f), new(0.56f, 0.9f), 0.02f, NetWhite)
        .Line(new(0.74f, 0.46f), new(0.64f, 0.9f), 0.02f, NetWhite)
        .Line(new(0.3f, 0.62f), new(0.7f, 0.62f), 0.02f, NetWhite)
        .Line(new(0.34f, 0.78f), new(0.66f, 0.78f), 0.02f, NetWhite)
        .RoundedRectangle(new(0.2f, 0.42f), new(0.8f, 0.5f), 1f, RimRed)
        .Build();
}
