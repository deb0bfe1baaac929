/*
 * Turns contacts, told apart by the other object's name, into the throw's outcome. A new basket
 * body arms the swipe, a new pocket goes through Land, which replaces the basket, raises points
 * and starts the timed PocketSoundFunc, and the floor goes to Fall. The last contact is remembered
 * separately for body and pocket, so touching the same object again neither arms nor scores.
 */
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.State;
using HoopHop.Throwing;

namespace HoopHop.Baskets;

// Contacts and scoring: a basket's body arms the next throw, its pocket is a landing that scores,
// the floor is a fall; the combo pop-up, the pocket's sound and the trails after two landings.
public partial class HitIntoTheBasket
{
    public static int points;
    public static bool isHittedInPocket;

    public GameObject PocketSound = null!;
    public GameObject ComboLevel = null!;
    public UiText ComboText = null!;
    public UiImage LevelBar = null!;
    public GameObject Ball_trail = null!, Axe_trail = null!, Bottle_trail = null!, Banana_trail = null!;

    private GameObject? HitObjB;
    private GameObject? HitObjC;
    private GameObject? prevHitObj;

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
        // Destroyed before SpawnBasket, which overwrites the static instance with the new basket;
        // the other way round the fresh one would be removed.
        Scene.Destroy(instance);
        SpawnBasket();
        StartTimed(PocketSoundFunc());
        points += 1;
        // The first landing makes points 1 and leaves the trails off; the second makes it 2 and
        // switches them on.
        if (points > 1)
        {
            Ball_trail.SetActive(true);
            Axe_trail.SetActive(true);
            Bottle_trail.SetActive(true);
            Banana_trail.SetActive(true);
        }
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
        // Checked after the pause, so it sees the bar as it stands then; at 0.9 the flag keeps its
        // earlier value rather than turning false.
        if ((double)LevelBar.FillAmount > 0.96) isHittedInPocket = true;
    }

    public void TrailsToFalse()
    {
        Ball_trail.SetActive(false);
        Axe_trail.SetActive(false);
        Bottle_trail.SetActive(false);
        Banana_trail.SetActive(false);
    }
}
