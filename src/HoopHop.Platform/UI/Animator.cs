/*
 * Drives a looping or one-shot motion from a clock of game time, so it freezes while game time is
 * held. Each Update computes the pose afresh from a captured rest pose, so nothing accumulates,
 * but outside changes to the animated property are overwritten. OnEnable resets the clock and the
 * capture flag, and OnDisable restores the pose.
 */
using System.Numerics;
using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.UI;

public enum AnimationKind { Pulse, Bob, SwipeHint, PopIn, Spin }

/// <summary>
/// A small looping animation of the object's local transform. Disabling the component stops it
/// and puts the object back as it was.
/// </summary>
public sealed class Animator : Component
{
    private Vector3 restPosition;
    private Vector3 restScale;
    private Quaternion restRotation;
    private float clock;
    private bool hasRest;

    public AnimationKind Kind { get; set; } = AnimationKind.Pulse;
    public float Amplitude { get; set; } = 0.08f;
    public float Period { get; set; } = 1f;

    protected internal override void OnEnable()
    {
        hasRest = false;
        clock = 0f;
    }

    protected internal override void OnDisable()
    {
        // Without a captured pose the rest fields may be stale or zero, and writing them could
        // collapse the scale.
        if (GameObject.IsDestroyed || !hasRest) return;
        hasRest = false;
        Transform.LocalPosition = restPosition;
        Transform.LocalScale = restScale;
        Transform.LocalRotation = restRotation;
    }

    protected internal override void Update()
    {
        if (!hasRest)
        {
            // The rest pose is taken on the first animated frame, after the scene has placed the object.
            restPosition = Transform.LocalPosition;
            restScale = Transform.LocalScale;
            restRotation = Transform.LocalRotation;
            hasRest = true;
        }
        clock += Scene.Time.DeltaTime;
        float phase = clock / Period;
        float wave = MathF.Sin(phase * MathF.Tau);
        switch (Kind)
        {
            case AnimationKind.Pulse:
                Transform.LocalScale = restScale * (1f + Amplitude * wave);
                break;
            case AnimationKind.Bob:
                Transform.LocalPosition = restPosition + new Vector3(0, Amplitude * wave, 0);
                break;
            case AnimationKind.SwipeHint:
                // Abs makes the dip come at both ends of the swing: with Amplitude 0.08, x reaches
                // ±0.08 and y is -0.04 at each.
                Transform.LocalPosition = restPosition + new Vector3(Amplitude * wave, -Amplitude * 0.5f * MathF.Abs(wave), 0);
                break;
            case AnimationKind.PopIn:
                // Clamping ends the pop after one Period, leaving the object at its rest scale.
                float t = MathF.Min(clock / Period, 1f);
                // Halfway through, Amplitude 0.08 gives 0.5 * 1.08 = 0.54 of the rest scale.
                float overshoot = 1f + Amplitude * MathF.Sin(t * MathF.PI);
                Transform.LocalScale = restScale * (t * overshoot);
                break;
            case AnimationKind.Spin:
                // Multiplying on the right turns the object about its own rest Y axis, once per
                // Period; Amplitude plays no part.
                Transform.LocalRotation = restRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, phase * MathF.Tau);
                break;
        }
    }
}
