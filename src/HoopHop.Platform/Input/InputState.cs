using System.Numerics;

namespace HoopHop.Platform.Input;

public enum PointerEventKind : byte { Down, Up, Cancel }

/// <summary>A press, release or system cancel of the pointer, where it happened.</summary>
/// <param name="Position">UI units with y up from the window's bottom edge, as the game's touches are (see <see cref="UiViewport"/>).</param>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// The raw input a host writes before each frame: the pointer (its position and every press and
/// release in order, however short), the keyboard and the gamepad. The frame's first step routes it
/// to the UI and the game; nothing else reads it.
/// </summary>
public sealed class InputState
{
    private const int EventCapacity = 64;
    private readonly PointerEvent[] events = new PointerEvent[EventCapacity];
    private int first, count;

    /// <summary>Where the pointer is now, in UI units with y up.</summary>
    public Vector2 PointerPosition { get; set; }

    public KeyboardInput Keyboard { get; } = new();
    public GamepadInput Gamepad { get; } = new();
    public WindowState Window { get; } = new();

    /// <summary>
    /// True while a screen that blocks input is on top: its buttons have the key and gamepad focus,
    /// and the arrows, Enter, Space and the pad's A are the UI's, not the game's.
    /// </summary>
    public bool KeysToUi { get; internal set; }

    /// <summary>Every press, release and cancel ever queued, so the game can tell that something happened.</summary>
    public long PointerEventCount { get; private set; }

    /// <summary>Queues a press, release or cancel; the oldest is dropped when a host floods the queue.</summary>
    public void AddPointerEvent(PointerEventKind kind, Vector2 position)
    {
        if (count == EventCapacity)
        {
            first = (first + 1) % EventCapacity;
            count--;
        }
        events[(first + count) % EventCapacity] = new PointerEvent(kind, position);
        count++;
        PointerEventCount++;
        PointerPosition = position;
    }

    /// <summary>Presses and releases queued and not yet routed.</summary>
    public int QueuedPointerEvents => count;

    /// <summary>The queued event at <paramref name="index"/>, oldest first.</summary>
    public PointerEvent QueuedPointerEvent(int index) =>
        (uint)index < (uint)count ? events[(first + index) % EventCapacity] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Drops what is queued and not yet routed.</summary>
    internal void DropPendingPointerEvents()
    {
        first = 0;
        count = 0;
    }

    /// <summary>Forgets what the earlier frames held and pressed, as at the start of a new process; what the host reports now stays.</summary>
    internal void ResetFrameMemory()
    {
        Keyboard.ResetFrameMemory();
        Gamepad.ResetFrameMemory();
        KeysToUi = false;
    }

    internal bool TryPeekPointerEvent(out PointerEvent e)
    {
        e = count > 0 ? events[first] : default;
        return count > 0;
    }

    internal void DropPointerEvent()
    {
        if (count == 0) return;
        first = (first + 1) % EventCapacity;
        count--;
    }
}
