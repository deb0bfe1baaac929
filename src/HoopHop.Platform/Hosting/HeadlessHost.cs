using System.Numerics;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Hosting;

/// <summary>
/// Runs the game without a window in frames of exactly 1/60 s: scripted touches and taps through the
/// same input router a window uses, buttons tapped by name, and the last frame's draw lists, so a test
/// can play seconds in milliseconds. The window is 540 x 960 unless a test sets another size; touch
/// positions are UI units with y up (in the 540 x 960 window, canvas pixels).
/// Disposing it frees the scene's physics world.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public HeadlessHost(Action<Scene> builder)
    {
        Scene = new Scene(builder);
        Loop = new GameLoop(Scene);
        Scene.Load();
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public RenderFrame Frame => Loop.Frame;
    private InputState Raw => Scene.RawInput;

    /// <summary>Runs frames with no new input: a finger already down stays where it is.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame(FrameTime);
    }

    /// <summary>Runs whole frames until at least this much game time has passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>The finger goes down at the position (y up) and one frame runs.</summary>
    public void TouchBegin(Vector2 position) => RunFrameWith(PointerEventKind.Down, position);

    /// <summary>The finger moves to the position and one frame runs.</summary>
    public void TouchMove(Vector2 position)
    {
        Raw.PointerPosition = position;
        Loop.RunFrame(FrameTime);
    }

    public void TouchEnd() => RunFrameWith(PointerEventKind.Up, Raw.PointerPosition);

    public void TouchCancel() => RunFrameWith(PointerEventKind.Cancel, Raw.PointerPosition);

    /// <summary>A press and a release that both arrive before the next frame, as a quick click does; one frame runs.</summary>
    public void QuickTap(Vector2 position)
    {
        Raw.AddPointerEvent(PointerEventKind.Down, position);
        Raw.AddPointerEvent(PointerEventKind.Up, position);
        Loop.RunFrame(FrameTime);
    }

    /// <summary>A whole drag: down, moved in even steps over <paramref name="moveFrames"/> frames, up.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 10, bool release = true)
    {
        TouchBegin(from);
        for (int i = 1; i <= moveFrames; i++) TouchMove(Vector2.Lerp(from, to, i / (float)moveFrames));
        if (release) TouchEnd();
    }

    /// <summary>A key goes down and up before the next frame, as a quick tap of it does; one frame runs.</summary>
    public void PressKey(Key key)
    {
        Raw.Keyboard.ReportPress(key);
        Loop.RunFrame(FrameTime);
    }

    /// <summary>Holds a key down for at least this much time (whole frames), then lets it go.</summary>
    public void HoldKey(Key key, float seconds)
    {
        Raw.Keyboard.SetHeld(key, true);
        RunSeconds(seconds);
        Raw.Keyboard.SetHeld(key, false);
    }

    /// <summary>A gamepad button goes down and up before the next frame; one frame runs. The pad must be plugged in.</summary>
    public void PressPad(GamepadButton button)
    {
        Raw.Gamepad.ReportPress(button);
        Loop.RunFrame(FrameTime);
    }

    /// <summary>The window's size in pixels, as a host would report it; the next frame lays the UI out for it.</summary>
    public void SetWindowSize(int width, int height)
    {
        Raw.Window.Width = width;
        Raw.Window.Height = height;
    }

    /// <summary>What the window would report: focus gained or lost, minimised or shown. Takes effect in the next frame.</summary>
    public void SetWindow(bool focused, bool minimized = false)
    {
        Raw.Window.Focused = focused;
        Raw.Window.Minimized = minimized;
    }

    /// <summary>
    /// Taps the centre of the button on the active object of that name, as a player would, and runs the
    /// frame. False when there is no such button or something drawn above it took the tap.
    /// </summary>
    public bool PressButton(string objectName)
    {
        var button = Scene.Find(objectName)?.GetComponent<UiButton>();
        if (button is null || !button.IsActiveAndEnabled) return false;
        int presses = Loop.Router.PressCount;
        QuickTap(Scene.Viewport.ToPointer(button.ScreenRect.Centre));
        return Loop.Router.PressCount > presses && Loop.Router.LastPressed == button;
    }

    /// <summary>What a tap at this screen point (UI units, y down) would press now, or null.</summary>
    public UiButton? ButtonAt(Vector2 screenPoint) => Loop.Router.HitTest(Scene, screenPoint, out _);

    /// <summary>Hands <paramref name="self"/>'s components a contact with <paramref name="other"/>, as the physics would.</summary>
    public void SimulateContact(GameObject self, GameObject other)
    {
        RequireOwnObject(self);
        foreach (var c in self.Components)
            if (c.IsActiveAndEnabled) c.OnContactEnter(other);
    }

    /// <summary>Hands <paramref name="self"/>'s components an entry into <paramref name="trigger"/>, as the physics would.</summary>
    public void SimulateTrigger(GameObject self, Collider trigger)
    {
        RequireOwnObject(self);
        foreach (var c in self.Components)
            if (c.IsActiveAndEnabled) c.OnTriggerEnter(trigger);
    }

    public void Dispose() => Scene.Dispose();

    /// <summary>A contact made up for an object of another host's scene would test nothing.</summary>
    private void RequireOwnObject(GameObject self)
    {
        ArgumentNullException.ThrowIfNull(self);
        if (self.Scene != Scene) throw new ArgumentException($"'{self.Name}' belongs to another scene", nameof(self));
    }

    private void RunFrameWith(PointerEventKind kind, Vector2 position)
    {
        Raw.AddPointerEvent(kind, position);
        Loop.RunFrame(FrameTime);
    }
}
