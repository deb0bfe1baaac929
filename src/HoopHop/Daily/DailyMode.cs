using HoopHop.Baskets;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.Throwing;

namespace HoopHop.Daily;

/// <summary>
/// The daily course's display, active while it is the chosen mode: the run's score as endless mode
/// scores it, and today's best beside it. While a run is under way it counts the throws and keeps
/// the run's best and the day's. On the menu it watches the day: when it turns (midnight, or the
/// server's day heard for the first time), the menu's owner lays the new day's course.
/// </summary>
public class DailyMode : Component
{
    public UiText PointsText { get; set; } = null!;
    public UiText BestText { get; set; } = null!;
    public DailyPlay Play { get; set; } = null!;
    /// <summary>The menu, over which a turned day is looked for.</summary>
    public GameObject Menu { get; set; } = null!;
    /// <summary>Called once the day has turned on the menu; the menu binds it to laying the new day's course.</summary>
    public Action? DayTurned { get; set; }

    /// <summary>How often the menu asks the daily service for the day, in seconds of real time.</summary>
    public const float DayCheckSeconds = 1f;
    private float sinceDayCheck;

    /// <summary>This frame's score.</summary>
    public float CountFloat { get; private set; }

    private Rigidbody? watchedBody;
    private bool wasKinematic = true;

    protected override void Update()
    {
        var play = Play;
        if (!play.RunUnderWay && Menu.ActiveInHierarchy && DayTurned is { } turned)
        {
            sinceDayCheck += Scene.Time.RealDeltaTime;
            if (sinceDayCheck >= DayCheckSeconds)
            {
                sinceDayCheck = 0f;
                if (play.Today() != play.CourseDay)
                {
                    turned();
                    return;
                }
            }
        }
        var body = BallPurchaseManager.rbBall_m;
        if (body != watchedBody)
        {
            watchedBody = body;
            wasKinematic = body?.IsKinematic ?? true;
        }
        if (body is not null)
        {
            bool kinematic = body.IsKinematic;
            // Let go: the launcher has just flown it.
            if (wasKinematic && !kinematic) play.Threw();
            wasKinematic = kinematic;
        }

        var followed = CameraFollow.target;
        if (followed is null) return;
        float s = Progress.Progress.Of(followed.Position.Z, HitIntoTheBasket.points);
        CountFloat = s;
        play.Reached(s);
        PointsText.SetFloat(Progress.Progress.Shown(s));
        var day = play.CourseDay;
        float best = day is { } d ? play.Record.BestOn(d) ?? 0f : 0f;
        BestText.SetFloat(Progress.Progress.Shown(best));
    }
}
