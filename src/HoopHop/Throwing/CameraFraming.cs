using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
using HoopHop.Shop;

namespace HoopHop.Throwing;

/// <summary>
/// Keeps the live basket and the aim in view while the player aims. The follow camera always looks at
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
    public Vector3 Offset { get; set; }

    /// <summary>How far ahead of the resting object the next aim starts (see <see cref="AimTargetCarrier"/>).</summary>
    public float AimLead { get; set; } = 5f;

    private Vector3 framedObject, framedBasket;
    private UiViewport framedViewport;
    private bool framed;

    /// <summary>The sideways lean now asked of the follow camera.</summary>
    public float Lean { get; private set; }

    protected override void Update()
    {
        var followed = CameraFollow.target;
        var basket = HitIntoTheBasket.instance;
        if (followed is null || followed.GameObject.IsDestroyed || !GameObject.Exists(basket)) return;
        if (BallPurchaseManager.rbBall_m is { IsKinematic: false }) return;
        var viewport = Scene.Viewport;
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
        Follow.offset = Offset + new Vector3(Lean, 0f, 0f);
    }

    /// <summary>Whether, seen from the offset leaned this far, the basket and the aim's start lie within the window's sides.</summary>
    private bool Fits(GameObject basket, Vector3 at, float lean, in UiViewport viewport)
    {
        var position = at + Offset + new Vector3(lean, 0f, 0f);
        var rotation = Mathx.LookRotation(at - position, Vector3.UnitY);
        float fov = Camera.FieldOfViewFor(viewport.PixelWidth / (float)viewport.PixelHeight);
        float left = viewport.Width * Margin, right = viewport.Width * (1f - Margin);
        if (!ScreenExtent.TryMeasure(basket, position, rotation, fov, Camera.Near, viewport, out var extent)) return false;
        if (extent.X < left || extent.Right > right) return false;
        var aim = Camera.Project(at + new Vector3(0f, 0f, AimLead), position, rotation, fov, Camera.Near, viewport);
        return aim is { } p && p.X >= left && p.X <= right;
    }
}
