namespace HoopHop.Platform.Input;

public enum GamepadButton
{
    A, B, X, Y,
    Start, Back,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    LeftShoulder, RightShoulder,
}

/// <summary>The first gamepad: whether one is plugged in, its buttons and its left stick.</summary>
public sealed class GamepadInput
{
    private static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Length;
    private readonly bool[] held = new bool[ButtonCount];
    private readonly bool[] heldBefore = new bool[ButtonCount];
    private readonly bool[] reported = new bool[ButtonCount];
    private readonly bool[] pressed = new bool[ButtonCount];

    public bool Connected { get; set; }

    /// <summary>The left stick, each axis in -1..1; +y is down the stick (towards the player).</summary>
    public float LeftX { get; set; }
    public float LeftY { get; set; }

    public void SetHeld(GamepadButton button, bool down) => held[(int)button] = down;

    public void ReportPress(GamepadButton button) => reported[(int)button] = true;

    public bool IsHeld(GamepadButton button) => held[(int)button];

    public bool WasPressed(GamepadButton button) => pressed[(int)button];

    /// <summary>Some button went down since the previous frame, whether or not the UI used its press.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>The button's press was used up by the UI this frame; the game does not see it.</summary>
    internal void Consume(GamepadButton button) => pressed[(int)button] = false;

    /// <summary>Every press of this frame was used up by the UI.</summary>
    internal void ConsumeAll() => Array.Clear(pressed);

    /// <summary>The buttons held, one bit a button by its number.</summary>
    public uint HeldMask => Mask(held);

    /// <summary>The presses reported since the last frame, one bit a button.</summary>
    public uint ReportedMask => Mask(reported);

    /// <summary>Host side, all at once: what is held and what was pressed since the last frame.</summary>
    public void SetMasks(uint heldButtons, uint reportedButtons)
    {
        for (int i = 0; i < ButtonCount; i++)
        {
            held[i] = (heldButtons >> i & 1) != 0;
            reported[i] = (reportedButtons >> i & 1) != 0;
        }
    }

    private static uint Mask(bool[] buttons)
    {
        uint mask = 0;
        for (int i = 0; i < ButtonCount; i++)
            if (buttons[i]) mask |= 1u << i;
        return mask;
    }

    internal void ResetFrameMemory()
    {
        Array.Clear(heldBefore);
        Array.Clear(pressed);
        AnyPressed = false;
    }

    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(reported);
        LeftX = LeftY = 0f;
    }

    internal void BeginFrame()
    {
        AnyPressed = false;
        for (int i = 0; i < ButtonCount; i++)
        {
            pressed[i] = Connected && (reported[i] || (held[i] && !heldBefore[i]));
            AnyPressed |= pressed[i];
            reported[i] = false;
            heldBefore[i] = held[i];
        }
    }
}
