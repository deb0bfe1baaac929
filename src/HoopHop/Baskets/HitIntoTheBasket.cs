using System.Numerics;
using HoopHop.Platform;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Baskets;

/// <summary>
/// Sits on the thrown object: lays out the chain of baskets and crystals, says what each contact
/// means (a landing scores, a crystal pays a coin, the floor is a fall) and runs the continue
/// countdown and the restart.
/// </summary>
public class HitIntoTheBasket : Component
{
    public static readonly Vector3 FirstCenter = new(-3.53f, 0.6f, 5.9f);

    // The chain, shared by every instance and kept across reloads.
    public static Vector3 center = FirstCenter;
    public static GameObject? instance;
    public static GameObject? instance_crystal;
    public static bool AlreadyDone;

    // Scoring.
    public static int points;
    public static bool isHittedInPocket;

    // The continue countdown.
    public static bool FillCalled;
    public static bool shouldStopFilling;

    public GameObject basket = null!;
    public GameObject crystal = null!;
    public Vector3 size = new(-4f, 0.01f, 0.84f);
    public GameObject VideoScreen = null!;

    public GameObject PocketSound = null!;
    public GameObject ComboLevel = null!;
    public UiText ComboText = null!;
    public UiImage LevelBar = null!;
    public GameObject Ball_trail = null!, Axe_trail = null!, Bottle_trail = null!, Banana_trail = null!;

    public GameObject InGame = null!;
    public GameObject ContinueMenu = null!;
    public UiImage CircleBar = null!;
    public GameObject FollowCamera = null!;

    private GameObject? HitObjB;
    private GameObject? HitObjC;
    private GameObject? prevHitObj;

    protected override void Start()
    {
        SpawningFirstBasket();
        points = 0;
        FillCalled = false;
        shouldStopFilling = false;
    }

    // ---- The chain ----

    public void SpawnBasket()
    {
        float dx = GameRandom.Range(-0.5f * size.X, 0.5f * size.X);
        float dy = GameRandom.Range(-0.5f * size.Y, 0.5f * size.Y);
        float dz = GameRandom.Range(-0.5f * size.Z, 0.5f * size.Z);
        var p = center + new Vector3(dx, dy, dz);
        instance = Scene.Instantiate(basket, p, Quaternion.Identity);
        center.Z = instance.Transform.Position.Z + 5f;
        if (GameRandom.Range(0, 100) <= 30)
            instance_crystal = Scene.Instantiate(crystal, new Vector3(p.X, p.Y + 2.64f, p.Z + 0.5f), Mathx.Euler(-89.98f, 0f, 0f));
    }

    private void SpawningFirstBasket()
    {
        if (AlreadyDone) return;
        AlreadyDone = true;
        StartTimed(FirstSpawnBasket());
    }

    private IEnumerator<float> FirstSpawnBasket()
    {
        yield return 0.1f;
        SpawnBasket();
    }

    /// <summary>Replaces the live basket by a fresh one at about the same distance.</summary>
    public void RestartObjects()
    {
        VideoScreen.SetActive(false);
        VideoScreen.SetActive(true);
        // Before the first basket there is nothing to replace.
        if (!GameObject.Exists(instance)) return;
        float oldZ = instance!.Transform.Position.Z;
        Scene.Destroy(instance);
        if (GameObject.Exists(instance_crystal)) Scene.Destroy(instance_crystal);
        center.Z = oldZ;
        SpawnBasket();
    }

    // ---- Contacts and scoring ----

    protected override void OnContactEnter(GameObject other)
    {
        switch (other.Name)
        {
            case SceneNames.BasketCopy:
                BallLauncher.shouldRotate = false;
                prevHitObj = HitObjB;
                HitObjB = other;
                if (HitObjB != prevHitObj) SwipeScriptImitation.isReady = true;
                break;
            case SceneNames.Pocket:
                BallLauncher.shouldRotate = false;
                prevHitObj = HitObjC;
                HitObjC = other;
                if (HitObjC != prevHitObj) Land();
                break;
            case SceneNames.Floor:
                Fall();
                break;
        }
    }

    private void Land()
    {
        Scene.Destroy(instance);
        SpawnBasket();
        StartTimed(PocketSoundFunc());
        points += 1;
        if (points > 1)
        {
            Ball_trail.SetActive(true);
            Axe_trail.SetActive(true);
            Bottle_trail.SetActive(true);
            Banana_trail.SetActive(true);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Name != SceneNames.CrystalCopy) return;
        other.GameObject.SetActive(false);
        // Nothing shows a taken crystal again: let it go, so a long run does not pile them up.
        Scene.Destroy(other.GameObject);
        CoinsManager.AmountCoins += 1;
    }

    public IEnumerator<float> PocketSoundFunc()
    {
        SwipeScriptImitation.isReady = true;
        BallPurchaseManager.rbBall_m!.IsKinematic = true;
        if (points >= 1)
        {
            ComboText.SetInt(points);
            PocketSound.SetActive(true);
            ComboLevel.SetActive(true);
            yield return 0.7f;
            ComboLevel.SetActive(false);
        }
        else
        {
            PocketSound.SetActive(true);
            yield return 0.4f;
        }
        PocketSound.SetActive(false);
        if ((double)LevelBar.FillAmount > 0.96) isHittedInPocket = true;
    }

    public void TrailsToFalse()
    {
        Ball_trail.SetActive(false);
        Axe_trail.SetActive(false);
        Bottle_trail.SetActive(false);
        Banana_trail.SetActive(false);
    }

    // ---- The fall, the continue countdown and the restart ----

    private void Fall()
    {
        BallLauncher.shouldRotate = false;
        BallPurchaseManager.rbBall_m!.IsKinematic = true;
        SwipeScriptImitation.isReady = false;
        InGame.SetActive(false);
        ContinueMenu.SetActive(true);
        if (!FillCalled) StartTimed(LimitedFill());
    }

    public IEnumerator<float> LimitedFill()
    {
        FillCalled = true;
        CircleBar.FillAmount = 1f;
        while (!shouldStopFilling && CircleBar.FillAmount != 0f)
        {
            CircleBar.FillAmount -= 0.005f;
            yield return 0.01f;
        }
        if (CircleBar.FillAmount == 0f) RestartGame();
        if (shouldStopFilling) shouldStopFilling = false;
    }

    public void CallLimitedFill() => StartTimed(LimitedFill());

    public void ballToKinematic() => BallPurchaseManager.rbBall_m!.IsKinematic = true;

    public void RestartGame()
    {
        AlreadyDone = false;
        center = FirstCenter;
        Scene.Reload();
    }

    public void EndGame() => RestartGame();

    public void EnableFollowCamera()
    {
        var follow = FollowCamera.GetComponent<CameraFollow>();
        if (follow is not null) follow.Enabled = true;
    }
}
