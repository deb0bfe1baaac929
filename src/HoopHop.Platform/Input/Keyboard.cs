namespace HoopHop.Platform.Input;

/// <summary>
/// The keys of a keyboard, whatever a game binds them to; hosts map their own key codes onto these.
/// The letters, the digits and the function keys each run in order, so a host can map them by offset.
/// </summary>
public enum Key
{
    None,
    Escape, Enter, Space, Tab, Backspace,
    Up, Down, Left, Right,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    LeftShift, RightShift, LeftAlt, RightAlt, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Keys held and keys pressed. A host sets what is held each frame and reports every press as it
/// comes, so a key tapped within one frame is still seen as pressed in the next one.
/// </summary>
public sealed class KeyboardInput
{
    private static readonly int KeyCount = CountKeys();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldBefore = new bool[KeyCount];
    private readonly bool[] heldTheFrameBefore = new bool[KeyCount];
    private readonly bool[] reported = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] keptFromScreens = new bool[KeyCount];

    private static int CountKeys()
    {
        int count = Enum.GetValues<Key>().Length;
        // The masks that record a run hold one bit a key.
        if (count > 64) throw new InvalidOperationException("more keys than a key mask holds");
        return count;
    }

    /// <summary>Host side: whether the key is down now.</summary>
    public void SetHeld(Key key, bool down) => held[(int)key] = down;

    /// <summary>Host side: the key went down since the last frame, however briefly.</summary>
    public void ReportPress(Key key) => reported[(int)key] = true;

    public bool IsHeld(Key key) => held[(int)key];

    /// <summary>The key went down since the previous frame.</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    /// <summary>Some key went down since the previous frame, whether or not the UI used its press.</summary>
    public bool AnyPressed { get; private set; }

    /// <summary>A key the game answers on every screen (a mute key): no screen uses up its press, not even one that takes every key.</summary>
    public void KeepFromScreens(Key key) => keptFromScreens[(int)key] = true;

    /// <summary>The key's press was used up by the UI this frame; the game does not see it.</summary>
    internal void Consume(Key key)
    {
        if (!keptFromScreens[(int)key]) pressed[(int)key] = false;
    }

    /// <summary>Every press of this frame was used up by the UI, but those of the keys kept from the screens.</summary>
    internal void ConsumeAll()
    {
        for (int i = 0; i < KeyCount; i++)
            if (!keptFromScreens[i]) pressed[i] = false;
    }

    // A modifier that was down at any time since the last frame counts as held: a quick Alt+Enter can
    // put the Alt's press in one frame and the Enter with the Alt's release in the next.
    public bool ShiftHeld => Down(Key.LeftShift) || Down(Key.RightShift);
    public bool AltHeld => Down(Key.LeftAlt) || Down(Key.RightAlt);

    private bool Down(Key key) => IsHeld(key) || WasPressed(key) || heldTheFrameBefore[(int)key];

    /// <summary>Turns this frame's reports and held keys into the pressed set the frame reads.</summary>
    internal void BeginFrame()
    {
        AnyPressed = false;
        for (int i = 0; i < KeyCount; i++)
        {
            pressed[i] = reported[i] || (held[i] && !heldBefore[i]);
            AnyPressed |= pressed[i];
            reported[i] = false;
            heldTheFrameBefore[i] = heldBefore[i];
            heldBefore[i] = held[i];
        }
    }

    /// <summary>The keys held, one bit a key by its number (every key fits in 64 bits).</summary>
    public ulong HeldMask => Mask(held);

    /// <summary>The presses reported since the last frame, one bit a key.</summary>
    public ulong ReportedMask => Mask(reported);

    /// <summary>Host side, all at once: what is held and what was pressed since the last frame, as the two masks give them.</summary>
    public void SetMasks(ulong heldKeys, ulong reportedKeys)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            held[i] = (heldKeys >> i & 1) != 0;
            reported[i] = (reportedKeys >> i & 1) != 0;
        }
    }

    private static ulong Mask(bool[] keys)
    {
        ulong mask = 0;
        for (int i = 0; i < KeyCount; i++)
            if (keys[i]) mask |= 1UL << i;
        return mask;
    }

    internal void ResetFrameMemory()
    {
        Array.Clear(heldBefore);
        Array.Clear(heldTheFrameBefore);
        Array.Clear(pressed);
        AnyPressed = false;
    }

    public void ReleaseAll()
    {
        Array.Clear(held);
        Array.Clear(reported);
        Array.Clear(heldTheFrameBefore);
    }
}
