using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Input;

/// <summary>
/// The keys' and the gamepad's part of the frame's first step. Escape and the pad's B press the
/// top screen's back button, or run its own way back. While a screen that blocks input is on top, its buttons share one
/// focus: the arrows, Tab and the d-pad move it, Enter, Space and the pad's A press the focused
/// button, and those presses are the UI's alone. The focus arrives with the screen, and the press
/// must come after: a key that was in use when the screen showed (held, or pressed in the last
/// <see cref="QuietSeconds"/>, as Space pressed over and over through a throw) presses none of its
/// buttons until it has been left alone that long. A screen that
/// <see cref="ScreenLayer.TakesEveryKey"/> keeps every other key from the game too. F11 and
/// Alt+Enter ask the host for fullscreen.
/// </summary>
public sealed class KeyRouter
{
    /// <summary>How long a key in use when a screen showed must be left alone before it presses the screen's buttons.</summary>
    public const double QuietSeconds = 0.3;

    private readonly List<UiButton> buttons = new(16);
    private readonly List<UiButton> reading = new(16);
    private ScreenLayer? focusScreen;
    private PressingKey enter = PressingKey.Unused, space = PressingKey.Unused, padA = PressingKey.Unused;

    /// <summary>The button that Enter would press now, or null when the keys go to the game.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>The player has moved the focus by key or pad since the pointer was last pressed: a host draws it.</summary>
    public bool FocusShown { get; private set; }

    /// <summary>No focus and no key in use, as at the start of a new process.</summary>
    internal void Reset()
    {
        focusScreen = null;
        Focused = null;
        FocusShown = false;
        enter = space = padA = PressingKey.Unused;
    }

    internal void Route(Scene scene, List<ScreenLayer> sorted, bool pointerPressed)
    {
        var raw = scene.RawInput;
        var keys = raw.Keyboard;
        var pad = raw.Gamepad;
        if (pointerPressed) FocusShown = false;
        double now = scene.Time.RealNow;

        if (keys.WasPressed(Key.F11) || (keys.AltHeld && keys.WasPressed(Key.Enter)))
        {
            keys.Consume(Key.F11);
            keys.Consume(Key.Enter);
            raw.Window.RequestFullscreenToggle();
        }

        if (keys.WasPressed(Key.Escape) || pad.WasPressed(GamepadButton.B))
        {
            keys.Consume(Key.Escape);
            pad.Consume(GamepadButton.B);
            GoBack(sorted);
        }

        // Read after the fullscreen keys have taken their Enter.
        bool enterPressed = keys.WasPressed(Key.Enter), spacePressed = keys.WasPressed(Key.Space), padAPressed = pad.WasPressed(GamepadButton.A);
        var screen = TopBlocking(sorted);
        raw.KeysToUi = screen is not null;
        bool arrived = screen is not null && screen != focusScreen;
        bool press = enter.Presses(enterPressed, keys.IsHeld(Key.Enter), arrived, now)
            | space.Presses(spacePressed, keys.IsHeld(Key.Space), arrived, now)
            | padA.Presses(padAPressed, pad.Connected && pad.IsHeld(GamepadButton.A), arrived, now);
        if (screen is null)
        {
            focusScreen = null;
            Focused = null;
            return;
        }
        CollectButtons(screen);
        if (arrived || Focused is null || !buttons.Contains(Focused))
            Focused = buttons.Count > 0 ? buttons[0] : null;
        focusScreen = screen;

        if (Take(keys, Key.Tab)) Step(keys.ShiftHeld ? -1 : 1);
        if (Take(keys, Key.Up) | Take(pad, GamepadButton.DpadUp)) Move(new Vector2(0, -1));
        if (Take(keys, Key.Down) | Take(pad, GamepadButton.DpadDown)) Move(new Vector2(0, 1));
        if (Take(keys, Key.Left) | Take(pad, GamepadButton.DpadLeft)) Move(new Vector2(-1, 0));
        if (Take(keys, Key.Right) | Take(pad, GamepadButton.DpadRight)) Move(new Vector2(1, 0));

        Take(keys, Key.Enter);
        Take(keys, Key.Space);
        Take(pad, GamepadButton.A);
        if (press) Focused?.Press();

        if (screen.TakesEveryKey)
        {
            keys.ConsumeAll();
            pad.ConsumeAll();
        }
    }

    /// <summary>
    /// Presses the back button of the topmost screen that has one, or runs its own way back, looking no
    /// lower than the first screen that blocks input.
    /// </summary>
    private static void GoBack(List<ScreenLayer> sorted)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
        {
            var layer = sorted[i];
            if (layer.Back is { IsActiveAndEnabled: true } back)
            {
                back.Press();
                return;
            }
            if (layer.OnBack is { } onBack)
            {
                onBack();
                return;
            }
            if (layer.BlocksInput) return;
        }
    }

    private static ScreenLayer? TopBlocking(List<ScreenLayer> sorted)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
            if (sorted[i].BlocksInput) return sorted[i];
        return null;
    }

    private void CollectButtons(ScreenLayer screen)
    {
        buttons.Clear();
        var list = buttons;
        ScreenLayers.Walk(screen.GameObject, ref list, static (UiElement element, ref List<UiButton> found) =>
        {
            if (element is UiButton { Interactable: true } b) found.Add(b);
        });
    }

    /// <summary>Tab order is the screen's reading order (see <see cref="ReadingOrder"/>), wrapping round.</summary>
    private void Step(int by)
    {
        if (buttons.Count == 0 || Reveal()) return;
        ReadingOrder(buttons, reading);
        int at = Focused is null ? -by : reading.IndexOf(Focused);
        Focused = reading[((at + by) % reading.Count + reading.Count) % reading.Count];
    }

    /// <summary>
    /// Puts <paramref name="buttons"/> in reading order into <paramref name="ordered"/>: rows from the
    /// top, each from the left. A button is in the row of the one above it in the order when their
    /// centres are closer in height than half the smaller of the two; buttons at the same place keep
    /// their drawing order.
    /// </summary>
    internal static void ReadingOrder(List<UiButton> buttons, List<UiButton> ordered)
    {
        ordered.Clear();
        ordered.AddRange(buttons);
        // Few buttons, pressed rarely: an insertion sort by height, stable, without a comparer's allocation.
        for (int i = 1; i < ordered.Count; i++)
        {
            var b = ordered[i];
            float y = Centre(b).Y;
            int j = i;
            for (; j > 0 && Centre(ordered[j - 1]).Y > y; j--) ordered[j] = ordered[j - 1];
            ordered[j] = b;
        }
        for (int start = 0; start < ordered.Count;)
        {
            int end = start + 1;
            while (end < ordered.Count && SameRow(ordered[end - 1], ordered[end])) end++;
            for (int i = start + 1; i < end; i++)
            {
                var b = ordered[i];
                float x = Centre(b).X;
                int j = i;
                for (; j > start && Centre(ordered[j - 1]).X > x; j--) ordered[j] = ordered[j - 1];
                ordered[j] = b;
            }
            start = end;
        }
    }

    private static bool SameRow(UiButton a, UiButton b)
    {
        float smaller = MathF.Min(a.ScreenRect.H, b.ScreenRect.H);
        return MathF.Abs(Centre(a).Y - Centre(b).Y) < smaller / 2f;
    }

    /// <summary>
    /// Moves to the nearest button that lies in <paramref name="direction"/> (on the screen, y down), counting
    /// a sideways offset twice and preferring buttons within 45 degrees of it; where there is none the
    /// focus stays.
    /// </summary>
    private void Move(Vector2 direction)
    {
        if (Focused is null || Reveal()) return;
        var from = Centre(Focused);
        UiButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < buttons.Count; i++)
        {
            var candidate = buttons[i];
            if (candidate == Focused) continue;
            var d = Centre(candidate) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            float across = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2f * across + (across > along ? 1e6f : 0f);
            if (score < bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        if (best is not null) Focused = best;
    }

    /// <summary>The first move of the focus only shows where it is.</summary>
    private bool Reveal()
    {
        if (FocusShown) return false;
        FocusShown = true;
        return true;
    }

    private static Vector2 Centre(UiButton button) => button.ScreenRect.Centre;

    /// <summary>One of the keys that press the focused button, and whether it was in use when the focus arrived.</summary>
    private struct PressingKey
    {
        public static readonly PressingKey Unused = new() { lastUse = double.NegativeInfinity };

        private double lastUse;
        private bool inUseAtArrival;

        /// <summary>Whether this frame's press (if any) presses the focused button; notes the key's use either way.</summary>
        public bool Presses(bool pressed, bool held, bool arrived, double now)
        {
            if (arrived) inUseAtArrival = pressed || held || now - lastUse < QuietSeconds;
            bool presses = false;
            if (pressed && !arrived)
            {
                if (inUseAtArrival && now - lastUse >= QuietSeconds) inUseAtArrival = false;
                presses = !inUseAtArrival;
            }
            if (pressed || held) lastUse = now;
            return presses;
        }
    }

    private static bool Take(KeyboardInput keys, Key key)
    {
        if (!keys.WasPressed(key)) return false;
        keys.Consume(key);
        return true;
    }

    private static bool Take(GamepadInput pad, GamepadButton button)
    {
        if (!pad.WasPressed(button)) return false;
        pad.Consume(button);
        return true;
    }
}
