using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;

namespace HoopHop.Feedback;

/// <summary>
/// A soft dark disc on the floor under the thrown object, smaller and fainter the higher it flies.
/// The disc hangs under the object (so it is drawn wherever the object is drawn) but stays flat on
/// the floor; this component sits apart, so it keeps working whichever object is thrown.
/// Runs after the throw's spin in the frame, so it sees the object's final turn.
/// </summary>
public sealed class BlobShadow : Component
{
    public Transform Disc { get; set; } = null!;
    public float FloorY { get; set; }
    public float Radius { get; set; } = 0.3f;
    public Material Look { get; set; } = null!;
    public Color Color { get; set; }

    protected override void Update()
    {
        var thrown = BallPurchaseManager.Texture_m;
        if (thrown is null || thrown.IsDestroyed) return;
        if (Disc.Parent != thrown.Transform) Disc.SetParent(thrown.Transform);
        var p = thrown.Transform.Position;
        float height = MathF.Max(0f, p.Y - FloorY);
        var undo = Quaternion.Inverse(thrown.Transform.Rotation);
        Disc.LocalRotation = undo;
        Disc.LocalPosition = Vector3.Transform(new Vector3(0f, FloorY + 0.02f - p.Y, 0f), undo);
        float nearness = 1f / (1f + height * 0.35f);
        float size = Radius * (0.6f + 0.6f * nearness);
        Disc.LocalScale = new Vector3(size, 1f, size);
        Look.MainColor = Color.WithAlpha(Color.A * (0.35f + 0.65f * nearness));
    }
}
