using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Services;

/// <summary>
/// The rewarded video: watched to its end after a fall it puts the thrown object back in front of
/// the basket and the run goes on; watched for coins it pays 5. The video object belongs to the
/// whole process and outlives the scene, so only the live scene's component listens to it.
/// </summary>
public class AdmobRewarded : Component
{
    public string AppID = "";
    public string RewardedAdUnitID = "";
    public bool isContinue;
    public bool isEarning;
    public GameObject InGame = null!;
    public GameObject ContinueMenu = null!;
    public GameObject? basket;
    public GameObject trBall = null!;
    public GameObject trBanana = null!;
    public GameObject trWine = null!;
    public GameObject trAxe = null!;
    public GameObject trStart = null!;
    public IRewardedVideo rewardBasedVideoAd = null!;

    // The component of the scene that listens now; the one of an earlier scene lets go when a new one starts.
    private static AdmobRewarded? listening;
    private Action? completedOnMainThread;

    /// <summary>The component that listens in <paramref name="scene"/> now, or null before its start.</summary>
    public static AdmobRewarded? LiveIn(Scene scene) =>
        listening is { GameObject.IsDestroyed: false } live && live.Scene == scene ? live : null;

    protected override void Start()
    {
        var advertising = PlatformServices.Advertising;
        advertising.Initialize(AppID);
        rewardBasedVideoAd = advertising.RewardedVideo;
        rewardBasedVideoAd.Load(new AdRequest(), RewardedAdUnitID);
        listening?.StopListening();
        rewardBasedVideoAd.Completed += HandleRewardBasedVideoCompleted;
        listening = this;
    }

    public void ShowAds()
    {
        if (rewardBasedVideoAd.IsLoaded())
        {
            isContinue = true;
            isEarning = false;
            rewardBasedVideoAd.Show();
        }
        else
        {
            TryToLoadAgain();
        }
    }

    public void ShowAdsForEarn()
    {
        if (rewardBasedVideoAd.IsLoaded())
        {
            isContinue = false;
            isEarning = true;
            rewardBasedVideoAd.Show();
        }
        else
        {
            TryToLoadAgain();
        }
    }

    /// <summary>The video was watched to its end. Comes on the service's thread: the work is handed to the main thread.</summary>
    public void HandleRewardBasedVideoCompleted(object? sender, EventArgs args)
    {
        completedOnMainThread ??= OnCompletedOnMainThread;
        MainThread.Post(completedOnMainThread);
    }

    private void OnCompletedOnMainThread()
    {
        // A component of an unloaded scene touches nothing.
        if (GameObject.IsDestroyed) return;
        if (isContinue) StartTimed(isWatchedFunc());
        else if (isEarning) StartTimed(shouldEarnFunc());
    }

    /// <summary>The continue: the four throwables 4 units before the live basket, the menu closed, the next throw armed.</summary>
    public IEnumerator<float> isWatchedFunc()
    {
        yield return 0.3f;
        basket = Scene.Find(SceneNames.BasketCopy);
        if (basket is null) yield break;
        PutBeforeBasket(trBall);
        PutBeforeBasket(trBanana);
        PutBeforeBasket(trAxe);
        PutBeforeBasket(trWine);
        InGame.SetActive(true);
        ContinueMenu.SetActive(false);
        HitIntoTheBasket.shouldStopFilling = true;
        SwipeScriptImitation.isReady = true;
        isContinue = false;
        HitIntoTheBasket.FillCalled = false;
    }

    /// <summary>The reward: 5 coins.</summary>
    public IEnumerator<float> shouldEarnFunc()
    {
        yield return 0.2f;
        CoinsManager.Earn(5);
    }

    private void PutBeforeBasket(GameObject throwable)
    {
        throwable.Transform.Position = new Vector3(
            trBall.Transform.Position.X,
            trStart.Transform.Position.Y,
            basket!.Transform.Position.Z - 4f);
    }

    private void TryToLoadAgain() => rewardBasedVideoAd.Load(new AdRequest(), RewardedAdUnitID);

    private void StopListening()
    {
        rewardBasedVideoAd.Completed -= HandleRewardBasedVideoCompleted;
        if (listening == this) listening = null;
    }
}
