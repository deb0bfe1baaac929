using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;

namespace HoopHop.Baskets;

/// <summary>
/// A thrown object that comes to rest where no rule picks it up (balanced on a rim, wedged between
/// rim and board, on top of a board) would leave the run stuck: nothing arms the next throw and the
/// pause button waits for the flight to end. After a moment at rest it is given a small hop toward the
/// middle of the nearest hoop, so it drops into the pocket or off to the floor, and the game's own
/// rules take it from there.
/// </summary>
public sealed class StuckThrowNudge : Component
{
    public float RestSpeed { get; set; } = 0.15f;
    public float RestSeconds { get; set; } = 1.2f;
    public float HopSpeed { get; set; } = 1.6f;
    private float still;

    /// <summary>How many times a stuck throw has been nudged since the game began.</summary>
    public static int Nudges { get; private set; }

    protected override void Update()
    {
        var body = BallPurchaseManager.rbBall_m;
        if (body is null || body.GameObject.IsDestroyed || body.IsKinematic || body.Velocity.Length() > RestSpeed)
        {
            still = 0f;
            return;
        }
        still += Scene.Time.DeltaTime;
        if (still < RestSeconds) return;
        still = 0f;
        Nudges++;

        var at = body.Position;
        var toward = Vector3.Zero;
        if (GameObject.Exists(HitIntoTheBasket.instance))
        {
            var hoop = HitIntoTheBasket.instance!.Transform.Position;
            toward = new Vector3(hoop.X - at.X, 0f, hoop.Z - at.Z);
        }
        // Far from the live hoop (or right above its middle), a hop straight back along the course.
        toward = toward.LengthSquared() is > 1e-4f and < 4f ? Vector3.Normalize(toward) : -Vector3.UnitZ;
        body.Velocity = toward * HopSpeed + new Vector3(0f, HopSpeed * 0.5f, 0f);
    }
}
