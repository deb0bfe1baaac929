using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;

namespace HoopHop.Throwing;

/// <summary>
/// Turns a released swipe into a throw: the closed-form velocity that carries the object to the
/// target over an apex <see cref="h"/> above its start, the world's gravity to match, a swipe
/// sound and a spin; while aiming it draws a 30-segment preview of the flight.
/// </summary>
public class BallLauncher : Component
{
    /// <summary>How far above the target a throw rises when the target sits at or above the apex.</summary>
    public const float MinimumClearance = 0.25f;

    public readonly struct LaunchData
    {
        public readonly Vector3 initialVelocity;
        public readonly float timeToTarget;

        public LaunchData(Vector3 initialVelocity, float timeToTarget)
        {
            this.initialVelocity = initialVelocity;
            this.timeToTarget = timeToTarget;
        }
    }

    public static bool shouldRotate;

    public Transform target = null!;
    public Material lineMat = null!;
    public GameObject TargetImg = null!;
    public GameObject NormalSwipeSound = null!;
    public GameObject ComboSwipeSound = null!;
    public float h = 2.25f;
    public float gravity = -18.0f;

    private readonly float imitation_h = 1.95f;
    private float imitation_time;
    private Vector3 imitation_initialVelocity;
    private Vector3 previousDrawPoint;
    private Vector3 drawPoint;
    public int numb;
    public bool ShouldDraw;

    public float ImitationTime => imitation_time;
    public Vector3 ImitationInitialVelocity => imitation_initialVelocity;

    protected override void Start() => numb = GameRandom.Range(0, 3);

    protected override void Update()
    {
        // The spin counts game frames: a paused flight stands still, its spin too.
        if (shouldRotate && !Scene.Time.IsHeld && BallPurchaseManager.Texture_m is { } thrown)
        {
            var axis = numb switch { 0 => Vector3.UnitZ, 1 => Vector3.UnitY, _ => Vector3.UnitX };
            thrown.Transform.RotateSelf(axis, 10f);
        }
        if (SwipeScriptImitation.inProcess)
        {
            ShouldDraw = true;
            TargetImg.SetActive(true);
            SwipeScriptImitation.inProcess = false;
        }
        if (SwipeScriptImitation.isSwiped)
        {
            SwipeScriptImitation.isSwiped = false;
            ShouldDraw = false;
            TargetImg.SetActive(false);
            Launch();
        }
    }

    public void Launch()
    {
        if (HitIntoTheBasket.points > 1) StartTimed(ComboSwipeSoundFunc());
        else StartTimed(NormalSwipeSoundFunc());
        Scene.Physics.Gravity = new Vector3(0, gravity, 0);
        var body = BallPurchaseManager.rbBall_m!;
        body.IsKinematic = false;
        body.Velocity = CalculateLaunchData().initialVelocity;
        shouldRotate = true;
    }

    public LaunchData CalculateLaunchData()
    {
        var p = BallPurchaseManager.rbBall_m!.Position;
        var q = target.Position;
        float dy = q.Y - p.Y;
        var d = new Vector3(q.X - p.X, 0f, q.Z - p.Z);
        imitation_time = FlightTime(imitation_h, dy);
        imitation_initialVelocity = InitialVelocity(imitation_h, dy, d);
        return new LaunchData(InitialVelocity(h, dy, d), FlightTime(h, dy));
    }

    /// <summary>
    /// The apex actually used. The parabola has real values only while the target lies below the
    /// apex and gravity pulls down; a target at or above it gets a throw that still reaches it,
    /// rising <see cref="MinimumClearance"/> above it.
    /// </summary>
    private static float ApexFor(float apex, float dy)
    {
        if (apex < 0f) apex = 0f;
        return dy < apex ? apex : dy + MinimumClearance;
    }

    /// <summary>Time to rise from the start to the apex plus the time to fall from it to the target's height.</summary>
    private float FlightTime(float apex, float dy)
    {
        if (gravity >= 0f) return StraightThrowTime;
        apex = ApexFor(apex, dy);
        return MathF.Sqrt(-2f * apex / gravity) + MathF.Sqrt(2f * (dy - apex) / gravity);
    }

    /// <summary>The horizontal displacement over the flight time, plus the upward speed that reaches the apex.</summary>
    private Vector3 InitialVelocity(float apex, float dy, Vector3 d)
    {
        if (gravity >= 0f)
        {
            // Without downward gravity there is no arc to fit: fly straight at the target.
            return (d + new Vector3(0, dy, 0)) / StraightThrowTime;
        }
        apex = ApexFor(apex, dy);
        return d / FlightTime(apex, dy) + new Vector3(0, MathF.Sqrt(-2f * gravity * apex), 0);
    }

    private const float StraightThrowTime = 1f;

    protected override void OnAfterRender(LineBatch lines) => RenderLines(lines);

    public void RenderLines(LineBatch lines)
    {
        CalculateLaunchData();
        var p = BallPurchaseManager.rbBall_m!.Position;
        previousDrawPoint = p;
        if (!ShouldDraw) return;
        lines.Begin(lineMat);
        var g = new Vector3(0, gravity, 0);
        for (int i = 1; i <= 30; i++)
        {
            float t = i / 30f * imitation_time;
            drawPoint = p + imitation_initialVelocity * t + g * t * t / 2f;
            lines.Vertex(previousDrawPoint);
            lines.Vertex(drawPoint);
            previousDrawPoint = drawPoint;
        }
        lines.End();
    }

    private IEnumerator<float> NormalSwipeSoundFunc()
    {
        NormalSwipeSound.SetActive(true);
        yield return 2.0f;
        NormalSwipeSound.SetActive(false);
    }

    private IEnumerator<float> ComboSwipeSoundFunc()
    {
        ComboSwipeSound.SetActive(true);
        yield return 2.0f;
        ComboSwipeSound.SetActive(false);
    }
}
