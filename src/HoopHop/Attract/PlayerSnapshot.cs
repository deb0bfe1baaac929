/*
 * Copies the throw, score, coin and level statics into a value and writes them back, so the
 * self-playing game can change them in between. AttractMode.Begin stores the result of Take in
 * AttractState before play starts, and Stop calls Restore before the scene reload. The chain's
 * center and AlreadyDone are left out, since RestartGame resets both.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Progress;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Attract;

/// <summary>The player's class-level state at one moment, to be put back exactly.</summary>
internal readonly record struct PlayerSnapshot(
    int Coins, int Level, int Points, bool HitInPocket, bool FillCalled, bool StopFilling,
    bool Ready, bool Swiped, bool InProcess, bool Informed, Vector2 Start, Vector2 End, Vector2 Direction, bool Rotate)
{
    /// <summary>
    /// The arguments are positional and follow the record's parameter order; several neighbours
    /// share a type, so two swapped bools would still compile and be restored into the wrong
    /// fields.
    /// </summary>
    public static PlayerSnapshot Take() => new(
        CoinsManager.AmountCoins, Levels.LevelCount, HitIntoTheBasket.points, HitIntoTheBasket.isHittedInPocket,
        HitIntoTheBasket.FillCalled, HitIntoTheBasket.shouldStopFilling,
        SwipeScriptImitation.isReady, SwipeScriptImitation.isSwiped, SwipeScriptImitation.inProcess, SwipeScriptImitation.isInformed,
        SwipeScriptImitation.startPos, SwipeScriptImitation.endPos, SwipeScriptImitation.direction, BallLauncher.shouldRotate);

    public void Restore()
    {
        CoinsManager.AmountCoins = Coins;
        Levels.LevelCount = Level;
        HitIntoTheBasket.points = Points;
        HitIntoTheBasket.isHittedInPocket = HitInPocket;
        HitIntoTheBasket.FillCalled = FillCalled;
        HitIntoTheBasket.shouldStopFilling = StopFilling;
        SwipeScriptImitation.isReady = Ready;
        SwipeScriptImitation.isSwiped = Swiped;
        SwipeScriptImitation.inProcess = InProcess;
        SwipeScriptImitation.isInformed = Informed;
        SwipeScriptImitation.startPos = Start;
        SwipeScriptImitation.endPos = End;
        SwipeScriptImitation.direction = Direction;
        BallLauncher.shouldRotate = Rotate;
    }
}
