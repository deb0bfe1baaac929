using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;

namespace HoopHop.Throwing;

/// <summary>
/// Carries the aiming target along with the thrown object between throws: whenever the object
/// comes to rest somewhere new, the next aim starts <see cref="Lead"/> units ahead of it, at its height.
/// </summary>
public sealed class AimTargetCarrier : Component
{
    public float Lead { get; set; } = 5f;
    private Vector3 lastRest;
    private bool hasRest;

    protected override void Update()
    {
        var body = BallPurchaseManager.rbBall_m;
        if (body is null || body.GameObject.IsDestroyed || !body.IsKinematic) return;
        var rest = body.Position;
        if (hasRest && Vector3.DistanceSquared(rest, lastRest) < 1e-6f) return;
        lastRest = rest;
        hasRest = true;
        Transform.Position = rest + new Vector3(0, 0, Lead);
    }
}
