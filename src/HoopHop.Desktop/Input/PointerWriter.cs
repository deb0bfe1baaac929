using System.Numerics;
using HoopHop.Platform.Input;
using HoopHop.Platform.UI;

namespace HoopHop.Desktop.Input;

/// <summary>
/// Writes the mouse into the game's raw input as one finger: its position in UI units (y up) and
/// each press and release in the order they came. A press counts only over the window; the release
/// that ends it always does.
/// </summary>
internal sealed class PointerWriter
{
    private bool down;

    public void Write(InputState raw, in UiViewport viewport, Vector2 mouseInWindow, bool cursorInWindow, List<bool> transitions)
    {
        var position = viewport.PixelToPointer(mouseInWindow);
        raw.PointerPosition = position;
        for (int i = 0; i < transitions.Count; i++)
        {
            if (transitions[i] && !down && cursorInWindow)
            {
                raw.AddPointerEvent(PointerEventKind.Down, position);
                down = true;
            }
            else if (!transitions[i] && down)
            {
                raw.AddPointerEvent(PointerEventKind.Up, position);
                down = false;
            }
        }
        transitions.Clear();
    }

    /// <summary>The window lost the mouse (minimised, focus gone): a held press ends as the system's cancel.</summary>
    public void Cancel(InputState raw)
    {
        if (!down) return;
        raw.AddPointerEvent(PointerEventKind.Cancel, raw.PointerPosition);
        down = false;
    }
}
