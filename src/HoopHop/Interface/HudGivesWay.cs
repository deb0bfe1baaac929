using HoopHop.Baskets;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;

namespace HoopHop.Interface;

/// <summary>
/// Keeps what the player aims at visible under the HUD: while the aiming marker, the live basket or
/// its crystal shows under one of the group's pills (a far aim, a crystal high on the screen), the
/// group fades to see-through, and comes back once nothing is under it.
/// </summary>
public sealed class HudGivesWay : Component
{
    /// <summary>How see-through the group gets while something is under it.</summary>
    public const float GivenWay = 0.3f;
    private const float FadePerSecond = 5f;

    public UiFade Fade { get; set; } = null!;
    public GameObject Marker { get; set; } = null!;

    /// <summary>True while something the player needs to see lies under the group.</summary>
    public bool Covering { get; private set; }

    protected override void Update()
    {
        var camera = Scene.MainCamera;
        if (camera is null) return;
        var viewport = Scene.Viewport;
        // Only while the player aims: in flight the view sweeps on, and the HUD stays as it is.
        bool aiming = BallPurchaseManager.rbBall_m is not { IsKinematic: false };
        Covering = aiming && (Under(Marker, camera, viewport) || Under(HitIntoTheBasket.instance, camera, viewport)
            || Under(HitIntoTheBasket.instance_crystal, camera, viewport));
        float goal = Covering ? GivenWay : 1f;
        float step = FadePerSecond * Scene.Time.RealDeltaTime;
        Fade.Alpha = Fade.Alpha < goal ? MathF.Min(goal, Fade.Alpha + step) : MathF.Max(goal, Fade.Alpha - step);
    }

    private bool Under(GameObject? watched, Camera camera, in UiViewport viewport) =>
        watched is { IsDestroyed: false, ActiveInHierarchy: true }
        && ScreenExtent.TryMeasure(watched, camera, viewport, out var extent)
        && Covers(GameObject, extent);

    /// <summary>Whether any of the group's shown pictures lies over the rectangle.</summary>
    private static bool Covers(GameObject obj, UiRect extent)
    {
        if (!obj.ActiveInHierarchy) return false;
        if (obj.GetComponent<UiImage>() is { Enabled: true } image && image.Color.A > 0.1f && image.ScreenRect.Overlaps(extent)) return true;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
            if (Covers(children[i].GameObject, extent)) return true;
        return false;
    }
}
