using HoopHop.Platform;
using HoopHop.Platform.Storage;
using HoopHop.State;

namespace HoopHop.Shop;

/// <summary>
/// Chooses the throwable in play. Everything else reaches the thrown object only through
/// <see cref="Texture_m"/> and <see cref="rbBall_m"/>, which are always set together.
/// </summary>
public class BallPurchaseManager : Component
{
    /// <summary>The visible object of the throwable in play.</summary>
    public static GameObject? Texture_m;
    /// <summary>The rigid body that flies it.</summary>
    public static Rigidbody? rbBall_m;

    public Rigidbody rbBall = null!, rbAxe = null!, rbBanana = null!, rbWine = null!;
    public GameObject Texture_Axe = null!, Texture_Ball = null!, Texture_Wine = null!, Texture_Banana = null!;

    protected override void Start()
    {
        if (!Store.HasKey(StoredKeys.ChoosedBall))
        {
            // First run: the ball. The banana and the wine bottle keep the state the scene gives them.
            Texture_m = Texture_Ball;
            rbBall_m = rbBall;
            Texture_Ball.SetActive(true);
            Texture_Axe.SetActive(false);
            return;
        }
        RestoreChoice(Store.GetInt(StoredKeys.ChoosedBall));
    }

    /// <summary>Puts the stored throwable back in play.</summary>
    private void RestoreChoice(int choice)
    {
        switch (choice)
        {
            case 8: Select(Texture_Axe, rbAxe); break;
            case 9: Select(Texture_Banana, rbBanana); break;
            case 10: Select(Texture_Wine, rbWine); break;
            default: Select(Texture_Ball, rbBall); break;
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
