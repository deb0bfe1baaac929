namespace HoopHop.Platform;

/// <summary>The game's view: the object's pose with a vertical field of view.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.1f;
    public float Far { get; set; } = 200f;

    protected internal override void Awake() => Scene.MainCamera ??= this;
}
