using HoopHop.Baskets;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Daily;

/// <summary>
/// Follows a daily run frame by frame, after each frame: its score as endless mode scores it (the best
/// progress the run reached, × 100 and rounded) and its throws (each time the thrown object leaves the
/// hand). The live game and the replayer watch a run the same way, so both count the same.
/// </summary>
public sealed class DailyRunWatch
{
    private bool wasKinematic = true;

    public float Progress { get; private set; }
    public long Score => (long)HoopHop.Progress.Progress.Shown(Progress);
    public int Throws { get; private set; }
    public int Frames { get; private set; }
    /// <summary>The fewest frames between two throws so far; int.MaxValue before the second.</summary>
    public int FewestFramesBetweenThrows { get; private set; } = int.MaxValue;
    private int lastThrowFrame = -1;

    /// <summary>This frame's progress, as the endless display reads it; 0 before the camera has the thrown object.</summary>
    public static float ProgressNow()
    {
        var followed = CameraFollow.target;
        return followed is null ? 0f : HoopHop.Progress.Progress.Of(followed.Position.Z, HitIntoTheBasket.points);
    }

    public void AfterFrame()
    {
        Frames++;
        float now = ProgressNow();
        if (now > Progress) Progress = now;
        var body = BallPurchaseManager.rbBall_m;
        bool kinematic = body is null || body.IsKinematic;
        if (wasKinematic && !kinematic)
        {
            Throws++;
            if (lastThrowFrame >= 0) FewestFramesBetweenThrows = Math.Min(FewestFramesBetweenThrows, Frames - lastThrowFrame);
            lastThrowFrame = Frames;
        }
        wasKinematic = kinematic;
    }
}
