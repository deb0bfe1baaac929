/*
 * Runs whole frames of GameLoop on a small scene and checks where queued pointer and key input
 * ends up. Frame queues events on Scene.RawInput, runs one frame and returns touch 0, while button
 * clicks collect in Pressed. A press goes to a button, is swallowed by a blocking screen, or
 * becomes the game's touch. Pointer y counts up and canvas y counts down on a 960-high canvas, so
 * canvas y is 960 minus pointer y. Input state lasts between frames, so each test is one ordered
 * sequence.
 */
using System.Numerics;
using HoopHop.Platform;

namespace HoopHop.Tests.Engine;

/// <summary>The frame's first step: raw pointer events to buttons, screens and the game's one touch.</summary>
public class InputRouterTests
{
    private sealed class Fixture
    {
        public readonly Scene Scene;
        public readonly GameLoop Loop;
        public readonly List<string> Pressed = new();

        public Fixture(Action<Fixture, Scene>? build = null)
        {
            // The callback receives the fixture so it can call Screen and Button while the scene
            // is built; Pressed is already there, since field initialisers run before the
            // constructor body.
            Scene = new Scene(s => build?.Invoke(this, s));
            Loop = new GameLoop(Scene);
            Scene.Load();
        }

        /// <summary>
        /// Makes a root object carrying a ScreenLayer. A higher order is drawn later and hit first;
        /// with blocks set, the screen also takes presses that land on none of its own buttons.
        /// </summary>
        public GameObject Screen(Scene s, string name, int order, bool blocks)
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
            // Events are handed over in argument order and all before the frame runs, so several
            // of them stand for input that arrived within one frame.
            foreach (var (kind, x, y) in events) Scene.RawInput.AddPointerEvent(kind, new Vector2(x, y));
            Loop.RunFrame(1f / 60f);
            return Scene.Input.TouchCount == 0 ? null : Scene.Input.GetTouch(0);
        }

        /// <summary>
        /// Changes the pointer position without queuing an event, so a drag has to be noticed from
        /// the position alone.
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
        var f = new Fixture();
        Assert.Null(f.Frame());
        Assert.Equal(new Touch(0, TouchPhase.Began, new(100, 260)), f.Frame(Down(100, 260)));
        Assert.Equal(new Touch(0, TouchPhase.Moved, new(130, 310)), f.MoveTo(130, 310));
        Assert.Equal(new Touch(0, TouchPhase.Stationary, new(130, 310)), f.Frame());
        // The release comes at a new place, (131, 310) after (130, 310): the touch ends there
        // directly, with no Moved frame in between.
        Assert.Equal(new Touch(0, TouchPhase.Ended, new(131, 310)), f.Frame(Up(131, 310)));
        Assert.Null(f.Frame());
        f.Frame(Down(5, 5));
        // The press needs a frame of its own first, so that there is a touch for the cancel to
        // end.
        Assert.Equal(TouchPhase.Canceled, f.Frame((PointerEventKind.Cancel, 5, 5))?.Phase);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_still_reach_the_game_in_order_one_phase_a_frame()
    {
        var f = new Fixture();
        Assert.Equal(TouchPhase.Began, f.Frame(Down(200, 200), Up(200, 200))?.Phase);
        // No new event is queued here: the release from the frame before was held back, so the
        // game sees Began and Ended in separate frames.
        Assert.Equal(TouchPhase.Ended, f.Frame()?.Phase);
        // Two quick clicks in one frame: four frames, in order.
        var phases = new List<TouchPhase?> { f.Frame(Down(10, 10), Up(10, 10), Down(20, 20), Up(20, 20))?.Phase };
        // The first phase came from the frame that queued the events. Four empty frames then
        // deliver the three that were waiting and a final null, which shows that nothing is left
        // over.
        for (int i = 0; i < 4; i++) phases.Add(f.Frame()?.Phase);
        Assert.Equal([TouchPhase.Began, TouchPhase.Ended, TouchPhase.Began, TouchPhase.Ended, null], phases);
    }

    [Fact]
    public void A_press_on_a_button_presses_it_once_and_the_game_sees_nothing_of_it()
    {
        var f = new Fixture((fx, s) => fx.Button(s, fx.Screen(s, "Hud", 0, blocks: false), "Play", new(270, 480), new(200, 100)));
        // Canvas y 480 is pointer y 480 on the 960-high canvas.
        Assert.Null(f.Frame(Down(270, 480)));
        Assert.Null(f.MoveTo(300, 100));   // dragged off the button: still the UI's press
        Assert.Null(f.Frame(Up(300, 100)));
        Assert.Equal(["Play"], f.Pressed);
        // Pointer y 100 is canvas y 860, well below the button, which spans canvas y 430 to 530.
        // The earlier release has ended the UI's hold on the pointer, so this press is the game's.
        Assert.Equal(TouchPhase.Began, f.Frame(Down(270, 100))?.Phase);

        // A quick click on a button is pressed within its one frame.
        f.Frame(Up(270, 100));
        Assert.Null(f.Frame(Down(270, 480), Up(270, 480)));
        Assert.Equal(["Play", "Play"], f.Pressed);
        // An empty frame shows that the release of the quick click was not kept for the game.
        Assert.Null(f.Frame());
    }

    [Fact]
    public void Screens_are_hit_top_down_and_a_blocking_screen_keeps_every_press_from_what_lies_below()
    {
        UiButton? locked = null;
        GameObject? pause = null;
        var f = new Fixture((fx, s) =>
        {
            // The orders 10, 20 and 30 put the HUD at the bottom, the pause screen above it and
            // the toast on top.
            var hud = fx.Screen(s, "Hud", 10, blocks: false);
            fx.Button(s, hud, "HudUnder", new(270, 480), new(300, 300));
            fx.Button(s, hud, "HudOver", new(270, 480), new(100, 100));   // drawn later in its screen: on top
            locked = fx.Button(s, hud, "Locked", new(100, 100), new(80, 80));
            var hidden = fx.Button(s, hud, "Hidden", new(440, 100), new(80, 80));
            hidden.GameObject.SetActive(false);
            // Made first but ordered above the HUD.
            pause = fx.Screen(s, "Pause", 20, blocks: true);
            fx.Button(s, pause, "Resume", new(270, 800), new(200, 80));
            var toast = fx.Screen(s, "Toast", 30, blocks: false);
            fx.Button(s, toast, "Toast", new(270, 100), new(100, 60));
            // The pause screen starts hidden so that the first half of the test reaches the HUD;
            // an inactive screen blocks nothing.
            pause.SetActive(false);
        });
        locked!.Interactable = false;

        f.Frame(Down(270, 480), Up(270, 480));
        // HudUnder spans x 120 to 420 and HudOver 220 to 320, so the press at x 160 can only hit
        // HudUnder, while the one at 270 lies on both.
        f.Frame(Down(160, 480), Up(160, 480));
        Assert.Equal(["HudOver", "HudUnder"], f.Pressed);
        Assert.Equal(TouchPhase.Began, f.Frame(Down(100, 860))?.Phase);   // canvas (100, 100): locked, so the game's
        f.Frame(Up(100, 860));
        f.Frame();
        Assert.Equal(TouchPhase.Began, f.Frame(Down(440, 860))?.Phase);   // hidden button
        f.Frame(Up(440, 860));
        f.Frame();

        pause!.SetActive(true);
        // Clears the HUD's clicks so that the last list holds only what was pressed with the pause
        // screen up.
        f.Pressed.Clear();
        Assert.Null(f.Frame(Down(270, 480), Up(270, 480)));   // over the HUD's buttons: the pause screen takes it
        Assert.Null(f.Frame(Down(30, 30), Up(30, 30)));       // over nothing: still the pause screen's
        // Pointer y 160 is canvas y 800, the centre of Resume.
        f.Frame(Down(270, 160), Up(270, 160));
        f.Frame(Down(270, 860), Up(270, 860));                // the toast above the pause screen still takes its own
        Assert.Equal(["Resume", "Toast"], f.Pressed);
        Assert.Null(f.Frame());
    }

    [Fact]
    public void The_ui_is_drawn_in_the_order_it_is_hit_screen_by_screen()
    {
        var f = new Fixture((fx, s) =>
        {
            var top = fx.Screen(s, "Top", 5, blocks: false);
            fx.Button(s, top, "TopButton", new(270, 480), new(100, 100));
            var bottom = fx.Screen(s, "Bottom", 1, blocks: false);
            fx.Button(s, bottom, "BottomButton", new(270, 480), new(100, 100));
            // This image has no ScreenLayer above it, and the expected draw list leaves it out.
            var loose = s.CreateObject("NotOnAScreen");
            loose.AddComponent<UiImage>();
        });
        f.Frame();
        // Ui is in draw order, lowest screen first: Bottom with order 1 comes before Top with
        // order 5, although Top was created first.
        Assert.Equal(["BottomButton", "TopButton"], f.Loop.Frame.Ui.Select(e => e.GameObject.Name));
        f.Frame(Down(270, 480), Up(270, 480));
        Assert.Equal(["TopButton"], f.Pressed);
        // Asks the router directly as well as by a click. The point is halfway up the canvas, so y
        // 480 is the same counted from either end.
        Assert.Equal("TopButton", f.Loop.Router.HitTest(f.Scene, new Vector2(270, 480), out _)?.GameObject.Name);
    }

    [Fact]
    public void Keys_pressed_and_released_within_one_frame_are_seen_as_pressed_in_the_next()
    {
        var f = new Fixture();
        var keys = f.Scene.Keys;
        // ReportPress alone stands for a key that went down and up between frames: it counts as
        // pressed for one frame and is never held.
        keys.ReportPress(Key.Space);
        f.Frame();
        Assert.True(keys.WasPressed(Key.Space));
        Assert.False(keys.IsHeld(Key.Space));
        f.Frame();
        Assert.False(keys.WasPressed(Key.Space));
        // A key that stays down is reported as pressed only in its first frame, then just as held.
        keys.SetHeld(Key.Left, true);
        f.Frame();
        Assert.True(keys.WasPressed(Key.Left));
        f.Frame();
        Assert.False(keys.WasPressed(Key.Left));
        Assert.True(keys.IsHeld(Key.Left));
    }
}
