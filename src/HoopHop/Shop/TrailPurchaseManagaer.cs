using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.State;

namespace HoopHop.Shop;

/// <summary>
/// The trail shop: the colour of the trail all four throwables draw in flight. Each of the six
/// trails has a handler that buys it if need be, chooses it and colours the four trails at once;
/// every scene start puts the stored choice back and marks the owned tiles.
/// </summary>
public class TrailPurchaseManagaer : Component
{
    public const int Price = 5;

    public GameObject StandardAllTrail = null!;
    public GameObject BallTrail = null!, WineTrail = null!, BananaTrail = null!, AxeTrail = null!;
    public TrailRenderer BallTr = null!, WineTr = null!, BananaTr = null!, AxeTr = null!;
    public TrailRenderer StandardTrail = null!;
    public Sprite Trail1 = null!, Trail2 = null!, Trail3 = null!, Trail4 = null!, Trail5 = null!;
    public UiImage TrailImg1 = null!, TrailImg2 = null!, TrailImg3 = null!, TrailImg4 = null!, TrailImg5 = null!;
    public GameObject StandardTrailObj = null!, Trail1Obj = null!, Trail2Obj = null!, Trail3Obj = null!, Trail4Obj = null!, Trail5Obj = null!;
    public GameObject Choosen = null!;

    /// <summary>The colours of trails 1 to 5: blue, green, pink, red, yellow.</summary>
    public static readonly (Color Start, Color End)[] Colors =
    [
        (new(0f, 0f, 1f, 1f), new(0f, 1f, 1f, 1f)),
        (new(0f, 1f, 0f, 1f), new(0f, 0.6f, 0.2f, 1f)),
        (new(1f, 0.2f, 1f, 1f), new(1f, 0.3f, 0.5f, 1f)),
        (new(1f, 0f, 0f, 1f), new(0.9f, 0f, 0.3f, 1f)),
        (new(1f, 235f / 255f, 4f / 255f, 1f), new(1f, 0.9f, 0.1f, 1f)),
    ];

    private static readonly string[] Keys = [StoredKeys.Trail1, StoredKeys.Trail2, StoredKeys.Trail3, StoredKeys.Trail4, StoredKeys.Trail5];

    private sealed record Row(string Key, Color Start, Color End, UiImage Image, Sprite OwnedSprite, GameObject Anchor);

    private Row[]? rows;

    /// <summary>Trails 1 to 5 at indices 0 to 4, as the scene has wired them.</summary>
    private Row[] Rows => rows ??=
    [
        new(Keys[0], Colors[0].Start, Colors[0].End, TrailImg1, Trail1, Trail1Obj),
        new(Keys[1], Colors[1].Start, Colors[1].End, TrailImg2, Trail2, Trail2Obj),
        new(Keys[2], Colors[2].Start, Colors[2].End, TrailImg3, Trail3, Trail3Obj),
        new(Keys[3], Colors[3].Start, Colors[3].End, TrailImg4, Trail4, Trail4Obj),
        new(Keys[4], Colors[4].Start, Colors[4].End, TrailImg5, Trail5, Trail5Obj),
    ];

    // ---- The six handlers, called by the shop's tiles ----

    public void standard()
    {
        Store.SetInt(StoredKeys.ChoosedTrail, 0);
        ShowStandard();
    }

    public void blue() => Choose(1);
    public void green() => Choose(2);
    public void pink() => Choose(3);
    public void red() => Choose(4);
    public void yellow() => Choose(5);

    /// <summary>Buys the trail if it is not owned and the coins suffice (otherwise nothing at all happens), stores the choice and shows it.</summary>
    private void Choose(int number)
    {
        var row = Rows[number - 1];
        bool owned = Store.HasKey(row.Key);
        if (!owned)
        {
            if (CoinsManager.AmountCoins < Price) return;
            CoinsManager.AmountCoins -= Price;
        }
        Store.SetInt(StoredKeys.ChoosedTrail, number);
        if (!owned) Store.SetInt(row.Key, 0);
        SetColors(row.Start, row.End);
        // An owned tile already shows its owned look, from the scene start or from its purchase.
        if (!owned) row.Image.Sprite = row.OwnedSprite;
        Choosen.Transform.Position = row.Anchor.Transform.Position;
    }

    private void ShowStandard()
    {
        var start = StandardTrail.StartColor;
        var end = StandardTrail.EndColor;
        SetColors(start, end);
        Choosen.Transform.Position = StandardTrailObj.Transform.Position;
    }

    private void SetColors(Color start, Color end)
    {
        BallTr.StartColor = start; BallTr.EndColor = end;
        WineTr.StartColor = start; WineTr.EndColor = end;
        BananaTr.StartColor = start; BananaTr.EndColor = end;
        AxeTr.StartColor = start; AxeTr.EndColor = end;
    }

    // ---- Scene start ----

    protected override void Start()
    {
        StandardTrail = StandardAllTrail.GetComponent<TrailRenderer>()!;
        BallTr = BallTrail.GetComponent<TrailRenderer>()!;
        WineTr = WineTrail.GetComponent<TrailRenderer>()!;
        BananaTr = BananaTrail.GetComponent<TrailRenderer>()!;
        AxeTr = AxeTrail.GetComponent<TrailRenderer>()!;

        if (!Store.HasKey(StoredKeys.ChoosedTrail))
        {
            // Never chosen: the four trails keep the colours and the renderers the scene gave them.
            Choosen.Transform.Position = StandardTrailObj.Transform.Position;
            return;
        }

        int choice = Store.GetInt(StoredKeys.ChoosedTrail);
        if (choice == 0) ShowStandard();
        else if (choice is >= 1 and <= 5)
        {
            var row = Rows[choice - 1];
            SetColors(row.Start, row.End);
            row.Image.Sprite = row.OwnedSprite;
            Choosen.Transform.Position = row.Anchor.Transform.Position;
        }

        foreach (var row in Rows)
            if (Store.HasKey(row.Key)) row.Image.Sprite = row.OwnedSprite;
    }
}
