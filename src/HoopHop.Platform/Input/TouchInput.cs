using System.Numerics;

namespace HoopHop.Platform.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// A finger on the screen in this frame; positions in UI units (a pixel of the 540 x 960 design, the
/// UI's scale in any other window), x right, y up.
/// </summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position);

/// <summary>The touches of the current frame, as the host reports them.</summary>
public sealed class TouchInput
{
    private readonly Touch[] touches = new Touch[4];

    public int TouchCount { get; private set; }

    public Touch GetTouch(int index) =>
        index >= 0 && index < TouchCount ? touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Replaces this frame's touches with a single finger.</summary>
    public void SetSingle(Touch touch)
    {
        touches[0] = touch;
        TouchCount = 1;
    }

    public void Clear() => TouchCount = 0;
}
