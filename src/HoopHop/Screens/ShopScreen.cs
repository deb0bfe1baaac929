using System.Globalization;
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Screens;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Screens;

/// <summary>
/// The shop over the menu: a BACK control, the coin balance with the "+5" video, and two tabs of
/// tiles, BALLS and TRAILS. Every tile's button calls exactly its shop handler, behind the tile's
/// refusal when the coins cannot pay; the handlers move the markers, switch the tiles' animators and
/// swap the tiles' pictures. The social-network tile also opens the maker's page, as FOLLOW does.
/// </summary>
internal sealed class ShopScreen
{
    public const float TileWidth = 150f, TileHeight = 165f;
    private static readonly float[] Columns = [100f, 270f, 440f];
    private static readonly float[] Rows = [300f, 480f, 660f, 840f];
    private const float TabY = 172f;

    public required GameObject Root { get; init; }
    public required UiButton BackButton { get; init; }
    public required GameObject BallShop { get; init; }
    public required GameObject TrailShop { get; init; }
    public required UiButton BallTab { get; init; }
    public required UiButton TrailTab { get; init; }
    public required BallPurchaseManager Balls { get; init; }
    public required TrailPurchaseManagaer Trails { get; init; }

    /// <summary>Each tile with the shop handler it calls; the social tile's is made when the links are there.</summary>
    private List<(ShopTile Tile, Action Choose)> Tiles { get; init; } = null!;
    private ShopTile SocialTile { get; init; } = null!;

    public static ShopScreen Build(Scene scene, BallPurchaseManager balls, Material lineMat, IReadOnlyList<Throwable> throwables)
    {
        var ball = throwables[0];
        // A screen of its own over the menu: it takes every press that reaches it.
        var shop = Ui.Screen(scene, "Shop", Layers.Shop, blocksInput: true, active: false);
        Ui.Backdrop(scene, "ShopShade", shop, ShopArt.Shade, Palette.Overlay);
        var topLeft = Ui.Anchored(scene, "ShopTopLeft", shop, UiAnchor.TopLeft);
        var topRight = Ui.Anchored(scene, "ShopTopRight", shop, UiAnchor.TopRight);
        var back = Ui.BackButton(scene, shop, topLeft, "Shop");
        var coins = Ui.CoinCounter(scene, topRight, "ShopCoins", Palette.HudBack);
        coins.GameObject.AddComponent<CoinBalanceText>();
        EarnCoinsButton.Build(scene, topRight, "ShopEarnCoinsButton", new Vector2(455, 112));

        var ballTab = Tab(scene, shop, "BallsTab", 150f, "BALLS");
        var trailTab = Tab(scene, shop, "TrailsTab", 390f, "TRAILS");
        var ballShop = Ui.Group(scene, "BallShop", shop);
        var trailShop = Ui.Group(scene, "TrailShop", shop, active: false);

        var tiles = new List<(ShopTile, Action)>();
        var social = BuildBallShop(scene, ballShop, balls, lineMat, ball, tiles);
        var trails = BuildTrailShop(scene, trailShop, throwables, tiles);

        var screen = new ShopScreen
        {
            Root = shop,
            BackButton = back,
            BallShop = ballShop,
            TrailShop = trailShop,
            BallTab = ballTab,
            TrailTab = trailTab,
            Balls = balls,
            Trails = trails,
            Tiles = tiles,
            SocialTile = social,
        };
        screen.ShowTab(ballsShown: true);
        return screen;
    }

    public void Bind(ScreenFlow flow, TwitterFollow links)
    {
        BackButton.OnClick = flow.CloseShop;
        BallTab.OnClick = () => ShowTab(ballsShown: true);
        TrailTab.OnClick = () => ShowTab(ballsShown: false);
        foreach (var (tile, choose) in Tiles) tile.Calls(choose);
        var balls = Balls;
        SocialTile.Calls(() =>
        {
            balls.Twitter();
            links.twitter();
        });
    }

    public void ShowTab(bool ballsShown)
    {
        BallShop.SetActive(ballsShown);
        TrailShop.SetActive(!ballsShown);
        TabLook(BallTab, ballsShown);
        TabLook(TrailTab, !ballsShown);
    }

    // ---- BALLS ----

    /// <summary>Lays out the BALLS tab and gives the ball shop its pictures and markers; returns the social-network tile.</summary>
    private static ShopTile BuildBallShop(Scene scene, GameObject group, BallPurchaseManager m, Material lineMat, Throwable ball,
        List<(ShopTile, Action)> tiles)
    {
        m.GameBallColor = ball.Skin!.GameObject;
        m.lineMat = lineMat;
        m.StandardMat = new Material("StandardMat", ShopArt.StandardBall);
        m.TwitMat = new Material("TwitMat", ShopArt.SocialBall);
        var skins = new Material[6];
        for (int i = 0; i < 6; i++) skins[i] = new Material("mat" + (i + 1), ShopArt.Skins[i]);
        (m.mat1, m.mat2, m.mat3, m.mat4, m.mat5, m.mat6) = (skins[0], skins[1], skins[2], skins[3], skins[4], skins[5]);

        // The filled marker lies behind the tiles, the chosen badge in front of them.
        m.FilledChoosen = Ui.Image(scene, "BallFilledChoosen", group, new Vector2(Columns[0], Rows[0]),
            new Vector2(TileWidth + 14, TileHeight + 14), ShopArt.Marker, Palette.Button.WithAlpha(0.6f)).GameObject;

        var standard = BallTile(scene, group, "Standard", Columns[0], Rows[0], ShopArt.BallPicture("ball", ShopArt.StandardBall),
            ShopArt.StandardBall, null, "BALL", tiles, m.Standard);
        m.StandardBall = standard.Anchor;
        m.StandardAnim = standard.Animator;

        var skinTiles = new BallTileParts[6];
        var skinSprites = new Sprite[6];
        for (int i = 0; i < 6; i++)
        {
            int slot = i + 1;
            skinSprites[i] = ShopArt.BallPicture("ball-" + ShopArt.SkinNames[i].ToLowerInvariant(), ShopArt.Skins[i]);
            Action handler = i switch { 0 => m.Green, 1 => m.Black, 2 => m.Blue, 3 => m.Pink, 4 => m.Red, _ => m.Yellow };
            skinTiles[i] = BallTile(scene, group, ShopArt.SkinNames[i], Columns[slot % 3], Rows[slot / 3], skinSprites[i], ShopArt.Skins[i],
                BallPurchaseManager.SkinPrice, ShopArt.SkinNames[i].ToUpperInvariant(), tiles, handler);
        }
        (m.BallSprite1, m.BallSprite2, m.BallSprite3, m.BallSprite4, m.BallSprite5, m.BallSprite6) =
            (skinSprites[0], skinSprites[1], skinSprites[2], skinSprites[3], skinSprites[4], skinSprites[5]);
        (m.Ball1, m.Ball2, m.Ball3, m.Ball4, m.Ball5, m.Ball6) =
            (skinTiles[0].Picture, skinTiles[1].Picture, skinTiles[2].Picture, skinTiles[3].Picture, skinTiles[4].Picture, skinTiles[5].Picture);
        (m.UnlockedBall1, m.UnlockedBall2, m.UnlockedBall3, m.UnlockedBall4, m.UnlockedBall5, m.UnlockedBall6) =
            (skinTiles[0].Anchor, skinTiles[1].Anchor, skinTiles[2].Anchor, skinTiles[3].Anchor, skinTiles[4].Anchor, skinTiles[5].Anchor);
        (m.Unlocked1Anim, m.Unlocked2Anim, m.Unlocked3Anim, m.Unlocked4Anim, m.Unlocked5Anim, m.Unlocked6Anim) =
            (skinTiles[0].Animator, skinTiles[1].Animator, skinTiles[2].Animator, skinTiles[3].Animator, skinTiles[4].Animator, skinTiles[5].Animator);

        // The social-network ball is free: the tile's first press makes it owned.
        m.TwitSprite = ShopArt.BallPicture("ball-social", ShopArt.SocialBall);
        var social = BallTile(scene, group, "Social", Columns[1], Rows[2], m.TwitSprite, ShopArt.SocialBall, 0, "SOCIAL", tiles, choose: null);
        (m.TwitBall, m.TwitterBall, m.TwitterAnim) = (social.Picture, social.Anchor, social.Animator);

        const int objectPrice = BallPurchaseManager.ObjectPrice;
        m.AxeSprite = ShopArt.AxePicture;
        var axe = BallTile(scene, group, "Axe", Columns[0], Rows[3], m.AxeSprite, ShopArt.AxeTile, objectPrice, "AXE", tiles, m.axe);
        (m.AxeImg, m.LockedTextureBall, m.TextureAnim) = (axe.Picture, axe.Anchor, axe.Animator);
        m.BananaSprite = ShopArt.BananaPicture;
        var banana = BallTile(scene, group, "Banana", Columns[1], Rows[3], m.BananaSprite, ShopArt.BananaTile, objectPrice, "BANANA", tiles, m.Banana);
        (m.BananaImg, m.LockedTextureBall1, m.Texture1Anim) = (banana.Picture, banana.Anchor, banana.Animator);
        m.WineSprite = ShopArt.WinePicture;
        var wine = BallTile(scene, group, "Wine", Columns[2], Rows[3], m.WineSprite, ShopArt.WineTile, objectPrice, "WINE", tiles, m.Wine);
        (m.WineImg, m.LockedTextureBall2, m.Texture2Anim) = (wine.Picture, wine.Anchor, wine.Animator);

        m.Choosen = ChosenBadge(scene, group, "BallChoosen");
        return social.Tile;
    }

    // ---- TRAILS ----

    private static TrailPurchaseManagaer BuildTrailShop(Scene scene, GameObject group, IReadOnlyList<Throwable> throwables,
        List<(ShopTile, Action)> tiles)
    {
        var t = scene.CreateObject("TrailManager").AddComponent<TrailPurchaseManagaer>();
        // The standard colours live on a trail of their own that is never drawn.
        var standardTrail = scene.CreateObject("StandardAllTrail");
        var renderer = standardTrail.AddComponent<TrailRenderer>();
        renderer.StartColor = ShopArt.StandardTrailStart;
        renderer.EndColor = ShopArt.StandardTrailEnd;
        standardTrail.SetActive(false);
        t.StandardAllTrail = standardTrail;
        (t.BallTrail, t.AxeTrail, t.BananaTrail, t.WineTrail) = (throwables[0].Trail, throwables[1].Trail, throwables[2].Trail, throwables[3].Trail);

        var standard = Tile(scene, group, "StandardTrail", Columns[0], Rows[0],
            ShopArt.TrailPicture("trail", ShopArt.StandardTrailEnd), ShopArt.StandardTrailStart, null, "CLASSIC", tiles, t.standard);
        t.StandardTrailObj = standard.Anchor;

        var colours = new ShopTile[5];
        var sprites = new Sprite[5];
        for (int i = 0; i < 5; i++)
        {
            int slot = i + 1;
            var (start, end) = TrailPurchaseManagaer.Colors[i];
            sprites[i] = ShopArt.TrailPicture("trail-" + ShopArt.TrailNames[i].ToLowerInvariant(), end);
            Action handler = i switch { 0 => t.blue, 1 => t.green, 2 => t.pink, 3 => t.red, _ => t.yellow };
            colours[i] = Tile(scene, group, ShopArt.TrailNames[i] + "Trail", Columns[slot % 3], Rows[slot / 3], sprites[i], start,
                TrailPurchaseManagaer.Price, ShopArt.TrailNames[i].ToUpperInvariant(), tiles, handler);
        }
        (t.Trail1, t.Trail2, t.Trail3, t.Trail4, t.Trail5) = (sprites[0], sprites[1], sprites[2], sprites[3], sprites[4]);
        (t.TrailImg1, t.TrailImg2, t.TrailImg3, t.TrailImg4, t.TrailImg5) =
            (colours[0].Picture, colours[1].Picture, colours[2].Picture, colours[3].Picture, colours[4].Picture);
        (t.Trail1Obj, t.Trail2Obj, t.Trail3Obj, t.Trail4Obj, t.Trail5Obj) =
            (colours[0].Anchor, colours[1].Anchor, colours[2].Anchor, colours[3].Anchor, colours[4].Anchor);

        t.Choosen = ChosenBadge(scene, group, "TrailChoosen");
        return t;
    }

    // ---- Pieces ----

    private sealed record BallTileParts(ShopTile Tile, Animator Animator)
    {
        public UiImage Picture => Tile.Picture;
        public GameObject Anchor => Tile.Anchor;
    }

    /// <summary>A ball shop tile, whose picture runs an idle animation while its tile is the chosen one.</summary>
    private static BallTileParts BallTile(Scene scene, GameObject parent, string name, float x, float y, Sprite picture, Color color,
        int? price, string label, List<(ShopTile, Action)> tiles, Action? choose)
    {
        var tile = Tile(scene, parent, name, x, y, picture, color, price, label, tiles, choose);
        var idle = tile.Picture.GameObject.AddComponent<Animator>();
        idle.Kind = AnimationKind.Pulse;
        idle.Amplitude = 0.1f;
        idle.Period = 1.1f;
        // Still until the shop's restore or a handler chooses its tile.
        idle.Enabled = false;
        return new BallTileParts(tile, idle);
    }

    /// <summary>
    /// A tile: an opaque card with the item's picture and name, the anchor the markers move onto, and
    /// while locked (a tile without a price is always owned) the picture dimmed with a small lock and
    /// the price under the name. Its shop handler, <paramref name="choose"/>, is listed for the
    /// screen's bindings (the caller binds a tile without one).
    /// </summary>
    private static ShopTile Tile(Scene scene, GameObject parent, string name, float x, float y, Sprite owned, Color color,
        int? price, string label, List<(ShopTile, Action)> tiles, Action? choose)
    {
        var button = Ui.Button(scene, name + "Tile", parent, new Vector2(x, y), new Vector2(TileWidth, TileHeight), ShopArt.TileBack,
            ShopArt.Tile);
        var locked = price is null ? null : ShopArt.LockedLook(owned);
        var image = Ui.Image(scene, name + "Picture", button.GameObject, new Vector2(x, y - 22), new Vector2(88, 88), locked ?? owned, color);
        Ui.Text(scene, name + "Name", button.GameObject, new Vector2(x, y + 38), new Vector2(TileWidth, 28), label, 22, Palette.Text);

        TileRefusal? refusal = null;
        if (price is int coins)
        {
            var priceTag = Ui.Group(scene, name + "Price", button.GameObject);
            bool free = coins == 0;
            if (!free) Ui.Image(scene, name + "PriceCoin", priceTag, new Vector2(x - 22, y + 64), new Vector2(24, 24), Icons.Coin, Palette.Coin);
            Ui.Text(scene, name + "PriceText", priceTag, new Vector2(free ? x : x + 12, y + 65), new Vector2(80, 28),
                free ? "FREE" : coins.ToString(CultureInfo.InvariantCulture), 24, Palette.Text);
            // The coins still missing, in the price's place: a coin and "3 MORE".
            var missing = Ui.Group(scene, name + "Missing", button.GameObject, active: false);
            Ui.Image(scene, name + "MissingCoin", missing, new Vector2(x - 40, y + 64), new Vector2(24, 24), Icons.Coin, Palette.Coin);
            var missingText = Ui.Text(scene, name + "MissingText", missing, new Vector2(x + 14, y + 65), new Vector2(100, 28), "", 22,
                ShopArt.Missing);

            refusal = button.GameObject.AddComponent<TileRefusal>();
            refusal.Message = missingText;
            refusal.Shown = missing;
            var tag = button.GameObject.AddComponent<PriceTag>();
            (tag.Picture, tag.Price, tag.Refusal) = (image, priceTag, refusal);
        }

        var anchor = scene.CreateObject(name + "Anchor", parent);
        anchor.Transform.Position = new Vector3(x, y, 0);
        var tile = new ShopTile(button, image, anchor, price, refusal);
        if (choose is not null) tiles.Add((tile, choose));
        return tile;
    }

    /// <summary>The chosen marker: a star badge on the tile's top right corner, readable on the filled marker and off it.</summary>
    private static GameObject ChosenBadge(Scene scene, GameObject parent, string name)
    {
        var badge = scene.CreateObject(name, parent);
        badge.Transform.Position = new Vector3(Columns[0], Rows[0], 0);
        var corner = new Vector2(Columns[0] + TileWidth / 2 - 12, Rows[0] - TileHeight / 2 + 12);
        Ui.Image(scene, name + "Disc", badge, corner, new Vector2(50, 50), Icons.Circle, Palette.ButtonText);
        Ui.Image(scene, name + "Star", badge, corner, new Vector2(36, 36), Icons.Star, Palette.Button);
        return badge;
    }

    private static UiButton Tab(Scene scene, GameObject parent, string name, float x, string label)
    {
        var tab = Ui.Button(scene, name, parent, new Vector2(x, TabY), new Vector2(220, 64), Icons.Pill, Palette.Panel);
        Ui.Text(scene, name + "Label", tab.GameObject, new Vector2(x, TabY + 2), new Vector2(220, 50), label, 30, Palette.Text);
        return tab;
    }

    private static void TabLook(UiButton tab, bool chosen)
    {
        tab.GetComponent<UiImage>()!.Color = chosen ? Palette.Button : Palette.Panel;
        tab.GameObject.Transform.Children[0].GameObject.GetComponent<UiText>()!.Color = chosen ? Palette.ButtonText : Palette.Text;
    }
}

/// <summary>A shop tile: its button, its picture (the locked look until owned) and the anchor the markers move onto.</summary>
internal sealed class ShopTile(UiButton button, UiImage picture, GameObject anchor, int? price, TileRefusal? refusal)
{
    public UiButton Button { get; } = button;
    public UiImage Picture { get; } = picture;
    public GameObject Anchor { get; } = anchor;

    /// <summary>
    /// The tile's press calls <paramref name="choose"/>. A tap on a locked tile the coins cannot pay
    /// for still calls it, which changes nothing, and the tile shakes and says how many coins are missing.
    /// </summary>
    public void Calls(Action choose)
    {
        if (price is not int coins || refusal is null)
        {
            Button.OnClick = choose;
            return;
        }
        var image = Picture;
        var refused = refusal;
        Button.OnClick = () =>
        {
            int missing = coins - CoinsManager.AmountCoins;
            if (ShopArt.IsLocked(image.Sprite) && missing > 0) refused.Refuse(missing);
            choose();
        };
    }
}

/// <summary>Shows the price under a locked tile's name, until its picture is the owned one; a refusal's message takes its place a moment.</summary>
internal sealed class PriceTag : Component
{
    public UiImage Picture = null!;
    public GameObject Price = null!;
    public TileRefusal Refusal = null!;

    protected override void Update() => Price.SetActive(ShopArt.IsLocked(Picture.Sprite) && !Refusal.Refusing);
}

/// <summary>
/// A locked tile's answer to a tap the coins cannot pay for: a short sideways shake, and the coins
/// still missing in place of the price for a moment. Runs on real time, like the shop's other motion.
/// </summary>
internal sealed class TileRefusal : Component
{
    public const float ShakeSeconds = 0.4f;
    public const float MessageSeconds = 1.6f;
    private const float ShakePixels = 9f;
    private const float ShakesPerSecond = 11f;

    public UiText Message = null!;
    public GameObject Shown = null!;

    private Vector3 rest;
    private bool hasRest;
    private double startedAt = double.NegativeInfinity;

    /// <summary>Whether the tile is shaking or saying what is missing.</summary>
    public bool Refusing => Shown.ActiveSelf;

    protected override void Start()
    {
        rest = Transform.LocalPosition;
        hasRest = true;
    }

    public void Refuse(int missingCoins)
    {
        if (!hasRest)
        {
            rest = Transform.LocalPosition;
            hasRest = true;
        }
        startedAt = Scene.Time.RealNow;
        Message.Text = missingCoins.ToString(CultureInfo.InvariantCulture) + " MORE";
        Shown.SetActive(true);
    }

    protected override void Update()
    {
        if (!Refusing) return;
        float t = (float)(Scene.Time.RealNow - startedAt);
        if (t >= MessageSeconds)
        {
            Stop();
            return;
        }
        float fade = Math.Max(0f, 1f - t / ShakeSeconds);
        float offset = ShakePixels * fade * MathF.Sin(t * ShakesPerSecond * 2f * MathF.PI);
        Transform.LocalPosition = rest + new Vector3(offset, 0f, 0f);
    }

    // Leaving the shop mid-shake puts the tile back where it belongs.
    protected override void OnDisable()
    {
        if (!GameObject.IsDestroyed) Stop();
    }

    private void Stop()
    {
        if (hasRest) Transform.LocalPosition = rest;
        Shown.SetActive(false);
    }
}

/// <summary>Shows the coin balance wherever the wallet's two texts are not on screen.</summary>
internal sealed class CoinBalanceText : Component
{
    private UiText text = null!;

    protected override void Start() => text = GetComponent<UiText>()!;

    protected override void Update() => text.SetInt(CoinsManager.AmountCoins);
}
