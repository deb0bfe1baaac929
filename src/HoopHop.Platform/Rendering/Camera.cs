using System.Numerics;
using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.Rendering;

/// <summary>The game's view: the object's pose with a vertical field of view.</summary>
public sealed class Camera : Component
{
    private Vector3 stepStartPosition;
    private Quaternion stepStartRotation = Quaternion.Identity;
    private bool hasStepStart;

    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;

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
