/*
 * Drives whole frames through a GameLoop and checks who gets each pointer, key or gamepad press: a
 * button on a screen or the game. Each test builds a small scene through Fixture, queues raw
 * input, runs a frame and then reads the game's touch, its keys or the names collected in Pressed.
 * Input must be queued before the frame that is to see it, and many tests rely on exact frame
 * counts. Canvas y runs down and pointer y runs up on a 960-high canvas, so canvas y 100 is
 * pointer y 860.
 */
using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Tests.Engine;

/// <summary>The frame's first step: raw pointer events to buttons, screens and the game's one touch.</summary>
public class InputRouterTests
{
    private sealed class Fixture : IDisposable
    {
        public readonly Scene Scene;
        public readonly GameLoop Loop;
        /// <summary>
        /// Button names in the order their clicks ran; tests compare the whole list, so a double or
        /// missing press shows up too.
        /// </summary>
        public readonly List<string> Pressed = new();

        /// <summary>
        /// The builder is handed this fixture as an argument because the caller's own variable is
        /// not yet assigned while the constructor runs.
        /// </summary>
        public Fixture(Action<Fixture, Scene>? build = null)
        {
            Scene = new Scene(s => build?.Invoke(this, s));
            Loop = new GameLoop(Scene);
            Scene.Load();
        }

        public void Dispose() => Scene.Dispose();

        /// <summary>
        /// Makes the root object of a screen. A higher order lies on top, and a blocking screen
        /// keeps presses and keys from what lies below it.
        /// </summary>
        public static GameObject Screen(Scene s, string name, int order, bool blocks)
        {
            var root = s.CreateObject(name);
            var layer = root.AddComponent<ScreenLayer>();
            layer.Order = order;
            layer.BlocksInput = blocks;
            return root;
        }

        /// <summary>A button with an image, so it is drawn where it is hit; centre and size in canvas pixels (y down).</summary>
        public UiButton Button(Scene s, GameObject parent, string name, Vector2 centre, Vector2 size)
        {
            var obj = s.CreateObject(name, parent);
            obj.Transform.Position = new Vector3(centre, 0);
            obj.AddComponent<UiImage>().Size = size;
            var b = obj.AddComponent<UiButton>();
            b.Size = size;
            b.OnClick = () => Pressed.Add(name);
            return b;
        }

        /// <summary>Queues the events, runs a frame and returns the touch the game saw, if any.</summary>
        public Touch? Frame(params (PointerEventKind Kind, float X, float Y)[] events)
        {
            // Positions here are pointer positions, y up, unlike the canvas positions given to
            // Button: a button at canvas y 800 is hit at pointer y 160.
            foreach (var (kind, x, y) in events) Scene.RawInput.AddPointerEvent(kind, new Vector2(x, y));
            Loop.RunFrame(1f / 60f);
            return Scene.Input.TouchCount == 0 ? null : Scene.Input.GetTouch(0);
        }

        /// <summary>
        /// Moves the pointer without queuing an event, so a drag is noticed only by the position
        /// differing from the last frame's.
        /// </summary>
        public Touch? MoveTo(float x, float y)
        {
            Scene.RawInput.PointerPosition = new Vector2(x, y);
            return Frame();
        }
    }

    private static (PointerEventKind, float, float) Down(float x, float y) => (PointerEventKind.Down, x, y);
    private static (PointerEventKind, float, float) Up(float x, float y) => (PointerEventKind.Up, x, y);

    [Fact]
    public void Press_drag_hold_and_release_reach_the_game_as_its_four_phases()
    {
        using var f = new Fixture();
        Assert.Null(f.Frame());
        Assert.Equal(new Touch(0, TouchPhase.Began, new(100, 260)), f.Frame(Down(100, 260)));
        Assert.Equal(new Touch(0, TouchPhase.Moved, new(130, 310)), f.MoveTo(130, 310));
        Assert.Equal(new Touch(0, TouchPhase.Stationary, new(130, 310)), f.Frame());
        // The release comes one pixel away from the last position; it still gives a single Ended
        // at the new place, with no Moved before it.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new(131, 310)), f.Frame(Up(131, 310)));
        Assert.Null(f.Frame());
        f.Frame(Down(5, 5));
        Assert.Equal(TouchPhase.Canceled, f.Frame((PointerEventKind.Cancel, 5, 5))?.Phase);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_reach_the_game_in_order_one_phase_a_frame()
    {
        using var f = new Fixture();
        // Both events are queued at once, but the game gets one phase a frame, so the release is
        // held over and arrives in the next, empty frame.
        Assert.Equal(TouchPhase.Began, f.Frame(Down(200, 200), Up(200, 200))?.Phase);
        Assert.Equal(TouchPhase.Ended, f.Frame()?.Phase);
        // Two quick clicks in one frame: four frames, in order.
        var phases = new List<TouchPhase?> { f.Frame(Down(10, 10), Up(10, 10), Down(20, 20), Up(20, 20))?.Phase };
        // Four more frames after the first make five entries; the closing null shows that nothing
        // is left in the queue.
        for (int i = 0; i < 4; i++) phases.Add(f.Frame()?.Phase);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void A_press_on_a_button_presses_it_once_and_the_game_sees_nothing_of_it()
    {
        // The button covers canvas x 170 to 370 and y 430 to 530, so the later pointer positions
        // with y 100, which is canvas y 860, lie well outside it.
        using var f = new Fixture((fx, s) => fx.Button(s, Fixture.Screen(s, "Hud", 0, blocks: false), "Play", new(270, 480), new(200, 100)));
        // Canvas y 480 is pointer y 480 on the 960-high canvas.
        Assert.Null(f.Frame(Down(270, 480)));
        Assert.Null(f.MoveTo(300, 100));   // dragged off the button: still the UI's press
        Assert.Null(f.Frame(Up(300, 100)));
        Assert.Equal(["Play"], f.Pressed);
        // The HUD does not block, so a press beside its button goes to the game. It also shows
        // that the UI let go of the pointer after the last release.
        Assert.Equal(TouchPhase.Began, f.Frame(Down(270, 100))?.Phase);

        // A quick click on a button is pressed within its one frame.
        f.Frame(Up(270, 100));
        Assert.Null(f.Frame(Down(270, 480), Up(270, 480)));
        Assert.Equal(["Play", "Play"], f.Pressed);
        // One more frame proves that the release was used up with the press and does not turn up
        // late as a touch.
        Assert.Null(f.Frame());
    }

    [Fact]
    public void Screens_are_hit_top_down_and_a_blocking_screen_keeps_every_press_from_what_lies_below()
    {
        UiButton? locked = null;
        GameObject? pause = null;
        using var f = new Fixture((fx, s) =>
        {
            var hud = Fixture.Screen(s, "Hud", 10, blocks: false);
            fx.Button(s, hud, "HudUnder", new(270, 480), new(300, 300));
            fx.Button(s, hud, "HudOver", new(270, 480), new(100, 100));   // drawn later in its screen: on top
            locked = fx.Button(s, hud, "Locked", new(100, 100), new(80, 80));
            var hidden = fx.Button(s, hud, "Hidden", new(440, 100), new(80, 80));
            hidden.GameObject.SetActive(false);
            // Made first but ordered above the HUD.
            pause = Fixture.Screen(s, "Pause", 20, blocks: true);
            fx.Button(s, pause, "Resume", new(270, 800), new(200, 80));
            var toast = Fixture.Screen(s, "Toast", 30, blocks: false);
            fx.Button(s, toast, "Toast", new(270, 100), new(100, 60));
            pause.SetActive(false);
        });
        // A button that is not interactable lets the press through to what lies below, here the
        // game, instead of swallowing it.
        locked!.Interactable = false;

        // Both HUD buttons cover the centre and the one made later wins. At x 160 only HudUnder is
        // left, as it spans 120 to 420 and HudOver 220 to 320.
        f.Frame(Down(270, 480), Up(270, 480));
        f.Frame(Down(160, 480), Up(160, 480));
        Assert.Equal(["HudOver", "HudUnder"], f.Pressed);
        Assert.Equal(TouchPhase.Began, f.Frame(Down(100, 860))?.Phase);   // canvas (100, 100): locked, so the game's
        f.Frame(Up(100, 860));
        // An empty frame after the release lets the ended touch go, so that the next press is
        // judged on its own.
        f.Frame();
        Assert.Equal(TouchPhase.Began, f.Frame(Down(440, 860))?.Phase);   // hidden button
        f.Frame(Up(440, 860));
        f.Frame();

        // From here the same HUD positions are pressed again with the pause screen up, and Pressed
        // is cleared so that only the new clicks count.
        pause!.SetActive(true);
        f.Pressed.Clear();
        Assert.Null(f.Frame(Down(270, 480), Up(270, 480)));   // over the HUD's buttons: the pause screen takes it
        Assert.Null(f.Frame(Down(30, 30), Up(30, 30)));       // over nothing: still the pause screen's
        // Pointer y 160 is canvas y 800, the centre of Resume; the next press at 860 is canvas y
        // 100, the centre of the toast.
        f.Frame(Down(270, 160), Up(270, 160));
        f.Frame(Down(270, 860), Up(270, 860));                // the toast above the pause screen still takes its own
        Assert.Equal(["Resume", "Toast"], f.Pressed);
        Assert.Null(f.Frame());
    }

    [Fact]
    public void The_ui_is_drawn_in_the_order_it_is_hit_screen_by_screen()
    {
        using var f = new Fixture((fx, s) =>
        {
            // The screen with the higher order is made first, so drawing in creation order would
            // give the opposite list and fail.
            var top = Fixture.Screen(s, "Top", 5, blocks: false);
            fx.Button(s, top, "TopButton", new(270, 480), new(100, 100));
            var bottom = Fixture.Screen(s, "Bottom", 1, blocks: false);
            fx.Button(s, bottom, "BottomButton", new(270, 480), new(100, 100));
            var loose = s.CreateObject("NotOnAScreen");
            loose.AddComponent<UiImage>();
        });
        f.Frame();
        // The list runs from back to front, the reverse of the order in which presses look for a
        // button. The image outside a screen must not be in it.
        Assert.Equal(["BottomButton", "TopButton"], f.Loop.Frame.Ui.Select(e => e.GameObject.Name));
        f.Frame(Down(270, 480), Up(270, 480));
        Assert.Equal(["TopButton"], f.Pressed);
        Assert.Equal("TopButton", f.Loop.Router.HitTest(f.Scene, new Vector2(270, 480), out _)?.GameObject.Name);
    }

    [Fact]
    public void Keys_pressed_and_released_within_one_frame_are_seen_as_pressed_in_the_next()
    {
        using var f = new Fixture();
        var keys = f.Scene.Keys;
        // ReportPress records a press without a hold, which is how a key that went down and up
        // between two frames looks: pressed for one frame and never held.
        keys.ReportPress(Key.Space);
        f.Frame();
        Assert.True(keys.WasPressed(Key.Space));
        Assert.False(keys.IsHeld(Key.Space));
        f.Frame();
        Assert.False(keys.WasPressed(Key.Space));
        // A held key counts as pressed only in the first frame of the hold; after that just IsHeld
        // stays true.
        keys.SetHeld(Key.Left, true);
        f.Frame();
        Assert.True(keys.WasPressed(Key.Left));
        f.Frame();
        Assert.False(keys.WasPressed(Key.Left));
        Assert.True(keys.IsHeld(Key.Left));
    }

    /// <summary>
    /// Reports all the given keys into the same frame, so two keys passed together are
    /// simultaneous; keys that must follow each other need separate calls.
    /// </summary>
    private static void Press(Fixture f, params Key[] keys)
    {
        foreach (var k in keys) f.Scene.Keys.ReportPress(k);
        f.Frame();
    }

    /// <summary>A blocking menu of three buttons over a HUD whose own button must never take the keys.</summary>
    private static Fixture MenuOverHud(out GameObject menu)
    {
        // A lambda cannot capture an out parameter, so the menu is built into a local and handed
        // out afterwards.
        GameObject? root = null;
        var f = new Fixture((fx, s) =>
        {
            var hud = Fixture.Screen(s, "Hud", 0, blocks: false);
            fx.Button(s, hud, "HudButton", new(270, 480), new(100, 100));
            root = Fixture.Screen(s, "Menu", 10, blocks: true);
            fx.Button(s, root, "Top", new(270, 300), new(200, 80));
            fx.Button(s, root, "Bottom", new(270, 600), new(200, 80));
            // Its centre is 20 pixels lower than Bottom's, yet Tab treats the two as one row, so
            // the reading order is Top, Left, Bottom.
            fx.Button(s, root, "Left", new(80, 620), new(100, 80));
        });
        menu = root!;
        return f;
    }

    [Fact]
    public void Keys_move_a_focus_over_the_top_blocking_screen_and_press_the_focused_button()
    {
        using var f = MenuOverHud(out _);
        var focus = f.Loop.Router.Keys;
        // A first frame is needed before the focus is read: the router picks the starting button
        // while a frame runs.
        f.Frame();
        Assert.True(f.Scene.RawInput.KeysToUi);
        Assert.Equal("Top", focus.Focused?.GameObject.Name);
        Assert.Null(f.Loop.Frame.FocusedButton);   // not shown until the player uses it

        var steps = new List<string?>();
        foreach (var key in new[] { Key.Down, Key.Down, Key.Left, Key.Left, Key.Up, Key.Tab, Key.Tab })
        {
            Press(f, key);
            steps.Add(focus.Focused?.GameObject.Name);
        }
        // The first key only shows the focus; nothing lies left of "Left"; Tab reads the screen, row by row
        // from the top and each row from the left, whatever order the buttons were made in.
        Assert.Equal(["Top", "Bottom", "Left", "Left", "Top", "Left", "Bottom"], steps);
        Assert.Equal("Bottom", f.Loop.Frame.FocusedButton?.GameObject.Name);

        // Enter presses Bottom, where the Tabs ended. Shift+Tab then steps back in reading order
        // to Left, and Space presses that, so both keys act as a click.
        Press(f, Key.Enter);
        f.Scene.Keys.SetHeld(Key.LeftShift, true);
        Press(f, Key.Tab);
        f.Scene.Keys.SetHeld(Key.LeftShift, false);
        Press(f, Key.Space);
        Assert.Equal(["Bottom", "Left"], f.Pressed);
        // The UI used the presses up: the game sees none of them.
        Assert.False(f.Scene.Keys.WasPressed(Key.Space));

        // A press of the pointer hides the ring again; the focus stays where it was.
        f.Frame(Down(5, 5), Up(5, 5));
        Assert.Null(f.Loop.Frame.FocusedButton);
        Assert.Equal("Left", focus.Focused?.GameObject.Name);
    }

    [Fact]
    public void Without_a_blocking_screen_the_keys_go_to_the_game_and_a_new_screen_starts_on_its_first_button()
    {
        using var f = MenuOverHud(out var menu);
        // The menu goes before the first frame has run, so the router has never seen it and has no
        // focus to give.
        menu.SetActive(false);
        Press(f, Key.Enter, Key.Down);
        Assert.False(f.Scene.RawInput.KeysToUi);
        Assert.True(f.Scene.Keys.WasPressed(Key.Enter));
        Assert.True(f.Scene.Keys.WasPressed(Key.Down));
        Assert.Null(f.Loop.Router.Keys.Focused);
        Assert.Empty(f.Pressed);

        menu.SetActive(true);
        // The first Tab only shows the focus on Top and the second moves it to Left, so that a
        // focus kept by mistake would later press Left.
        Press(f, Key.Tab);
        Press(f, Key.Tab);
        menu.SetActive(false);
        for (int i = 0; i < 30; i++) f.Frame();   // Enter left alone since it went to the game
        menu.SetActive(true);
        // The menu gets one frame of its own before Enter, so the key does not fall in the frame
        // in which the screen opens.
        f.Frame();
        Press(f, Key.Enter);
        // Top and not Left: showing the screen again put the focus back on its first button.
        Assert.Equal(["Top"], f.Pressed);
    }

    [Theory]
    [InlineData("pressed while the screen opened")]
    [InlineData("pressed over and over from before it")]
    [InlineData("held down from before it")]
    [InlineData("last used well before it")]
    public void A_key_in_use_when_a_screen_showed_presses_none_of_its_buttons_until_it_has_been_left_alone(string scenario)
    {
        using var f = MenuOverHud(out var menu);
        // Runs frames without new presses, 60 to the second, rounding a part of a frame up to a
        // whole one: 0.1 seconds is 6 frames. A key set as held stays held meanwhile.
        void Quiet(double seconds)
        {
            for (int i = 0; i < (int)Math.Ceiling(seconds * 60); i++) f.Frame();
        }
        menu.SetActive(false);
        f.Frame();
        // Each scenario starts with the menu hidden and the keys at rest, so only its own presses
        // can hold the menu back.
        Quiet(KeyRouter.QuietSeconds);

        switch (scenario)
        {
            case "pressed while the screen opened":
                // It reaches neither the screen nor the game.
                menu.SetActive(true);
                // The menu is switched on and the keys are reported before the same frame, so that
                // frame is the first in which the router meets either.
                Press(f, Key.Space, Key.Enter);
                Assert.Empty(f.Pressed);
                Assert.False(f.Scene.Keys.WasPressed(Key.Space));
                break;
            case "pressed over and over from before it":
                // Ten times a second: nothing, until it rests.
                Quiet(1);
                // A round is one frame with a press and six without. Eight presses come before the
                // menu and twelve with it up; the gaps are too short to count as rest, so even the
                // last presses nothing.
                for (int i = 0; i < 20; i++)
                {
                    if (i == 8) menu.SetActive(true);
                    Press(f, Key.Space);
                    Quiet(0.1);
                }
                Assert.Empty(f.Pressed);
                Quiet(KeyRouter.QuietSeconds);
                Press(f, Key.Space);
                Assert.Equal(["Top"], f.Pressed);
                break;
            case "held down from before it":
                // As after a throw: nothing until let go and left alone.
                f.Scene.Keys.SetHeld(Key.Enter, true);
                // The hold has to begin in a frame before the menu shows, or this would be the
                // case of a key pressed while the screen opens.
                f.Frame();
                menu.SetActive(true);
                f.Frame();
                Press(f, Key.Enter);   // a repeat of the held key
                f.Scene.Keys.SetHeld(Key.Enter, false);
                Press(f, Key.Enter);   // at once after letting go
                Assert.Empty(f.Pressed);
                Quiet(KeyRouter.QuietSeconds);
                Press(f, Key.Enter);
                Assert.Equal(["Top"], f.Pressed);
                break;
            case "last used well before it":
                // It presses at once.
                Press(f, Key.Space);
                Quiet(1);
                menu.SetActive(true);
                f.Frame();
                Press(f, Key.Space);
                Assert.Equal(["Top"], f.Pressed);
                break;
        }
    }

    [Fact]
    public void Under_a_screen_that_takes_every_key_the_game_sees_no_key_and_back_and_the_focus_still_work()
    {
        GameObject? overlay = null;
        using var f = new Fixture((fx, s) =>
        {
            var menu = Fixture.Screen(s, "Continue", 0, blocks: true);
            fx.Button(s, menu, "NoThanks", new(270, 780), new(200, 80));
            overlay = Fixture.Screen(s, "Overlay", 10, blocks: true);
            // Blocking alone sends the UI its own keys; this flag also hides from the game the
            // keys that no screen uses, such as R or P.
            overlay.GetComponent<ScreenLayer>()!.TakesEveryKey = true;
            var close = fx.Button(s, overlay, "Close", new(480, 64), new(72, 72));
            overlay.GetComponent<ScreenLayer>()!.Back = close;
        });
        f.Frame();
        var keys = f.Scene.Keys;
        Press(f, Key.R, Key.P, Key.W, Key.Backspace);
        Assert.All(new[] { Key.R, Key.P, Key.W, Key.Backspace }, k => Assert.False(keys.WasPressed(k), $"the game saw {k}"));
        // The single keys are hidden, but the fact that something was pressed is still reported.
        Assert.True(keys.AnyPressed);
        // The flag covers the gamepad too: Start is withheld from the game just as the letters
        // are. The pad must be connected first, or its report would count for nothing.
        f.Scene.RawInput.Gamepad.Connected = true;
        f.Scene.RawInput.Gamepad.ReportPress(GamepadButton.Start);
        f.Frame();
        Assert.False(f.Scene.RawInput.Gamepad.WasPressed(GamepadButton.Start));

        // Enter presses Close as the focused button and Escape presses it as the layer's Back, so
        // the name appears twice by two different routes.
        Press(f, Key.Enter);
        Press(f, Key.Escape);
        Assert.Equal(["Close", "Close"], f.Pressed);

        // A key the game keeps from the screens (its mute key) still reaches it under the overlay.
        keys.KeepFromScreens(Key.M);
        Press(f, Key.M, Key.R);
        Assert.True(keys.WasPressed(Key.M));
        Assert.False(keys.WasPressed(Key.R));

        // The screen below still blocks but does not take every key, so R, which it has no use
        // for, reaches the game.
        overlay!.SetActive(false);
        Press(f, Key.R);
        Assert.True(keys.WasPressed(Key.R), "without the overlay the game has its keys again");
    }

    [Fact]
    public void A_screen_without_a_back_button_can_have_a_way_back_of_its_own_which_a_screen_above_it_keeps_from_it()
    {
        GameObject? dialog = null;
        int asked = 0;
        using var f = new Fixture((fx, s) =>
        {
            var menu = Fixture.Screen(s, "Menu", 0, blocks: true);
            fx.Button(s, menu, "Play", new(270, 620), new(180, 180));
            // The callback only counts, so one call for Escape and one for the pad's B must add up
            // to exactly 2.
            menu.GetComponent<ScreenLayer>()!.OnBack = () => asked++;
            dialog = Fixture.Screen(s, "Dialog", 10, blocks: true);
            fx.Button(s, dialog, "Cancel", new(160, 530), new(190, 76));
            dialog.SetActive(false);
        });
        Press(f, Key.Escape);
        f.Scene.Gamepad.Connected = true;
        f.Scene.Gamepad.ReportPress(GamepadButton.B);
        f.Frame();
        Assert.Equal(2, asked);
        // Going back runs the callback alone; Play, the menu's focused button, must not be clicked
        // by it.
        Assert.Empty(f.Pressed);

        // The dialog has neither a Back button nor a callback, yet it blocks, so Escape stops
        // there and the count stays at 2.
        dialog!.SetActive(true);
        Press(f, Key.Escape);
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Escape_and_the_pads_b_press_the_back_button_of_the_top_screen_that_has_one()
    {
        UiButton? pauseButton = null, resume = null;
        GameObject? pause = null, panel = null;
        using var f = new Fixture((fx, s) =>
        {
            var hud = Fixture.Screen(s, "Hud", 0, blocks: false);
            pauseButton = fx.Button(s, hud, "Pause", new(50, 50), new(60, 60));
            hud.GetComponent<ScreenLayer>()!.Back = pauseButton;
            Fixture.Screen(s, "Toast", 5, blocks: false);   // above the HUD, without a back button of its own
            panel = Fixture.Screen(s, "Panel", 8, blocks: true);
            fx.Button(s, panel, "PanelButton", new(270, 480), new(100, 100));
            pause = Fixture.Screen(s, "PauseMenu", 10, blocks: true);
            resume = fx.Button(s, pause, "Resume", new(270, 480), new(200, 80));
            pause.GetComponent<ScreenLayer>()!.Back = resume;
            pause.SetActive(false);
            panel.SetActive(false);
        });
        // The toast lies above the HUD but does not block and has no Back, so the search passes
        // through it and finds Pause.
        Press(f, Key.Escape);
        pause!.SetActive(true);
        Press(f, Key.Escape);
        pause.SetActive(false);
        pauseButton!.Interactable = false;
        Press(f, Key.Escape);   // a button that cannot be pressed now is not pressed by a key either
        pauseButton.Interactable = true;
        panel!.SetActive(true);
        Press(f, Key.Escape);   // a blocking screen without a back button keeps Escape from the HUD
        panel.SetActive(false);
        f.Scene.Gamepad.Connected = true;
        f.Scene.Gamepad.ReportPress(GamepadButton.B);
        f.Frame();
        // Five back presses give three names: the third met a disabled button and the fourth the
        // blocking panel.
        Assert.Equal(["Pause", "Resume", "Pause"], f.Pressed);
        Assert.False(f.Scene.Keys.WasPressed(Key.Escape));
    }

    [Fact]
    public void F11_and_alt_enter_ask_the_host_for_fullscreen_and_alt_enter_presses_nothing()
    {
        using var f = MenuOverHud(out _);
        var window = f.Scene.Window;
        Press(f, Key.F11);
        // Taking the request also clears it, so one key press can switch the window only once; the
        // second call must find nothing.
        Assert.True(window.TakeFullscreenToggle());
        Assert.False(window.TakeFullscreenToggle());
        f.Scene.Keys.SetHeld(Key.LeftAlt, true);
        Press(f, Key.Enter);
        f.Scene.Keys.SetHeld(Key.LeftAlt, false);
        Assert.True(window.TakeFullscreenToggle());
        Assert.Empty(f.Pressed);
        // A quick Alt+Enter: the Alt goes down in one frame, the Enter arrives with the Alt's release in the next.
        f.Scene.Keys.SetHeld(Key.LeftAlt, true);
        f.Frame();
        f.Scene.Keys.SetHeld(Key.LeftAlt, false);
        Press(f, Key.Enter);
        Assert.True(window.TakeFullscreenToggle());
        Assert.Empty(f.Pressed);
        // Alt was neither held in this frame nor in the one before, so Enter is an ordinary key
        // again and presses the focused button.
        Press(f, Key.Enter);
        Assert.False(window.TakeFullscreenToggle());
        Assert.Equal(["Top"], f.Pressed);
    }

    [Fact]
    public void A_gamepad_moves_and_presses_the_focus_once_it_is_plugged_in_mid_game()
    {
        using var f = MenuOverHud(out _);
        var pad = f.Scene.Gamepad;
        pad.SetHeld(GamepadButton.A, true);   // what an unplugged pad reports counts for nothing
        f.Frame();
        // The button is let go before the pad is connected; otherwise the hold could count as a
        // press once it is plugged in.
        pad.SetHeld(GamepadButton.A, false);
        f.Frame();
        Assert.Empty(f.Pressed);

        pad.Connected = true;
        // Each step is held for one frame and released for one, since only a new hold counts as a
        // press. As with the keys, the first Down just shows the focus on Top, the second goes to
        // Bottom, and Left goes to Left.
        foreach (var b in new[] { GamepadButton.DpadDown, GamepadButton.DpadDown, GamepadButton.DpadLeft })
        {
            pad.SetHeld(b, true);
            f.Frame();
            pad.SetHeld(b, false);
            f.Frame();
        }
        pad.ReportPress(GamepadButton.A);
        f.Frame();
        Assert.Equal(["Left"], f.Pressed);
    }
}
