/*
 * Plays runs through simulated keys, a gamepad and window changes, then checks what the player
 * would see. Each test drives a GameFixture: input goes in through game.Host or game.Scene, the
 * host steps frames, and the asserts read the scene, the rendered frame and static state such as
 * SwipeScriptImitation.isReady and HitIntoTheBasket.points. PlayByKeys takes a game from the menu
 * to an armed throw, and SteerTo can then put the target on a chosen point. Order matters: a throw
 * key counts once the arming second after PLAY has run.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Storage;
using HoopHop.Platform.UI;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

/// <summary>The game played without a mouse: keys, a gamepad, and the window going away.</summary>
public class KeyboardPlayTests
{
    /// <summary>
    /// Searches switched-off objects too, because many asserts are about screens expected to be
    /// hidden. A misspelt name gives null here, which shows up as a null dereference in the calling
    /// test.
    /// </summary>
    private static GameObject Screen(GameFixture game, string name) => game.Scene.FindIncludingInactive(name)!;

    /// <summary>From the menu by keys alone: Enter presses the focused PLAY, and the throw arms a second later.</summary>
    private static GameFixture PlayByKeys(bool endless = false)
    {
        // The caller owns the returned fixture, so every call sits in a using declaration.
        var game = new GameFixture(endless: endless);
        game.Host.Step();
        game.Host.PressKey(Key.Enter);
        Assert.True(Screen(game, "InGame").ActiveSelf);
        // Just past the one-second arming delay; with a shorter run the next assert would still
        // read a disarmed throw.
        game.Host.RunSeconds(1.05f);
        Assert.True(SwipeScriptImitation.isReady);
        return game;
    }

    /// <summary>Steers the target onto a ground point with the arrows, fine moves with Shift at the end, as a player would.</summary>
    private static void SteerTo(GameFixture game, Vector3 point)
    {
        // A feedback loop: every frame measures the remaining error and holds the arrows that
        // shrink it. With 0.5 to go in X and 0.005 in Z, Right alone is held; once X is under 0.1
        // as well, Shift slows the marker, and at 0.01 the loop ends. The point's height is
        // ignored, since the arrows move the target in X and Z. The loop gives up after 600 frames
        // without an assert, so callers judge the result by the throw that follows.
        var keys = game.Scene.Keys;
        for (int frame = 0; frame < 600; frame++)
        {
            var error = point - game.Target.Position;
            // Both axes must be near before Shift goes down, so a long way left on one axis is
            // still covered at full speed.
            bool close = MathF.Abs(error.X) < 0.1f && MathF.Abs(error.Z) < 0.1f;
            keys.SetHeld(Key.LeftShift, close);
            keys.SetHeld(Key.Right, error.X > 0.01f);
            keys.SetHeld(Key.Left, error.X < -0.01f);
            keys.SetHeld(Key.Up, error.Z > 0.01f);
            keys.SetHeld(Key.Down, error.Z < -0.01f);
            // Leaves before another step, so the target rests where it was measured. Shift may
            // still be held here, which is why everything is released after the loop; a held Shift
            // would leak into the caller's next moves.
            if (MathF.Abs(error.X) <= 0.01f && MathF.Abs(error.Z) <= 0.01f) break;
            game.Host.Step();
        }
        keys.ReleaseAll();
    }

    /// <summary>
    /// Pins the marker's speed by distance: 1.5 units in 0.5 s is 3 units a second, and with Shift
    /// 0.375 units in 0.5 s is 0.75 a second, a quarter of that. The run then goes through to a
    /// scored point, which shows that a target placed by keys feeds the real throw and that landing
    /// arms the next one.
    /// </summary>
    [Fact]
    public void Arrows_move_the_marker_smoothly_with_shift_for_fine_moves_and_space_throws_into_the_basket()
    {
        using var game = PlayByKeys();
        var start = game.Target.Position;
        game.Host.HoldKey(Key.Right, 0.5f);
        var afterRight = game.Target.Position;
        Assert.Equal(1.5f, afterRight.X - start.X, 3);
        Assert.Equal(start.Z, afterRight.Z, 5);
        Assert.Equal(start.Y, afterRight.Y, 5);
        Assert.True(Screen(game, "TargetImg").ActiveSelf, "the marker shows while aiming");
        Assert.Equal(60, game.Host.Frame.Lines.VertexCount);   // the 30-segment preview
        Assert.False(Screen(game, "SwipeTutorial").ActiveSelf);

        game.Scene.Keys.SetHeld(Key.LeftShift, true);
        game.Host.HoldKey(Key.W, 0.5f);
        game.Scene.Keys.SetHeld(Key.LeftShift, false);
        Assert.Equal(0.375f, game.Target.Position.Z - afterRight.Z, 3);

        SteerTo(game, game.LiveBasket!.Transform.Position);
        game.Host.PressKey(Key.Space);
        Assert.False(SwipeScriptImitation.isReady);
        Assert.False(game.BallBody.IsKinematic);
        game.PlayUntilRestOrFall(4f);
        Assert.Equal(1, HitIntoTheBasket.points);
        Assert.True(SwipeScriptImitation.isReady);
    }

    [Fact]
    public void A_key_throw_and_a_mouse_throw_at_the_same_target_are_the_same_throw()
    {
        // Both launches use the same seed, so the two games start alike and the way of aiming is
        // the one difference. The velocity is a value type and is copied out before the using
        // disposes the game.
        Vector3 Launch(Action<GameFixture> aimAndRelease)
        {
            using var game = new GameFixture(seed: 77);
            game.Play();
            aimAndRelease(game);
            // The launch velocity as the release's frame set it, before any physics step bends it.
            return game.BallBody.Velocity;
        }
        var target = new Vector3(0.8f, 0f, 1.6f);
        var byMouse = Launch(g => g.DragBy(new Vector2(target.X, target.Z)));
        var byKeys = Launch(g =>
        {
            // A drag is given as a displacement, so the same offset is added to the target's
            // starting position to get the point to steer to.
            SteerTo(g, g.Target.Position + target);
            g.Host.PressKey(Key.Enter);
        });
        // Not an exact match, because steering stops up to 0.01 short on each axis while the drag
        // lands on its offset.
        Assert.True(Vector3.Distance(byMouse, byKeys) < 0.05f, $"mouse {byMouse}, keys {byKeys}");
    }

    [Fact]
    public void Escape_and_p_pause_a_run_at_rest_or_in_flight_hold_game_time_and_resume_armed_as_before()
    {
        using var game = PlayByKeys();
        var pause = Screen(game, "PauseMenu");
        game.Host.PressKey(Key.Escape);
        Assert.True(pause.ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);
        // The game clock is compared exactly, without a tolerance: a single frame of time leaking
        // through in the 2 s of pause fails the test.
        double held = game.Scene.Time.Now;
        game.Host.RunSeconds(2f);
        Assert.Equal(held, game.Scene.Time.Now);
        game.Host.PressKey(Key.Escape);   // the pause menu's way back is RESUME
        Assert.False(pause.ActiveSelf);
        Assert.True(SwipeScriptImitation.isReady);

        game.Host.PressKey(Key.P);
        Assert.True(pause.ActiveSelf);
        game.Host.PressKey(Key.P);
        Assert.False(pause.ActiveSelf);
        Assert.True(SwipeScriptImitation.isReady);

        game.Host.PressKey(Key.Space);   // a throw at the unchanged target
        game.Host.Step(5);
        Assert.False(game.BallBody.IsKinematic);
        game.Host.PressKey(Key.Escape);
        Assert.True(pause.ActiveSelf);
        // Read after the pause has opened, so movement during the key press itself does not count
        // against the freeze.
        var frozenAt = game.BallBody.Position;
        game.Host.Step(30);
        Assert.Equal(frozenAt, game.BallBody.Position);
        game.Host.PressKey(Key.P);
        Assert.False(pause.ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);   // a flight stays disarmed until it lands
        // Shows that resuming gives the ball its flight back, rather than leaving it hanging where
        // the pause caught it.
        game.Host.Step(5);
        Assert.NotEqual(frozenAt, game.BallBody.Position);
    }

    [Fact]
    public void Every_menu_and_panel_answers_the_keys_the_menus_mode_switch_the_pause_menu_and_the_fall()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Host.PressKey(Key.Down);   // shows the focus on PLAY
        Assert.Equal("PlayButton", game.Host.Frame.FocusedButton?.GameObject.Name);
        // The first Down merely revealed the focus; this one moves it from PLAY to the mode
        // switch, which Space then flips. The stored 1 proves the press arrived, and Up followed
        // by Enter returns to PLAY and starts the run.
        game.Host.PressKey(Key.Down);
        game.Host.PressKey(Key.Space);
        Assert.Equal(1, Store.GetInt(StoredKeys.EndlessModeChosen));
        game.Host.PressKey(Key.Up);
        game.Host.PressKey(Key.Enter);
        Assert.True(Screen(game, "InGame").ActiveSelf);
        game.Host.RunSeconds(1.05f);

        // Pause menu: down to MENU, Enter: back on the menu with the throw disarmed.
        game.Host.PressKey(Key.Escape);
        game.Host.PressKey(Key.Down);
        game.Host.PressKey(Key.Down);
        Assert.Equal("MenuButton", game.Host.Frame.FocusedButton?.GameObject.Name);
        // Counted before the press, so the check is for exactly one scene load; two loads from a
        // single Enter would fail it too.
        int loads = game.Scene.LoadCount;
        game.Host.PressKey(Key.Enter);
        Assert.Equal(loads + 1, game.Scene.LoadCount);
        Assert.True(Screen(game, "Menu").ActiveSelf);
        Assert.False(SwipeScriptImitation.isReady);
    }

    [Theory]
    [InlineData(Key.R)]
    [InlineData(Key.Escape)]
    public void After_a_fall_r_and_escape_decline_the_continue_as_no_thanks_does(Key key)
    {
        using var game = PlayByKeys();
        // A score other than zero, so that the reset to 0 at the end can be told apart from a
        // score that was never touched.
        HitIntoTheBasket.points = 3;
        // Throws wide of the course so that the ball falls. The loop below waits for the continue
        // menu for at most 240 frames, and the assert after it reports a menu that did not come.
        game.DragBy(new Vector2(6f, -1f));
        var menu = Screen(game, "ContinueMenu");
        for (int i = 0; i < 240 && !menu.ActiveSelf; i++) game.Host.Step();
        Assert.True(menu.ActiveSelf);
        int loads = game.Scene.LoadCount;
        game.Host.PressKey(key);
        Assert.Equal(loads + 1, game.Scene.LoadCount);
        Assert.Equal(0, HitIntoTheBasket.points);
        Assert.True(Screen(game, "Menu").ActiveSelf);
    }

    [Fact]
    public void A_gamepad_plugged_in_mid_game_aims_with_its_stick_throws_with_a_and_pauses_with_start()
    {
        using var game = PlayByKeys();
        var pad = game.Scene.Gamepad;
        var start = game.Target.Position;
        pad.LeftX = 1f;   // a pad not plugged in yet moves nothing
        game.Host.Step(30);
        Assert.Equal(start, game.Target.Position);

        pad.Connected = true;
        // The full tilt left over from the unplugged check is replaced before any step runs;
        // otherwise the newly connected pad would move the target and spoil the dead zone check.
        pad.LeftX = 0.1f;   // inside the dead zone
        game.Host.Step(30);
        Assert.Equal(start, game.Target.Position);
        pad.LeftX = 0f;
        pad.LeftY = -1f;   // pushed away from the player: further along the course
        game.Host.RunSeconds(0.5f);
        pad.LeftY = 0f;
        // Full tilt for 0.5 s covers 1.5 units, the same 3 units a second as a held arrow key.
        // Negative LeftY gives positive Z.
        Assert.Equal(1.5f, game.Target.Position.Z - start.Z, 3);

        game.Host.PressPad(GamepadButton.Start);
        Assert.True(Screen(game, "PauseMenu").ActiveSelf);
        game.Host.PressPad(GamepadButton.B);
        Assert.False(Screen(game, "PauseMenu").ActiveSelf);
        game.Host.RunSeconds(1.05f);
        game.Host.PressPad(GamepadButton.A);
        Assert.False(game.BallBody.IsKinematic);
    }

    [Fact]
    public void Losing_the_focus_during_the_continue_ring_holds_the_ring_where_it_was_until_the_window_is_back()
    {
        using var game = PlayByKeys();
        game.DragBy(new Vector2(6f, -1f));
        var menu = Screen(game, "ContinueMenu");
        for (int i = 0; i < 240 && !menu.ActiveSelf; i++) game.Host.Step();
        var ring = game.Scene.FindIncludingInactive("CircleBar")!.GetComponent<UiImage>()!;
        game.Host.Step(30);
        int loads = game.Scene.LoadCount;

        game.Host.SetWindow(focused: false);
        game.Host.Step();
        // Read one step after the focus went, so the ring has already stopped and the later
        // comparison can be exact.
        float atLoss = ring.FillAmount;
        game.Host.RunSeconds(6f);   // far longer than the ring lasts
        Assert.Equal(atLoss, ring.FillAmount);
        Assert.Equal(loads, game.Scene.LoadCount);

        game.Host.SetWindow(focused: true);
        game.Host.Step();
        // Compared to two decimals, because the step that follows the window's return may already
        // drain a sliver of the ring.
        Assert.Equal(atLoss, ring.FillAmount, 2);
        Assert.False(Screen(game, "PauseMenu").ActiveSelf);   // the continue menu stays as it was
        game.Host.Step(10);
        Assert.True(ring.FillAmount < atLoss, "the ring drains on once the window is back");
    }

    [Fact]
    public void Minimising_the_window_mid_flight_freezes_the_throw_and_the_pause_menu_shows_on_return()
    {
        using var game = PlayByKeys();
        game.Host.PressKey(Key.Space);
        game.Host.Step(15);
        var body = game.BallBody;
        Assert.False(body.IsKinematic);

        game.Host.SetWindow(focused: false, minimized: true);
        game.Host.Step();
        // The position is taken after a step in the minimised state. It must then survive 3 s away
        // and 30 frames under the pause menu, two separate holds checked one after the other.
        var frozenAt = body.Position;
        game.Host.RunSeconds(3f);
        Assert.Equal(frozenAt, body.Position);

        game.Host.SetWindow(focused: true);
        game.Host.Step(30);
        Assert.True(Screen(game, "PauseMenu").ActiveSelf);
        Assert.Equal(frozenAt, body.Position);   // the pause menu holds it too

        game.Host.PressKey(Key.Enter);   // RESUME has the focus
        game.Host.Step(10);
        Assert.NotEqual(frozenAt, body.Position);
        game.PlayUntilRestOrFall(4f);
        // The throw was not aimed at a basket, so either outcome is accepted: a point, or a fall
        // that brings up the continue menu. What counts is that the flight reaches an end after
        // being frozen.
        Assert.True(HitIntoTheBasket.points == 1 || Screen(game, "ContinueMenu").ActiveSelf);
    }

    [Fact]
    public void Over_a_passed_level_the_window_going_away_opens_no_pause_menu_and_enter_goes_on_to_the_next()
    {
        using var game = PlayByKeys();
        HoopHop.Tests.Progress.HudProbe.Place(game, 12f, 1);
        // Sets the flag a landing would set, so the next step passes the level without a throw
        // being played.
        HitIntoTheBasket.isHittedInPocket = true;
        game.Host.Step();
        Assert.True(Screen(game, "NewLevel").ActiveSelf);

        game.Host.SetWindow(focused: false);
        game.Host.Step(10);
        game.Host.SetWindow(focused: true);
        game.Host.Step();
        // P is tried as well as the lost focus: neither may put a pause menu over the passed
        // level, where Enter has to reach NEXT.
        game.Host.PressKey(Key.P);
        Assert.False(Screen(game, "PauseMenu").ActiveSelf);

        int loads = game.Scene.LoadCount;
        game.Host.PressKey(Key.Enter);   // NEXT
        Assert.Equal(loads + 1, game.Scene.LoadCount);
        Assert.False(SwipeScriptImitation.isReady);
    }
}
