using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Baskets;

// The continue countdown: the ring drains in 201 steps, each waiting 0.01 s of game time, so at most one
// a frame: about 3.35 s at 60 frames a second. Run out, it restarts the game; a rewarded video stops it. The restart itself starts the chain afresh.
public partial class HitIntoTheBasket
{
    public static bool FillCalled;
    public static bool shouldStopFilling;

    public UiImage CircleBar = null!;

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

    public void RestartGame()
    {
        AlreadyDone = false;
        center = FirstCenter;
        Scene.Reload();
    }

    public void EndGame() => RestartGame();
}
