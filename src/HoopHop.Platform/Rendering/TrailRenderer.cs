using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.Rendering;

/// <summary>
/// A fading ribbon behind a moving object: the positions of the last <see cref="Time"/> seconds,
/// coloured from <see cref="StartColor"/> at the head to <see cref="EndColor"/> at the tail.
/// </summary>
public sealed class TrailRenderer : Component
{
    public const int Capacity = 128;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] times = new double[Capacity];
    private int head;
    private int count;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0f);
    public float Time { get; set; } = 0.5f;
    public float Width { get; set; } = 0.2f;
    /// <summary>The object whose path is drawn; the trail's own object when null.</summary>
    public Transform? Follow { get; set; }

    public int PointCount => count;

    /// <summary>The i-th point from the newest (0) to the oldest.</summary>
    public Vector3 GetPoint(int i) => points[(head - 1 - i + Capacity * 2) % Capacity];

    protected internal override void OnEnable() => count = 0;

    private int teleportsSeen;

    /// <summary>
    /// Adds the head's drawn position. A changed <paramref name="teleports"/> count means the
    /// followed object was put somewhere new, and the ribbon starts again there instead of streaking.
    /// </summary>
    internal void Sample(double now, Vector3 position, int teleports)
    {
        if (teleports != teleportsSeen)
        {
            teleportsSeen = teleports;
            count = 0;
        }
        while (count > 0 && now - times[(head - count + Capacity) % Capacity] > Time) count--;
        if (count > 0 && Vector3.DistanceSquared(GetPoint(0), position) < 1e-6f) return;
        points[head] = position;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }
}
