/*
 * Drives MouseFinger with one mouse state per frame and checks which presses go to UI buttons and
 * which reach the game as a touch. The fixture builds a scene, Frame feeds the mouse through a
 * letterbox and reads back touch 0, and a button's click adds its name to Pressed. The finger and
 * the scene carry a press from frame to frame, so the order of Frame calls matters. Mouse y counts
 * down from the top of the window, touch y up from the bottom.
 */
using System.Numerics;
using HoopHop.Desktop;
using HoopHop.Platform;

namespace HoopHop.Tests.Desktop;

public class MouseFingerTests
{
    private const float WindowHeight = 960f;
    private static readonly Letterbox Full = Letterbox.Fit(540, 960);

    private sealed class Fixture
    {
        public readonly Scene Scene;
        public readonly MouseFinger Finger = new();
        public readonly List<string> Pressed = new();

        public Fixture(Action<Scene, Fixture>? build = null)
        {
            // The callback gets the fixture too, so it can call Button; field initialisers run
            // before this body, so Pressed already exists.
            Scene = new Scene(s => build?.Invoke(s, this));
            Scene.Load();
        }

        public UiButton Button(Scene s, string name, Vector2 centre, Vector2 size)
        {
            var b = s.CreateObject(name).AddComponent<UiButton>();
            b.Transform.Position = new Vector3(centre, 0);
            b.Size = size;
            b.OnClick = () => Pressed.Add(name);
            return b;
        }

        /// <summary>One frame of mouse state; returns the touch the game sees, if any.</summary>
        public Touch? Frame(bool down, float x, float y, in Letterbox box)
        {
            // The last argument is the window height, rebuilt from the drawn height plus the bar
            // above and below. For the 540 x 960 window it is 960, and mouse y 700 comes out as
            // touch y 260.
            Finger.Update(Scene, box, down, new Vector2(x, y), box.Height + 2 * box.OffsetY);
            return Scene.Input.TouchCount == 0 ? null : Scene.Input.GetTouch(0);
        }

        public Touch? Frame(bool down, float x, float y) => Frame(down, x, y, Full);
    }

    [Fact]
    public void Press_drag_hold_release_become_the_four_phases_in_window_pixels_with_y_up()
    {
        var f = new Fixture();
        var expected = new (bool Down, float X, float Y, TouchPhase? Phase, Vector2 Position)[]
        {
            (false, 100, 100, null, default),
            (true, 100, 700, TouchPhase.Began, new(100, 260)),
            (true, 130, 650, TouchPhase.Moved, new(130, 310)),
            (true, 130, 650, TouchPhase.Stationary, new(130, 310)),
            (true, 131, 650, TouchPhase.Moved, new(131, 310)),
            (false, 131, 650, TouchPhase.Ended, new(131, 310)),
            (false, 131, 650, null, default),
        };
        // One fixture runs through the whole table because a phase depends on the frame before:
        // the same point again gives Stationary, a shift of a single pixel gives Moved.
        foreach (var (down, x, y, phase, position) in expected)
        {
            var touch = f.Frame(down, x, y);
            Assert.Equal(phase, touch?.Phase);
            if (touch is { } t) Assert.Equal(position, t.Position);
        }
    }

    [Fact]
    public void A_press_on_a_button_presses_it_once_and_the_game_sees_none_of_that_press()
    {
        var f = new Fixture((s, fx) => fx.Button(s, "Play", new Vector2(270, 480), new Vector2(200, 100)));
        Assert.Null(f.Frame(true, 270, 480));
        Assert.Null(f.Frame(true, 300, 800));   // dragged off the button: still the UI's press
        Assert.Null(f.Frame(false, 300, 800));
        Assert.Equal(["Play"], f.Pressed);

        // The next press outside any button goes to the game again.
        Assert.Equal(TouchPhase.Began, f.Frame(true, 270, 800)?.Phase);
    }

    [Fact]
    public void The_last_button_in_component_order_wins_and_unpressable_ones_let_the_press_through()
    {
        UiButton? locked = null, hidden = null;
        var f = new Fixture((s, fx) =>
        {
            fx.Button(s, "Under", new Vector2(270, 480), new Vector2(300, 300));
            fx.Button(s, "Over", new Vector2(270, 480), new Vector2(100, 100));
            locked = fx.Button(s, "Locked", new Vector2(100, 100), new Vector2(80, 80));
            hidden = fx.Button(s, "Hidden", new Vector2(440, 100), new Vector2(80, 80));
        });
        // The fixture's constructor has loaded the scene by now, so both locals are set.
        locked!.Interactable = false;
        hidden!.GameObject.SetActive(false);

        // Over spans x 220 to 320 and Under 120 to 420, so x 270 lies on both and x 160 on Under
        // alone.
        f.Frame(true, 270, 480); f.Frame(false, 270, 480);
        f.Frame(true, 160, 480); f.Frame(false, 160, 480);
        Assert.Equal(["Over", "Under"], f.Pressed);

        Assert.Equal(TouchPhase.Began, f.Frame(true, 100, 100)?.Phase);
        f.Frame(false, 100, 100);
        Assert.Equal(TouchPhase.Began, f.Frame(true, 440, 100)?.Phase);
    }

    [Fact]
    public void Buttons_are_hit_in_canvas_coordinates_through_the_letterbox()
    {
        // A 900 x 600 window: the canvas is drawn at 0.625 scale from x = 281.25.
        var box = Letterbox.Fit(900, 600);
        var f = new Fixture((s, fx) => fx.Button(s, "Pause", new Vector2(480, 160), new Vector2(80, 80)));
        // In canvas numbers (480, 160) is the button's centre, so a hit test that ignored the
        // letterbox would press it here.
        Assert.Equal(TouchPhase.Began, f.Frame(true, 480, 160, box)?.Phase);   // canvas (318, 256): no button
        f.Frame(false, 480, 160, box);
        // Window point (581.25, 100) maps back to the centre: (581.25 - 281.25) / 0.625 = 480 and
        // 100 / 0.625 = 160.
        Assert.Null(f.Frame(true, 281.25f + 480 * 0.625f, 160 * 0.625f, box));
        Assert.Equal(["Pause"], f.Pressed);
    }
}
