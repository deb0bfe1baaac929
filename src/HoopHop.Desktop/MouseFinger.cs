using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Desktop;

/// <summary>
/// The mouse as one finger. A press that lands on a UI button presses it and belongs to the UI
/// until release; any other press becomes touches in window pixels with y up.
/// </summary>
internal sealed class MouseFinger
{
    private bool wasDown;
    private bool pressOwnedByUi;
    private Vector2 lastPosition;

    /// <summary>
    /// Sets this frame's touches from the button state and the mouse position (window pixels, y down).
    /// </summary>
    public void Update(Scene scene, in Letterbox letterbox, bool down, Vector2 mouse, float windowHeight)
    {
        var input = scene.Input;
        var position = new Vector2(mouse.X, windowHeight - mouse.Y);
        if (down && !wasDown)
        {
            var button = TopmostButton(scene.Components, letterbox.WindowToCanvas(mouse));
            pressOwnedByUi = button is not null;
            if (button is not null)
            {
                input.Clear();
                button.Press();
            }
            else input.SetSingle(new Touch(0, TouchPhase.Began, position));
        }
        else if (down)
        {
            if (pressOwnedByUi) input.Clear();
            else input.SetSingle(new Touch(0, position == lastPosition ? TouchPhase.Stationary : TouchPhase.Moved, position));
        }
        else if (wasDown && !pressOwnedByUi)
        {
            input.SetSingle(new Touch(0, TouchPhase.Ended, position));
        }
        else
        {
            input.Clear();
        }
        wasDown = down;
        if (!down) pressOwnedByUi = false;
        lastPosition = position;
    }

    /// <summary>The pressable button drawn on top at that canvas point: the last one in component order.</summary>
    public static UiButton? TopmostButton(IReadOnlyList<Component> components, Vector2 canvasPoint)
    {
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is UiButton { IsActiveAndEnabled: true, Interactable: true } b && b.Contains(canvasPoint))
                return b;
        return null;
    }
}
