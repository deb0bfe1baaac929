using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Input;

/// <summary>
/// The frame's first step: hands the host's raw input to the UI and the game. A press that lands on a
/// visible, interactable button presses it and belongs to the UI until it is released; a press on a
/// screen that blocks input is swallowed; any other press becomes the game's touch. The game reads at
/// most one touch phase a frame, so a press and a release that came within one frame reach it as a
/// touch that begins in one frame and ends in the next.
/// </summary>
public sealed class UiRouter
{
    private readonly List<ScreenLayer> layers = new(16);
    private bool fingerDown;
    private bool ownedByUi;
    private Vector2 lastTouchPosition;

    /// <summary>The keys' and the gamepad's focus on the top screen's buttons.</summary>
    public KeyRouter Keys { get; } = new();

    /// <summary>The button the latest press went to, or null when it went to the game or was swallowed.</summary>
    public UiButton? LastPressed { get; private set; }

    /// <summary>How many presses have been handled since the game began.</summary>
    public int PressCount { get; private set; }

    /// <summary>Forgets the finger and the keys' focus, as at the start of a new process; the press count goes on.</summary>
    public void Reset()
    {
        fingerDown = ownedByUi = false;
        lastTouchPosition = default;
        LastPressed = null;
        Keys.Reset();
    }

    public void Route(Scene scene)
    {
        var raw = scene.RawInput;
        raw.Keyboard.BeginFrame();
        raw.Gamepad.BeginFrame();

        var touches = scene.Input;
        touches.Clear();
        bool phaseGiven = false;
        bool pointerPressed = false;
        while (raw.TryPeekPointerEvent(out var e))
        {
            if (e.Kind == PointerEventKind.Down)
            {
                pointerPressed = true;
                if (fingerDown) { raw.DropPointerEvent(); continue; }
                var button = HitTest(scene, scene.Viewport.ToScreen(e.Position), out bool blocked);
                if (button is not null || blocked)
                {
                    raw.DropPointerEvent();
                    Press(button);
                    fingerDown = ownedByUi = true;
                    button?.Press();
                    continue;
                }
                if (phaseGiven) break;
                raw.DropPointerEvent();
                Press(null);
                fingerDown = true;
                ownedByUi = false;
                Give(touches, TouchPhase.Began, e.Position, ref phaseGiven);
            }
            else
            {
                if (!fingerDown || ownedByUi)
                {
                    raw.DropPointerEvent();
                    fingerDown = ownedByUi = false;
                    continue;
                }
                if (phaseGiven) break;
                raw.DropPointerEvent();
                fingerDown = false;
                Give(touches, e.Kind == PointerEventKind.Up ? TouchPhase.Ended : TouchPhase.Canceled, e.Position, ref phaseGiven);
            }
        }

        if (!phaseGiven && fingerDown && !ownedByUi)
        {
            var at = raw.PointerPosition;
            Give(touches, at == lastTouchPosition ? TouchPhase.Stationary : TouchPhase.Moved, at, ref phaseGiven);
        }

        ScreenLayers.Sorted(scene.Layers, layers);
        Keys.Route(scene, layers, pointerPressed);
    }

    private void Press(UiButton? button)
    {
        LastPressed = button;
        PressCount++;
    }

    private void Give(TouchInput touches, TouchPhase phase, Vector2 position, ref bool given)
    {
        touches.SetSingle(new Touch(0, phase, position));
        lastTouchPosition = position;
        given = true;
    }

    /// <summary>
    /// The button a press at this screen point (UI units, y down) goes to: the topmost one drawn
    /// under it, looking down the screens from the top and stopping at the first screen that blocks input.
    /// </summary>
    public UiButton? HitTest(Scene scene, Vector2 screenPoint, out bool blocked)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ScreenLayers.Sorted(scene.Layers, layers);
        blocked = false;
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var hit = new Hit(screenPoint);
            ScreenLayers.Walk(layers[i].GameObject, ref hit, static (UiElement element, ref Hit h) =>
            {
                if (element is UiButton { Interactable: true } b && b.Contains(h.Point)) h.Button = b;
            });
            if (hit.Button is not null) return hit.Button;
            if (layers[i].BlocksInput)
            {
                blocked = true;
                return null;
            }
        }
        return null;
    }

    private struct Hit(Vector2 point)
    {
        public readonly Vector2 Point = point;
        public UiButton? Button;
    }
}

/// <summary>The canvas screens are designed on: portrait, 540 x 960 UI units.</summary>
public static class Canvas
{
    public const float Width = 540f;
    public const float Height = 960f;
}
