using HoopHop.Platform.Input;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop.Input;

/// <summary>Everything the window delivered since the last frame, written into the game's raw input.</summary>
internal sealed class DesktopInput : IDisposable
{
    private readonly IPointerButtonSource buttons;
    private readonly PointerWriter pointer = new();
    private readonly List<bool> transitions = new(16);

    public DesktopInput()
    {
        buttons = (IPointerButtonSource?)X11RawButtons.Take() ?? new SampledButtons();
    }

    public void Update(InputState raw, in UiViewport viewport)
    {
        buttons.Poll(transitions);
        pointer.Write(raw, viewport, Raylib.GetMousePosition(), Raylib.IsCursorOnScreen(), transitions);
        KeyboardWriter.Write(raw.Keyboard);
        GamepadWriter.Write(raw.Gamepad);
    }

    /// <summary>The window went away: a held press ends as the system's cancel and no key stays held.</summary>
    public void Release(InputState raw)
    {
        pointer.Cancel(raw);
        raw.Keyboard.ReleaseAll();
        raw.Gamepad.ReleaseAll();
    }

    public void Dispose() => (buttons as IDisposable)?.Dispose();
}
