using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Throwing;

namespace HoopHop.Course;

/// <summary>
/// Keeps the blocks beside the course ahead of the player: a block left far behind the followed
/// object moves to the front of the strip.
/// </summary>
public sealed class Scenery : Component
{
    public float Spacing { get; set; } = 6f;
    public float Behind { get; set; } = 12f;
    private readonly List<Transform> blocks = new();

    public void Add(Transform block) => blocks.Add(block);

    protected override void Update()
    {
        var target = CameraFollow.target;
        if (target is null || target.GameObject.IsDestroyed || blocks.Count == 0) return;
        float z = target.Position.Z;
        float strip = Spacing * (blocks.Count / 2);
        foreach (var block in blocks)
        {
            var p = block.Position;
            if (p.Z < z - Behind) block.Position = new Vector3(p.X, p.Y, p.Z + strip);
        }
    }
}
