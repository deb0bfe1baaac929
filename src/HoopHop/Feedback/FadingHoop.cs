using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
namespace HoopHop.Feedback;

/// <summary>
/// A look-alike of a scored basket, standing in for it the moment the real one is gone: its net
/// gives under the ball, then it shrinks and fades out. It only looks; it touches nothing.
/// </summary>
public sealed class FadingHoop : Component
{
    public float Seconds { get; set; } = 0.45f;
    public NetSway Sway { get; set; } = null!;
    private readonly List<(Material Material, Color Color)> looks = new();
    private float age = -1f;

    /// <summary>Collects the colours to fade, once the look has been built under this object.</summary>
    public void TakeLooks()
    {
        foreach (var child in Transform.Children) Collect(child);
    }

    private void Collect(Transform t)
    {
        if (t.GameObject.GetComponent<MeshRenderer>() is { Material: { } m }) looks.Add((m, m.MainColor));
        foreach (var child in t.Children) Collect(child);
    }

    /// <summary>Stands in for a basket just scored at this pose.</summary>
    public void Show(Vector3 position, Quaternion rotation)
    {
        Transform.Position = position;
        Transform.Rotation = rotation;
        Transform.LocalScale = Vector3.One;
        for (int i = 0; i < looks.Count; i++) looks[i].Material.MainColor = looks[i].Color;
        age = 0f;
        GameObject.SetActive(true);
        Sway.Kick(1f);
    }

    public bool Showing => age >= 0f;

    protected override void Update()
    {
        if (age < 0f) return;
        age += Scene.Time.DeltaTime;
        float k = age / Seconds;
        if (k >= 1f)
        {
            age = -1f;
            GameObject.SetActive(false);
            return;
        }
        // Holds for a moment while the net gives, then sinks into itself.
        float shrink = k < 0.3f ? 0f : (k - 0.3f) / 0.7f;
        Transform.LocalScale = Vector3.One * (1f - 0.6f * shrink * shrink);
        float alpha = 1f - shrink;
        for (int i = 0; i < looks.Count; i++) looks[i].Material.MainColor = looks[i].Color.WithAlpha(looks[i].Color.A * alpha);
    }
}
