/*
 * Covers the path from a finger on the screen to a moved target and a released throw, and the
 * flags that guard it. Touches count only while SwipeScriptImitation.isReady is true, which Play
 * brings about after a second and a release ends. A drag moves the target and shows the preview, a
 * release throws, and a system cancel does neither. The last tests check which static state
 * outlives a scene reload.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Input;
using HoopHop.Platform.UI;
using HoopHop.Shop;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class SwipeInputTests
{
    [Fact]
    public void TurnToTrue_arms_the_input_one_second_later()
    {
        using var game = new GameFixture();
        game.Host.Step();
        game.Host.PressButton("PlayButton");
        // The two waits straddle the delay: 0.95 seconds is still too early, 1.05 in total is past
        // it.
        game.Host.RunSeconds(0.95f);
        Assert.False(SwipeScriptImitation.isReady);
        game.Host.RunSeconds(0.1f);
        Assert.True(SwipeScriptImitation.isReady);
    }

    [Fact]
    public void A_quick_click_on_play_and_a_quick_tap_that_go_down_and_up_within_one_frame_play_and_throw()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var play = game.Scene.Find("PlayButton")!.GetComponent<UiButton>()!;
        // Press and release fall in the same frame, so input that only compared the finger's state
        // from frame to frame would miss the tap. The tap point comes from the button's own
        // rectangle, so it follows the layout.
        game.Host.QuickTap(game.Scene.Viewport.ToPointer(play.ScreenRect.Centre));
        // Holds both when the menu can no longer be found and when it is found but switched off.
        Assert.False(game.Scene.Find("Menu") is { ActiveSelf: true });
        game.Host.RunSeconds(1.05f);
        Assert.True(SwipeScriptImitation.isReady);

        game.Host.QuickTap(new Vector2(270, 300));
        game.Host.Step(2);
        Assert.False(game.BallBody.IsKinematic);
        Assert.True(BallLauncher.shouldRotate);
    }

    [Fact]
    public void A_drag_moves_the_target_by_the_finger_travel_over_100_right_is_plus_x_up_is_plus_z()
    {
        using var game = new GameFixture();
        game.Play();
        var start = game.Target.Position;
        // Only the net travel counts: 50 right, 80 up and 20 back left end at (30, 80) from the
        // start, which over 100 gives 0.3 on X and 0.8 on Z.
        game.Host.TouchBegin(new Vector2(100, 100));
        game.Host.TouchMove(new Vector2(150, 100));
        game.Host.TouchMove(new Vector2(150, 180));
        game.Host.TouchMove(new Vector2(130, 180));

        var moved = game.Target.Position - start;
        Assert.Equal(0.3f, moved.X, 4);
        Assert.Equal(0f, moved.Y, 6);
        Assert.Equal(0.8f, moved.Z, 4);
        Assert.True(SwipeScriptImitation.isInformed);
        Assert.False(game.Scene.FindIncludingInactive("SwipeTutorial")!.ActiveSelf);
        Assert.True(game.Launcher.ShouldDraw);
        Assert.True(game.Scene.FindIncludingInactive("TargetImg")!.ActiveSelf);
        // The finger is still down, and only the release disarms the input.
        Assert.True(SwipeScriptImitation.isReady);
    }

    [Fact]
    public void A_tap_releases_a_throw_at_the_unchanged_target_without_a_preview()
    {
        using var game = new GameFixture();
        game.Play();
        var target = game.Target.Position;
        game.Host.TouchBegin(new Vector2(200, 200));
        game.Host.TouchEnd();
        game.Host.Step();

        Assert.False(SwipeScriptImitation.isReady);
        Assert.False(SwipeScriptImitation.isSwiped);
        Assert.Equal(target, game.Target.Position);
        Assert.False(game.BallBody.IsKinematic);
        Assert.True(game.BallBody.Velocity.Z > 0);
        // The preview belongs to a drag. A tap throws without one, so no line is drawn and the
        // tutorial flag stays unset.
        Assert.Equal(0, game.Host.Frame.Lines.VertexCount);
        Assert.False(SwipeScriptImitation.isInformed);
    }

    [Fact]
    public void A_drag_cancelled_by_the_system_keeps_input_armed_and_the_preview_shown()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(0.5f, 0.5f), release: false);
        var target = game.Target.Position;
        // A TouchEnd here would throw. After a cancel the target stays where the drag left it and
        // the ball stays held, ready for another touch.
        game.Host.TouchCancel();
        game.Host.Step(3);

        Assert.True(SwipeScriptImitation.isReady);
        Assert.False(SwipeScriptImitation.isSwiped);
        Assert.Equal(target, game.Target.Position);
        Assert.True(game.BallBody.IsKinematic);
        Assert.Equal(60, game.Host.Frame.Lines.VertexCount);
    }

    [Fact]
    public void Touches_while_disarmed_change_nothing()
    {
        using var game = new GameFixture();
        game.Host.Step();
        var target = game.Target.Position;
        // With input armed, this drag would move the target by 2 on X and 3 on Z.
        game.Host.Drag(new Vector2(100, 100), new Vector2(300, 400));
        game.Host.Step();

        Assert.Equal(target, game.Target.Position);
        Assert.False(SwipeScriptImitation.isInformed);
        Assert.False(SwipeScriptImitation.isSwiped);
        Assert.True(game.BallBody.IsKinematic);
    }

    [Fact]
    public void A_finger_already_down_when_input_arms_measures_from_the_last_processed_touch()
    {
        using var game = new GameFixture();
        game.Play();
        game.Host.TouchBegin(new Vector2(100, 100));
        // This tap throws and disarms the input, and leaves (100, 100) as the last touch that was
        // processed.
        game.Host.TouchEnd();
        game.Host.Step();
        // Disarmed now; the finger goes down and input is armed under it.
        game.Host.TouchBegin(new Vector2(300, 160));
        // Armed by hand, because the case needs the input to arm while a finger is already on the
        // screen.
        SwipeScriptImitation.isReady = true;
        var target = game.Target.Position;
        game.Host.TouchMove(new Vector2(310, 160));

        var moved = game.Target.Position - target;
        // Measured from (100, 100) to (310, 160): 210 and 60 over 100. Had the touch at (300, 160)
        // been taken as the start, the move would be only 0.1 and 0.
        Assert.Equal(2.1f, moved.X, 4);
        Assert.Equal(0.6f, moved.Z, 4);
    }

    [Fact]
    public void The_tutorial_stays_hidden_after_the_first_drag_until_a_new_process()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(0.2f, 0.2f), release: false);
        game.Scene.Reload();
        game.Host.Step(2);
        Assert.False(game.Scene.FindIncludingInactive("SwipeTutorial")!.ActiveSelf);

        // A second fixture plays the part of a new process, so the tutorial shows again; the
        // reload above was not enough for that.
        using var fresh = new GameFixture();
        fresh.Host.Step();
        Assert.True(fresh.Scene.FindIncludingInactive("SwipeTutorial")!.ActiveSelf);
    }

    [Fact]
    public void Class_level_state_keeps_its_values_across_a_reload()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(4f, 0.5f));
        game.Host.Step(2);
        // Set by hand to a value that a reset during the reload would wipe out.
        HitIntoTheBasket.isHittedInPocket = true;
        var gravity = game.Scene.Physics.Gravity;

        game.Scene.Reload();
        game.Host.Step(2);

        Assert.True(SwipeScriptImitation.isInformed);
        Assert.True(BallLauncher.shouldRotate);
        Assert.True(HitIntoTheBasket.isHittedInPocket);
        // The throw disarmed the input, and a reload alone does not arm it.
        Assert.False(SwipeScriptImitation.isReady);
        Assert.Equal(new Vector3(0, -18f, 0), gravity);
        Assert.Equal(gravity, game.Scene.Physics.Gravity);
        // The selection is made again on the new scene's objects.
        Assert.False(BallPurchaseManager.Texture_m!.IsDestroyed);
    }
}
