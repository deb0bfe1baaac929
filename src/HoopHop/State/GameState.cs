using HoopHop.Baskets;
using HoopHop.Daily;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Progress;
using HoopHop.Services;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.State;

/// <summary>Everything the game holds once per process, put back as a fresh process has it.</summary>
public static class GameState
{
    /// <summary>
    /// For tests that need a fresh process, the one reset: every class-level field to its initial
    /// value, the store emptied (unless <paramref name="keepStore"/>: a new process that finds the
    /// store as the last one left it), the null services and the game's name. What the game adds of
    /// its own lives on the <see cref="Session.GameSession"/>, and a fresh process has a new one.
    /// </summary>
    public static void ResetForNewProcess(bool keepStore = false)
    {
        GameIdentity.Announce();
        ProcessState.ResetForNewProcess(keepStore);
        ResetClassFields();
    }

    /// <summary>
    /// Every class-level field of the components to the value a fresh process starts with, and nothing
    /// else: the store and the services stay. A run that must replay from its inputs starts from here.
    /// </summary>
    public static void ResetClassFields()
    {
        SwipeScriptImitation.isReady = false;
        SwipeScriptImitation.isSwiped = false;
        SwipeScriptImitation.inProcess = false;
        SwipeScriptImitation.isInformed = false;
        SwipeScriptImitation.startPos = default;
        SwipeScriptImitation.endPos = default;
        SwipeScriptImitation.direction = default;
        BallLauncher.shouldRotate = false;
        BallPurchaseManager.Texture_m = null;
        BallPurchaseManager.rbBall_m = null;
        CameraFollow.target = null;
        CoinsManager.AmountCoins = 0;
        HitIntoTheBasket.points = 0;
        HitIntoTheBasket.isHittedInPocket = false;
        HitIntoTheBasket.instance = null;
        HitIntoTheBasket.instance_crystal = null;
        HitIntoTheBasket.center = HitIntoTheBasket.FirstCenter;
        HitIntoTheBasket.FillCalled = false;
        HitIntoTheBasket.shouldStopFilling = false;
        HitIntoTheBasket.AlreadyDone = false;
        Levels.LevelCount = 0;
        TwitterFollow.FirstRow = true;
        CourseDraws.UseShared();
    }
}
