using System.Numerics;
using HoopHop.Platform.Scenes;
namespace HoopHop.Interface;

/// <summary>
/// Bounces a UI object up and down on real time, so it moves while game time stands still (in an
/// overlay): a hop of <see cref="Height"/> canvas pixels every <see cref="Period"/> seconds, squashed a
/// little where it lands.
/// </summary>
public sealed class RealTimeBounce : Component
{
    public float Height { get; set; } = 120f;
    public float Period { get; set; } = 0.9f;

    private Vector3 rest;
    private Vector3 restScale;
    private bool hasRest;

    // The rest pose is taken once: taken again at each showing, it would start from wherever the
    // last showing left the object in mid-air.
    protected override void Start()
    {
        rest = Transform.LocalPosition;
        restScale = Transform.LocalScale;
        hasRest = true;
    }

    protected override void OnDisable()
    {
        if (GameObject.IsDestroyed || !hasRest) return;
        Transform.LocalPosition = rest;
        Transform.LocalScale = restScale;
    }

    protected override void Update()
    {
        double phase = Scene.Time.RealNow / Period;
        float t = (float)(phase - Math.Floor(phase));
        float lift = 4f * t * (1f - t);   // 0 on the ground, 1 at the top
        Transform.LocalPosition = rest - new Vector3(0f, Height * lift, 0f);
        float squash = lift < 0.15f ? 1f - (0.15f - lift) : 1f;
        Transform.LocalScale = new Vector3(restScale.X * (2f - squash), restScale.Y * squash, restScale.Z);
    }
}
