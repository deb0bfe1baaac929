using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Rendering;

/// <summary>The game's view: the object's pose with a vertical field of view.</summary>
public sealed class Camera : Component
{
    private Vector3 stepStartPosition;
    private Quaternion stepStartRotation = Quaternion.Identity;
    private bool hasStepStart;

    /// <summary>The vertical field of view in degrees, in a window at least <see cref="MinAspect"/> wide.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;

    /// <summary>
    /// Width over height of the narrowest view that keeps <see cref="FieldOfView"/>: a narrower window
    /// widens the vertical view so the view is never narrower across than at this shape. 0: no limit.
    /// </summary>
    public float MinAspect { get; set; }

    /// <summary>The vertical field of view drawn in a view of this shape (width over height).</summary>
    public float FieldOfViewFor(float aspect)
    {
        if (MinAspect <= 0f || aspect >= MinAspect || aspect <= 0f) return FieldOfView;
        float halfTan = MathF.Tan(FieldOfView * 0.5f * Mathx.Deg2Rad) * MinAspect / aspect;
        return 2f * MathF.Atan(halfTan) * Mathx.Rad2Deg;
    }

    /// <summary>Where a world point shows in the window now, in UI units (y down); null behind the camera.</summary>
    public Vector2? Project(Vector3 world, in UiViewport viewport) =>
        Project(world, Transform.Position, Transform.Rotation, FieldOfViewFor(viewport.PixelWidth / (float)viewport.PixelHeight), Near, viewport);

    /// <summary>A world point through a camera pose (looking along its +z, y up) into the window, in UI units (y down).</summary>
    public static Vector2? Project(Vector3 world, Vector3 position, Quaternion rotation, float fieldOfView, float near, in UiViewport viewport)
    {
        var view = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        if (view.Z <= near) return null;
        float t = MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = viewport.PixelWidth / (float)viewport.PixelHeight;
        float ndcX = view.X / (view.Z * t * aspect);
        float ndcY = view.Y / (view.Z * t);
        return new Vector2((1 + ndcX) / 2 * viewport.Width, (1 - ndcY) / 2 * viewport.Height);
    }

    protected internal override void Awake() => Scene.MainCamera ??= this;

    // Runs before the components after it on the camera's object, so it sees the pose each
    // physics step starts from; a follow behaviour then moves the camera within the step.
    protected internal override void FixedUpdate()
    {
        stepStartPosition = Transform.Position;
        stepStartRotation = Transform.Rotation;
        hasStepStart = true;
    }

    /// <summary>The pose to draw: <paramref name="alpha"/> of the way from the latest step's start to now.</summary>
    internal (Vector3 Position, Quaternion Rotation) DrawnPose(float alpha)
    {
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        if (!hasStepStart || alpha >= 1f) return (position, rotation);
        return (Vector3.Lerp(stepStartPosition, position, alpha), Quaternion.Slerp(stepStartRotation, rotation, alpha));
    }
}
