using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Feedback;

/// <summary>A quick swell of a counter's icon and number when it goes up; the layout stays as it is.</summary>
public sealed class CounterPop : Component
{
    public Transform Icon { get; set; } = null!;
    public UiText Number { get; set; } = null!;
    public float Seconds { get; set; } = 0.35f;
    private float baseFontSize;
    private float age = -1f;

    protected override void Start() => baseFontSize = Number.FontSize;

    public void Pop() => age = 0f;

    public bool Popping => age >= 0f;

    protected override void Update()
    {
        if (age < 0f) return;
        age += Scene.Time.DeltaTime;
        float k = Math.Min(age / Seconds, 1f);
        float swell = k < 1f ? 1f + 0.45f * MathF.Sin(MathF.PI * k) : 1f;
        Icon.LocalScale = new Vector3(swell, swell, 1f);
        Number.FontSize = baseFontSize * (1f + (swell - 1f) * 0.6f);
        if (k >= 1f) age = -1f;
    }
}
