using System.Numerics;

namespace HoopHop.Platform.Input;

/// <summary>
/// What a host wrote into the raw input for one frame: the pointer's new presses and releases and where
/// it is, the keys and the pad as held and as pressed since the last frame, and the window. Read from
/// the input at the start of a frame it records the frame; written back into a fresh input it replays
/// it, and the router then hands the game and the UI exactly what they had. Reused frame after frame.
/// </summary>
public sealed class InputFrame
{
    /// <summary>The most presses and releases one frame keeps, as many as the input queues.</summary>
    public const int MaxEvents = 64;

    private readonly PointerEvent[] events = new PointerEvent[MaxEvents];

    public Vector2 PointerPosition { get; set; }
    public int EventCount { get; private set; }
    public ulong KeysHeld { get; set; }
    public ulong KeysPressed { get; set; }
    public bool PadConnected { get; set; }
    public uint PadHeld { get; set; }
    public uint PadPressed { get; set; }
    public float PadX { get; set; }
    public float PadY { get; set; }
    public bool Focused { get; set; } = true;
    public bool Minimized { get; set; }
    public int Width { get; set; }
    public int Height { get; set; }

    public PointerEvent Event(int index) =>
        (uint)index < (uint)EventCount ? events[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public void ClearEvents() => EventCount = 0;

    /// <summary>Adds a press or release; false when the frame holds <see cref="MaxEvents"/> already.</summary>
    public bool AddEvent(PointerEvent e)
    {
        if (EventCount == MaxEvents) return false;
        events[EventCount++] = e;
        return true;
    }

    /// <summary>
    /// Reads the frame the host has just written. <paramref name="seenEvents"/> is the input's event count
    /// at the last read: the presses queued since then are this frame's (those left from an earlier frame
    /// were recorded there).
    /// </summary>
    public void CaptureFrom(InputState raw, ref long seenEvents)
    {
        ArgumentNullException.ThrowIfNull(raw);
        long fresh = Math.Min(raw.PointerEventCount - seenEvents, raw.QueuedPointerEvents);
        seenEvents = raw.PointerEventCount;
        EventCount = 0;
        for (int i = raw.QueuedPointerEvents - (int)Math.Max(0, fresh); i < raw.QueuedPointerEvents; i++) AddEvent(raw.QueuedPointerEvent(i));
        PointerPosition = raw.PointerPosition;
        KeysHeld = raw.Keyboard.HeldMask;
        KeysPressed = raw.Keyboard.ReportedMask;
        var pad = raw.Gamepad;
        PadConnected = pad.Connected;
        PadHeld = pad.HeldMask;
        PadPressed = pad.ReportedMask;
        PadX = pad.LeftX;
        PadY = pad.LeftY;
        Focused = raw.Window.Focused;
        Minimized = raw.Window.Minimized;
        Width = raw.Window.Width;
        Height = raw.Window.Height;
    }

    /// <summary>Writes the frame into the input as its host did.</summary>
    public void ApplyTo(InputState raw)
    {
        ArgumentNullException.ThrowIfNull(raw);
        for (int i = 0; i < EventCount; i++) raw.AddPointerEvent(events[i].Kind, events[i].Position);
        raw.PointerPosition = PointerPosition;
        raw.Keyboard.SetMasks(KeysHeld, KeysPressed);
        var pad = raw.Gamepad;
        pad.Connected = PadConnected;
        pad.SetMasks(PadHeld, PadPressed);
        pad.LeftX = PadX;
        pad.LeftY = PadY;
        raw.Window.Focused = Focused;
        raw.Window.Minimized = Minimized;
        raw.Window.Width = Width;
        raw.Window.Height = Height;
    }

    /// <summary>Whether this frame only goes on from <paramref name="previous"/>: no new press, the same held state and window.</summary>
    public bool Continues(InputFrame previous)
    {
        ArgumentNullException.ThrowIfNull(previous);
        return EventCount == 0 && KeysPressed == 0 && PadPressed == 0
            && PointerPosition == previous.PointerPosition && KeysHeld == previous.KeysHeld
            && PadConnected == previous.PadConnected && PadHeld == previous.PadHeld
            && PadX.Equals(previous.PadX) && PadY.Equals(previous.PadY)
            && Focused == previous.Focused && Minimized == previous.Minimized
            && Width == previous.Width && Height == previous.Height;
    }

    public void CopyFrom(InputFrame other)
    {
        ArgumentNullException.ThrowIfNull(other);
        EventCount = 0;
        for (int i = 0; i < other.EventCount; i++) AddEvent(other.events[i]);
        PointerPosition = other.PointerPosition;
        KeysHeld = other.KeysHeld;
        KeysPressed = other.KeysPressed;
        PadConnected = other.PadConnected;
        PadHeld = other.PadHeld;
        PadPressed = other.PadPressed;
        PadX = other.PadX;
        PadY = other.PadY;
        Focused = other.Focused;
        Minimized = other.Minimized;
        Width = other.Width;
        Height = other.Height;
    }
}
