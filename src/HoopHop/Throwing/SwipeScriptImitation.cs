using System.Numerics;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
namespace HoopHop.Throwing;

/// <summary>
/// Aims and releases every throw: while armed, a drag moves the aiming target over the ground
/// (100 UI units of finger travel are one world unit) and lifting the finger releases the throw.
/// </summary>
public class SwipeScriptImitation : Component
{
    public static bool isReady;
    public static bool isSwiped;
    public static bool inProcess;
    public static bool isInformed;
    public static Vector2 startPos;
    public static Vector2 endPos;
    public static Vector2 direction;

    public GameObject target = null!;
    public GameObject SwipeTutorial = null!;
    public Transform TargetTr = null!;
    public Rigidbody rb = null!;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody>()!;
        TargetTr = target.Transform;
        if (isInformed) SwipeTutorial.SetActive(false);
    }

    protected override void Update()
    {
        if (!isReady) return;
        var input = Scene.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                startPos = touch.Position;
                break;
            case TouchPhase.Moved:
                if (!isInformed)
                {
                    SwipeTutorial.SetActive(false);
                    isInformed = true;
                }
                inProcess = true;
                endPos = touch.Position;
                direction = startPos - endPos;
                rb.IsKinematic = false;
                // A move from x 100 to x 150 gives direction.X = -50, so the negation shifts the
                // target by +0.5; screen y drives z the same way.
                TargetTr.Position += new Vector3(-direction.X / 100.0f, 0f, -direction.Y / 100.0f);
                // The next step then adds only the new travel, not the whole drag again.
                startPos = endPos;
                break;
            case TouchPhase.Ended:
                isReady = false;
                isSwiped = true;
                rb.IsKinematic = true;
                break;
        }
    }

    /// <summary>Arms the throw input one second from now.</summary>
    public void TurnToTrue() => StartTimed(TurningToTrue());

    /// <summary>
    /// A pending TurningToTrue still runs and would arm the input again, which is why
    /// RestartDisarmed stops the timed steps first.
    /// </summary>
    public void TurnToFalse() => isReady = false;

    private static IEnumerator<float> TurningToTrue()
    {
        yield return 1.0f;
        isReady = true;
    }
}
