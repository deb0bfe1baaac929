using Raylib_cs;

namespace HoopHop.Desktop.Input;

/// <summary>Where the left button's presses and releases come from, in the order they happened.</summary>
internal interface IPointerButtonSource
{
    void Poll(List<bool> transitions);
}

/// <summary>The window library's own view of the button, sampled once a frame: the fallback off X11.</summary>
internal sealed class SampledButtons : IPointerButtonSource
{
    private bool wasDown;

    public void Poll(List<bool> transitions)
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != wasDown) transitions.Add(down);
        wasDown = down;
    }
}
