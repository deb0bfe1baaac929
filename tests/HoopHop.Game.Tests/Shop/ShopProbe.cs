using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Tests.Progress;

namespace HoopHop.Tests.Shop;

/// <summary>Reaching the two shops of a game and writing down everything they can change.</summary>
internal static class ShopProbe
{
    /// <summary>A fresh game past its first frame, with this balance and these items owned since after its scene start.</summary>
    public static GameFixture StartedGame(int coins, params string[] owned)
    {
        var game = new GameFixture();
        game.Host.Step();
        foreach (var key in owned) Store.SetInt(key, 0);
        CoinsManager.AmountCoins = coins;
        return game;
    }

    public static BallPurchaseManager Balls(this GameFixture game) => game.Object("BallManager").GetComponent<BallPurchaseManager>()!;

    public static TrailPurchaseManagaer Trails(this GameFixture game) => game.Object("TrailManager").GetComponent<TrailPurchaseManagaer>()!;

    /// <summary>A field of a shop component by its name, as the scene wired it.</summary>
    public static T Field<T>(this Component shop, string name) =>
        (T)(shop.GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"no field {name}")).GetValue(shop)!;

    public static void Call(this Component shop, string handler) =>
        shop.GetType().GetMethod(handler, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes)!.Invoke(shop, null);

    public static Vector3 PositionOf(this Component shop, string field) => shop.Field<GameObject>(field).Transform.Position;

    public static readonly string[] BallImages = ["TwitBall", "Ball1", "Ball2", "Ball3", "Ball4", "Ball5", "Ball6", "AxeImg", "BananaImg", "WineImg"];
    public static readonly string[] BallAnimators =
    [
        "TwitterAnim", "StandardAnim", "Unlocked1Anim", "Unlocked2Anim", "Unlocked3Anim", "Unlocked4Anim", "Unlocked5Anim",
        "Unlocked6Anim", "TextureAnim", "Texture1Anim", "Texture2Anim",
    ];
    public static readonly string[] Throwables = ["Texture_Ball", "Texture_Axe", "Texture_Banana", "Texture_Wine"];
    public static readonly string[] TrailRenderers = ["BallTr", "WineTr", "BananaTr", "AxeTr"];
    public static readonly string[] TrailImages = ["TrailImg1", "TrailImg2", "TrailImg3", "TrailImg4", "TrailImg5"];

    /// <summary>The names of the animators that are enabled, in field order.</summary>
    public static string[] EnabledAnimators(this BallPurchaseManager m) =>
        BallAnimators.Where(a => m.Field<Animator>(a).Enabled).ToArray();

    /// <summary>
    /// Everything either shop may touch: the coins, the whole store with its version, the markers,
    /// the animators, the thrown object, the materials, the line colour, the tiles and the trails.
    /// </summary>
    public static string Snapshot(this GameFixture game)
    {
        var m = game.Balls();
        var t = game.Trails();
        var s = new StringBuilder();
        s.AppendLine(CultureInfo.InvariantCulture, $"coins {CoinsManager.AmountCoins}; store version {Store.Version}; first row {TwitterFollow.FirstRow}");
        var entries = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(entries);
        foreach (var e in entries.OrderBy(e => e.Key, StringComparer.Ordinal)) s.AppendLine(CultureInfo.InvariantCulture, $"store {e.Key} = {e.Value}");
        s.AppendLine(CultureInfo.InvariantCulture, $"markers {m.PositionOf("Choosen")} {m.PositionOf("FilledChoosen")} {t.PositionOf("Choosen")}");
        s.AppendLine("animators " + string.Join(",", m.EnabledAnimators()));
        s.AppendLine(CultureInfo.InvariantCulture, $"thrown {BallPurchaseManager.Texture_m?.Name} {BallPurchaseManager.rbBall_m?.GameObject.Name}");
        foreach (var name in Throwables) s.AppendLine(CultureInfo.InvariantCulture, $"{name} active {m.Field<GameObject>(name).ActiveSelf}");
        s.AppendLine(CultureInfo.InvariantCulture, $"ball material {m.meshRenderer?.Material?.Name}; line {m.lineMat.MainColor}");
        foreach (var name in BallImages) s.AppendLine(CultureInfo.InvariantCulture, $"{name} {m.Field<UiImage>(name).Sprite}");
        foreach (var name in TrailImages) s.AppendLine(CultureInfo.InvariantCulture, $"{name} {t.Field<UiImage>(name).Sprite}");
        foreach (var name in TrailRenderers)
        {
            var r = t.Field<TrailRenderer>(name);
            s.AppendLine(CultureInfo.InvariantCulture, $"{name} {r.StartColor} {r.EndColor}");
        }
        return s.ToString();
    }
}
