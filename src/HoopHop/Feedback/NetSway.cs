using System.Numerics;
using HoopHop.Platform.Scenes;
namespace HoopHop.Feedback;

/// <summary>
/// Makes a basket's net give when something drops through or strikes the rim: it stretches
/// down and swings, and settles again within a second.
/// </summary>
public sealed class NetSway : Component
{
    public Transform Net { get; set; } = null!;
    private float amplitude;
    private float phase;

    /// <summary>Sets the net moving; 1 is a ball dropping straight through.</summary>
    public void Kick(float strength)
    {
        if (strength <= amplitude) return;
        amplitude = Math.Min(strength, 1.2f);
        phase = 0f;
    }

    /// <summary>A basket taken out of play drops its swing: reused, it hangs still.</summary>
    protected override void OnDisable() => amplitude = 0f;

    protected override void Update()
    {
        if (amplitude <= 0f) return;
        float dt = Scene.Time.DeltaTime;
        phase += dt * 17f;
        amplitude *= MathF.Exp(-dt * 4.5f);
        if (amplitude < 0.01f) amplitude = 0f;
        float swing = MathF.Sin(phase) * amplitude;
        // Stretching down as the ball pulls through, pinching in, and swinging side to side.
        float stretch = 1f + 0.45f * amplitude * (0.5f + 0.5f * MathF.Cos(phase * 0.5f));
        Net.LocalScale = new Vector3(1f - 0.12f * amplitude, stretch, 1f - 0.12f * amplitude);
        Net.LocalRotation = Quaternion.CreateFromYawPitchRoll(0f, swing * 0.12f, swing * 0.18f);
    }
}
