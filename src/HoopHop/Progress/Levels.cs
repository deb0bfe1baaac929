using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Progress;

/// <summary>
/// Level mode: turns how far the followed object has come and the run's landings into progress,
/// fills the bar toward the next level and passes the level once a landing has been made with the
/// bar nearly full and the progress goes beyond the next level's number.
/// </summary>
public class Levels : Component
{
    /// <summary>Levels passed; survives reloads and is stored every frame.</summary>
    public static int LevelCount;

    public UiText LevelText = null!;
    public UiText NextLevelText = null!;
    public UiText PassedLevelText = null!;
    public UiText PointsText = null!;
    public UiImage LevelBar = null!;
    public GameObject NewLevel = null!;
    public GameObject startObj = null!;
    public GameObject PauseButton = null!;

    /// <summary>This frame's progress.</summary>
    public float LevelCountFloat;

    protected override void Start() => LoadStored();

    /// <summary>Takes the stored level count when there is one; a fresh save keeps the count as it is.</summary>
    public static void LoadStored()
    {
        if (Store.HasKey(StoredKeys.LevelCount)) LevelCount = Store.GetInt(StoredKeys.LevelCount);
    }

    protected override void Update()
    {
        var followed = CameraFollow.target;
        // Nothing to measure until the camera has picked up the thrown object.
        if (followed is null) return;

        float p = Progress.Of(followed.Position.Z, HitIntoTheBasket.points);
        LevelCountFloat = p;
        LevelBar.FillAmount = p / (LevelCount + 1);
        PointsText.SetFloat(Progress.Shown(p));
        Store.SetInt(StoredKeys.LevelCount, LevelCount);
        PassedLevelText.SetInt(LevelCount);

        if (p > LevelCount + 1 && HitIntoTheBasket.isHittedInPocket)
        {
            BallLauncher.shouldRotate = false;
            HitIntoTheBasket.isHittedInPocket = false;
            followed.Position = startObj.Transform.Position;
            LevelCount += 1;
            SwipeScriptImitation.isReady = false;
            NewLevel.SetActive(true);
            PauseButton.SetActive(false);
            if (BallPurchaseManager.rbBall_m is { } body) body.IsKinematic = true;
            HitIntoTheBasket.points = 0;
        }

        LevelText.SetInt(LevelCount);
        NextLevelText.SetInt(LevelCount + 1);
    }
}
