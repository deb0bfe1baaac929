using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;

namespace HoopHop.Throwing;

/// <summary>
/// Frames the course for the window's shape and keeps the live basket and the aim in view while the
/// player aims. The window's shorter side spans as much of the course as a 9:16 portrait's width,
/// so a landscape window shows the course as large against its height as a portrait one against its
/// width, from a lower, farther seat that keeps the basket and the marker in view. The follow camera always looks at
/// the thrown object from its offset; when the basket would stand off the window's edge (after a
/// continue, the object is put back where it fell sideways), this leans the offset sideways, away
/// from the basket, just far enough that the basket and the aim's starting point fit the window.
/// The camera's own easing carries it there. In flight the lean holds.
/// </summary>
public sealed class CameraFraming : Component
{
    /// <summary>The farthest the camera leans, in world units.</summary>
    public const float MaxLean = 30f;
    private const float LeanStep = 0.25f;
    /// <summary>What must stay clear of the window's side edges, as a share of its width.</summary>
    private const float Margin = 0.05f;

    public CameraFollow Follow { get; set; } = null!;
    public Camera Camera { get; set; } = null!;
    /// <summary>Where the camera sits from the object in a portrait window.</summary>
    public Vector3 Offset { get; set; }
    /// <summary>Where it sits in a square or wider window.</summary>
    public Vector3 WideOffset { get; set; }

    /// <summary>How far ahead of the resting object the next aim starts (see <see cref="AimTargetCarrier"/>).</summary>
    public float AimLead { get; set; } = 5f;

    private Vector3 framedObject, framedBasket, offsetNow;
    private UiViewport framedViewport;
    private bool framed;

    /// <summary>The sideways lean now asked of the follow camera.</summary>
    public float Lean { get; private set; }

    /// <summary>The vertical field of view of the reference portrait window, in degrees.</summary>
    public float PortraitFieldOfView { get; set; } = 60f;

    /// <summary>Width over height of the reference portrait window, whose width sets how much of the course a window's shorter side spans.</summary>
    public float PortraitAspect { get; set; } = 9f / 16f;

    /// <summary>
    /// The vertical field of view for a window of this shape: a window's shorter side spans what the
    /// reference portrait's width spans, so the course is as large against a landscape window's height
    /// as against a portrait window's width. From the portrait shape to the square, the view keeps its
    /// width and narrows its height; a wider window keeps the square's height.
    /// </summary>
    public float FieldOfViewFor(float aspect)
    {
        if (aspect <= PortraitAspect) return PortraitFieldOfView;
        float shorterOverHeight = MathF.Min(1f, aspect);
        float halfTan = MathF.Tan(PortraitFieldOfView * 0.5f * Mathx.Deg2Rad) * PortraitAspect / shorterOverHeight;
        return 2f * MathF.Atan(halfTan) * Mathx.Rad2Deg;
    }

    /// <summary>
    /// The offset for a window of this shape: <see cref="Offset"/> in the portrait shape, going over to
    /// <see cref="WideOffset"/> by the square. The narrower view of a wide window sees less of the
    /// course ahead; the lower, farther camera of the wide offset keeps the live basket and the
    /// marker in view there.
    /// </summary>
    public Vector3 OffsetFor(float aspect) =>
        Vector3.Lerp(Offset, WideOffset, Math.Clamp((aspect - PortraitAspect) / (1f - PortraitAspect), 0f, 1f));

    protected override void Update()
    {
        var viewport = Scene.Viewport;
        float aspect = viewport.PixelWidth / (float)viewport.PixelHeight;
        Camera.FieldOfView = FieldOfViewFor(aspect);
        offsetNow = OffsetFor(aspect);
        var followed = CameraFollow.target;
        var basket = HitIntoTheBasket.instance;
        if (followed is null || followed.GameObject.IsDestroyed || !GameObject.Exists(basket)) return;
        if (BallPurchaseManager.rbBall_m is { IsKinematic: false }) return;
        var at = followed.Position;
        var basketAt = basket!.Transform.Position;
        if (framed && at == framedObject && basketAt == framedBasket && viewport == framedViewport) return;
        (framedObject, framedBasket, framedViewport, framed) = (at, basketAt, viewport, true);

        float away = basketAt.X >= at.X ? -1f : 1f;
        Lean = 0f;
        for (float lean = 0f; lean <= MaxLean; lean += LeanStep)
        {
            Lean = away * lean;
            if (Fits(basket, at, Lean, viewport)) break;
        }
        Follow.offset = offsetNow + new Vector3(Lean, 0f, 0f);
    }

    /// <summary>Whether, seen from the offset leaned this far, the basket and the aim's start lie within the window's sides.</summary>
    private bool Fits(GameObject basket, Vector3 at, float lean, in UiViewport viewport)
    {
        var position = at + offsetNow + new Vector3(lean, 0f, 0f);
        var rotation = Mathx.LookRotation(at - position, Vector3.UnitY);
        float fov = Camera.FieldOfViewFor(viewport.PixelWidth / (float)viewport.PixelHeight);
        float left = viewport.Width * Margin, right = viewport.Width * (1f - Margin);
        if (!ScreenExtent.TryMeasure(basket, position, rotation, fov, Camera.Near, viewport, out var extent)) return false;
        if (extent.X < left || extent.Right > right) return false;
        var aim = Camera.Project(at + new Vector3(0f, 0f, AimLead), position, rotation, fov, Camera.Near, viewport);
        return aim is { } p && p.X >= left && p.X <= right;
    }
}
