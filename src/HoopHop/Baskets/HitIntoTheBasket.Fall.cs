using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Baskets;

// The fall: the floor stops the throw, the HUD gives way to the continue menu and its countdown.
public partial class HitIntoTheBasket
{
    public GameObject InGame = null!;
    public GameObject ContinueMenu = null!;
    public GameObject FollowCamera = null!;

    private void Fall()
    {
        BallLauncher.shouldRotate = false;
        BallPurchaseManager.rbBall_m!.IsKinematic = true;
        SwipeScriptImitation.isReady = false;
        InGame.SetActive(false);
        ContinueMenu.SetActive(true);
        if (!FillCalled) StartTimed(LimitedFill());
    }

    public void ballToKinematic() => BallPurchaseManager.rbBall_m!.IsKinematic = true;

    public void EnableFollowCamera()
    {
        var follow = FollowCamera.GetComponent<CameraFollow>();
        if (follow is not null) follow.Enabled = true;
    }
}
