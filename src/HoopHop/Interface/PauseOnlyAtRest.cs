using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Interface;

/// <summary>
/// The pause button takes presses only while the thrown object rests: a flight, a landing or a fall
/// never runs on under the pause menu.
/// </summary>
public sealed class PauseOnlyAtRest : Component
{
    private UiButton button = null!;
    private UiImage image = null!;
    private float restingAlpha;

    protected override void Start()
    {
        button = GetComponent<UiButton>()!;
        image = GetComponent<UiImage>()!;
        restingAlpha = image.Color.A;
        Update();
    }

    protected override void Update()
    {
        bool atRest = BallPurchaseManager.rbBall_m is not { IsKinematic: false } && !SwipeScriptImitation.isSwiped;
        if (button.Interactable == atRest) return;
        button.Interactable = atRest;
        image.Color = image.Color.WithAlpha(atRest ? restingAlpha : restingAlpha * 0.4f);
    }
}
