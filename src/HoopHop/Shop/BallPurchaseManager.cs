using System.Numerics;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Services;
using HoopHop.State;

namespace HoopHop.Shop;

/// <summary>
/// The ball shop, and the choice of the throwable in play. Everything else reaches the thrown
/// object only through <see cref="Texture_m"/> and <see cref="rbBall_m"/>, which are always set
/// together. Each of the eleven items has a handler that buys it if need be, chooses it and shows
/// it at once; every scene start puts the stored choice back and marks the owned tiles.
/// </summary>
public class BallPurchaseManager : Component
{
    /// <summary>The visible object of the throwable in play.</summary>
    public static GameObject? Texture_m;
    /// <summary>The rigid body that flies it.</summary>
    public static Rigidbody? rbBall_m;

    public const int SkinPrice = 10;
    public const int ObjectPrice = 25;
    /// <summary>Where the filled marker goes when an object's tile is chosen: out of sight.</summary>
    public static readonly Vector3 OutOfSight = new(-10000f, -10000f, -10000f);

    public GameObject GameBallColor = null!;
    public Material lineMat = null!;
    public MeshRenderer meshRenderer = null!;
    public Rigidbody rbBall = null!, rbAxe = null!, rbBanana = null!, rbWine = null!;
    public GameObject Texture_Axe = null!, Texture_Ball = null!, Texture_Wine = null!, Texture_Banana = null!;
    public Material StandardMat = null!, TwitMat = null!, mat1 = null!, mat2 = null!, mat3 = null!, mat4 = null!, mat5 = null!, mat6 = null!;
    public Sprite TwitSprite = null!, BallSprite1 = null!, BallSprite2 = null!, BallSprite3 = null!, BallSprite4 = null!,
        BallSprite5 = null!, BallSprite6 = null!, AxeSprite = null!, BananaSprite = null!, WineSprite = null!;
    public UiImage TwitBall = null!, Ball1 = null!, Ball2 = null!, Ball3 = null!, Ball4 = null!, Ball5 = null!, Ball6 = null!,
        AxeImg = null!, BananaImg = null!, WineImg = null!;
    public GameObject TwitterBall = null!, StandardBall = null!, UnlockedBall1 = null!, UnlockedBall2 = null!, UnlockedBall3 = null!,
        UnlockedBall4 = null!, UnlockedBall5 = null!, UnlockedBall6 = null!, LockedTextureBall = null!, LockedTextureBall1 = null!,
        LockedTextureBall2 = null!;
    public GameObject Choosen = null!, FilledChoosen = null!;
    public Animator TwitterAnim = null!, StandardAnim = null!, Unlocked1Anim = null!, Unlocked2Anim = null!, Unlocked3Anim = null!,
        Unlocked4Anim = null!, Unlocked5Anim = null!, Unlocked6Anim = null!, TextureAnim = null!, Texture1Anim = null!, Texture2Anim = null!;

    /// <summary>One shop item: what buying it costs and what choosing it shows.</summary>
    private sealed record Item(
        int Number, int Price, string? Key, UiImage? Image, Sprite? OwnedSprite, GameObject Anchor, bool FilledOnAnchor,
        Animator Animator, GameObject Visible, Rigidbody Body, Material Material, Material RestoredMaterial);

    private Item[]? items;
    private Animator[]? animators;

    /// <summary>The items by their number, 0 to 10, as the scene has wired them.</summary>
    private Item[] Items => items ??=
    [
        new(0, 0, null, null, null, StandardBall, true, StandardAnim, Texture_Ball, rbBall, StandardMat, StandardMat),
        Skin(1, StoredKeys.Ball1, Ball1, BallSprite1, UnlockedBall1, Unlocked1Anim, mat1),
        Skin(2, StoredKeys.Ball2, Ball2, BallSprite2, UnlockedBall2, Unlocked2Anim, mat2),
        Skin(3, StoredKeys.Ball3, Ball3, BallSprite3, UnlockedBall3, Unlocked3Anim, mat3),
        Skin(4, StoredKeys.Ball4, Ball4, BallSprite4, UnlockedBall4, Unlocked4Anim, mat4),
        Skin(5, StoredKeys.Ball5, Ball5, BallSprite5, UnlockedBall5, Unlocked5Anim, mat5),
        Skin(6, StoredKeys.Ball6, Ball6, BallSprite6, UnlockedBall6, Unlocked6Anim, mat6),
        new(7, 0, StoredKeys.TwitBall, TwitBall, TwitSprite, TwitterBall, true, TwitterAnim, Texture_Ball, rbBall, TwitMat, TwitMat),
        // A scene start that finds the axe or the banana chosen dresses the hidden ball in the standard material.
        new(8, ObjectPrice, StoredKeys.Axe, AxeImg, AxeSprite, LockedTextureBall, false, TextureAnim, Texture_Axe, rbAxe, mat5, StandardMat),
        new(9, ObjectPrice, StoredKeys.Banana, BananaImg, BananaSprite, LockedTextureBall1, false, Texture1Anim, Texture_Banana, rbBanana, mat6, StandardMat),
        new(10, ObjectPrice, StoredKeys.Wine, WineImg, WineSprite, LockedTextureBall2, false, Texture2Anim, Texture_Wine, rbWine, mat5, mat5),
    ];

    private Animator[] Animators => animators ??=
    [
        StandardAnim, Unlocked1Anim, Unlocked2Anim, Unlocked3Anim, Unlocked4Anim, Unlocked5Anim, Unlocked6Anim,
        TwitterAnim, TextureAnim, Texture1Anim, Texture2Anim,
    ];

    private Item Skin(int number, string key, UiImage image, Sprite sprite, GameObject anchor, Animator animator, Material material) =>
        new(number, SkinPrice, key, image, sprite, anchor, true, animator, Texture_Ball, rbBall, material, material);

    // ---- The eleven handlers, called by the shop's tiles ----

    public void Standard() => Choose(0);
    public void Green() => Choose(1);
    public void Black() => Choose(2);
    public void Blue() => Choose(3);
    public void Pink() => Choose(4);
    public void Red() => Choose(5);
    public void Yellow() => Choose(6);
    public void Twitter() => Choose(7);
    public void axe() => Choose(8);
    public void Banana() => Choose(9);
    public void Wine() => Choose(10);

    /// <summary>
    /// Buys the item if it is not owned and the coins suffice (otherwise nothing at all happens),
    /// stores the choice and shows it. The free items are always owned; the social-network ball
    /// writes its key on every call.
    /// </summary>
    private void Choose(int number)
    {
        var item = Items[number];
        bool free = item.Price == 0;
        bool owned = free || Store.HasKey(item.Key!);
        if (!owned)
        {
            if (CoinsManager.AmountCoins < item.Price) return;
            CoinsManager.AmountCoins -= item.Price;
        }
        Store.SetInt(StoredKeys.ChoosedBall, number);
        if (item.Key is not null && (free || !owned)) Store.SetInt(item.Key, 0);
        if (item.Image is not null) item.Image.Sprite = item.OwnedSprite;
        Show(item, item.Material);
    }

    /// <summary>The markers, the animators, the thrown object, the ball's material and the line colour of one item.</summary>
    private void Show(Item item, Material ballMaterial)
    {
        var anchor = item.Anchor.Transform.Position;
        Choosen.Transform.Position = anchor;
        FilledChoosen.Transform.Position = item.FilledOnAnchor ? anchor : OutOfSight;
        foreach (var animator in Animators) animator.Enabled = animator == item.Animator;
        Select(item.Visible, item.Body);
        meshRenderer.Material = ballMaterial;
        lineMat.MainColor = item.Material.MainColor;
    }

    // ---- Scene start ----

    protected override void Start()
    {
        meshRenderer = GameBallColor.GetComponent<MeshRenderer>()!;
        if (!Store.HasKey(StoredKeys.ChoosedBall))
        {
            // First run: the ball. The banana and the wine bottle keep the state the scene gives them.
            Texture_m = Texture_Ball;
            rbBall_m = rbBall;
            Texture_Ball.SetActive(true);
            Texture_Axe.SetActive(false);
            meshRenderer.Material = StandardMat;
            lineMat.MainColor = StandardMat.MainColor;
            Choosen.Transform.Position = StandardBall.Transform.Position;
            FilledChoosen.Transform.Position = StandardBall.Transform.Position;
            foreach (var animator in Animators) animator.Enabled = animator == StandardAnim;
            return;
        }

        int choice = Store.GetInt(StoredKeys.ChoosedBall);
        if (choice is >= 0 and <= 10)
        {
            if (choice == 7) TwitterFollow.FirstRow = false;
            var item = Items[choice];
            Show(item, item.RestoredMaterial);
        }
        else
        {
            // A choice we do not know still needs something to throw: the standard ball.
            Select(Texture_Ball, rbBall);
            meshRenderer.Material = StandardMat;
        }

        for (int number = 1; number < Items.Length; number++)
        {
            var item = Items[number];
            if (Store.HasKey(item.Key!)) item.Image!.Sprite = item.OwnedSprite;
        }
    }

    /// <summary>Makes a throwable the one in play: it alone of the four is active.</summary>
    public void Select(GameObject visible, Rigidbody body)
    {
        Texture_m = visible;
        rbBall_m = body;
        Texture_Ball.SetActive(visible == Texture_Ball);
        Texture_Axe.SetActive(visible == Texture_Axe);
        Texture_Wine.SetActive(visible == Texture_Wine);
        Texture_Banana.SetActive(visible == Texture_Banana);
    }
}
