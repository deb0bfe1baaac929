/*
 * Checks what happens from a missed throw until the run is continued or ended. FallenGame plays a
 * sure miss and hands over the game with the continue menu open and its ring already draining. The
 * ring loses 0.005 of its fill a frame, and once it is empty the next step reloads the scene. The
 * tests steer the countdown through the statics FillCalled and shouldStopFilling, through
 * simulated floor contacts and through the "No thanks" button.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.UI;
using HoopHop.State;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class FallTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The ring comes along because its fill
    /// shows the countdown and its destruction shows the reload.
    /// </summary>
    private static GameFixture FallenGame(out UiImage ring)
    {
        var game = new GameFixture();
        game.Play();
        // A score other than 0 lets a test see that the fall itself leaves the points alone.
        HitIntoTheBasket.points = 4;
        game.DragBy(new Vector2(6f, -1f));   // far off the course: a sure miss
        var menu = game.Scene.FindIncludingInactive("ContinueMenu")!;
        // Waits at most 240 frames, 4 seconds, so a ball that never lands fails the assertion
        // below instead of hanging the test.
        for (int i = 0; i < 240 && !menu.ActiveSelf; i++) game.Host.Step();
        Assert.True(menu.ActiveSelf, "the continue menu opens");
        ring = game.Scene.FindIncludingInactive("CircleBar")!.GetComponent<UiImage>()!;
        return game;
    }

    [Fact]
    public void A_miss_freezes_the_object_on_the_floor_and_opens_the_continue_menu()
    {
        using var game = FallenGame(out var ring);
        var rest = game.BallBody.Position;
        game.Host.Step(30);

        Assert.True(game.BallBody.IsKinematic);
        Assert.True(Vector3.Distance(rest, game.BallBody.Position) < 1e-5f, "stays where it touched");
        Assert.InRange(rest.Y, -1.5f, -1.5f + 0.5f);
        Assert.False(SwipeScriptImitation.isReady);
        Assert.False(BallLauncher.shouldRotate);
        Assert.False(game.Scene.FindIncludingInactive("InGame")!.ActiveSelf);
        Assert.True(HitIntoTheBasket.FillCalled);
        Assert.Equal(4, HitIntoTheBasket.points);
        // One step at the fall and about 30 since leave the ring near 0.845.
        Assert.InRange(ring.FillAmount, 0.8f, 0.999f);
    }

    [Fact]
    public void A_throw_that_grazed_a_basket_on_its_way_down_is_disarmed_by_the_fall()
    {
        using var game = new GameFixture();
        game.Play();
        game.DragBy(new Vector2(6f, -1f));   // far off the course: a sure miss
        game.Host.Step(3);
        // A touch of a basket re-arms the throw, as a rim brushed on the way down does.
        game.Host.SimulateContact(game.Ball, game.LiveBasket!);
        Assert.True(SwipeScriptImitation.isReady);
        var menu = game.Scene.FindIncludingInactive("ContinueMenu")!;
        for (int i = 0; i < 240 && !menu.ActiveSelf; i++) game.Host.Step();
        Assert.True(menu.ActiveSelf, "the continue menu opens");

        Assert.False(SwipeScriptImitation.isReady, "the fall disarms the throw");
        // So a drag over the continue menu throws nothing from the floor.
        var rest = game.BallBody.Position;
        game.DragBy(new Vector2(0f, 3f));
        game.Host.Step(10);
        // Still kinematic, so the drag has not launched the ball.
        Assert.True(game.BallBody.IsKinematic);
        Assert.True(Vector3.Distance(rest, game.BallBody.Position) < 1e-5f, "the ball stays on the floor");
    }

    [Fact]
    public void The_ring_drains_in_201_steps_of_0_005_one_a_frame_the_last_clamped_to_0_then_the_chain_starts_again()
    {
        using var game = FallenGame(out var ring);
        // The fall's frame took the first step at once; count the game's own steps from there.
        var menu = ring.GameObject;
        int steps = 0, frames = 0;
        // Starts from the full ring, so the step already taken in the fall's frame is counted by
        // the loop's first pass.
        float fill = 1f;
        // The frame limit ends the loop if the ring never empties.
        while (ring.FillAmount != 0f && frames < 400)
        {
            if (ring.FillAmount != fill)
            {
                Assert.True(fill - ring.FillAmount <= 0.0050001f, "never more than one step a frame");
                steps++;
                fill = ring.FillAmount;
            }
            game.Host.Step();
            frames++;
        }
        steps++;   // the step that emptied the ring
        Assert.Equal(201, steps);
        // The first of the 201 steps came before the loop, so the other 200 need at least 200
        // frames. The upper bound leaves a few to spare.
        Assert.InRange(frames, 200, 206);
        Assert.InRange(fill, 1e-9f, 1e-6f);   // 200 steps leave a remainder under a millionth; the 201st is stored as 0
        Assert.False(menu.IsDestroyed, "the empty ring is seen at the next step");
        game.Host.Step();
        Assert.True(menu.IsDestroyed, "then the scene reloads");

        game.Host.Step(8);
        Assert.Equal(0, HitIntoTheBasket.points);
        Assert.False(HitIntoTheBasket.FillCalled);
        var first = HitIntoTheBasket.instance!.Transform.Position;
        Assert.InRange(first.Z, 5.9f - 0.42f, 5.9f + 0.42f);
        Assert.False(SwipeScriptImitation.isReady);
    }

    [Fact]
    public void A_second_floor_contact_starts_no_second_countdown()
    {
        using var game = FallenGame(out var ring);
        game.Host.Step(20);
        float before = ring.FillAmount;
        game.Host.SimulateContact(game.Ball, game.Scene.Find(SceneNames.Floor)!);
        game.Host.Step();
        // One countdown takes 0.005 in this frame; a second one beside it would take 0.01 and fail
        // the upper bound.
        Assert.InRange(before - ring.FillAmount, 0.004f, 0.0051f);
        Assert.True(game.Scene.FindIncludingInactive("ContinueMenu")!.ActiveSelf);
    }

    [Fact]
    public void CallLimitedFill_during_a_countdown_drains_two_steps_a_frame()
    {
        using var game = FallenGame(out var ring);
        game.Host.Step(5);
        game.Ball.GetComponent<HitIntoTheBasket>()!.CallLimitedFill();
        // Refilled to 1 and, at once, the first step of the new countdown.
        Assert.Equal(0.995f, ring.FillAmount, 5);
        game.Host.Step(10);
        // Ten frames with two countdowns of 0.005 each take 0.1, twice what one would.
        Assert.InRange(0.995f - ring.FillAmount, 0.095f, 0.105f);
    }

    [Fact]
    public void A_continue_stops_the_ring_where_it_stands_and_the_next_fall_refills_it()
    {
        using var game = FallenGame(out var ring);
        game.Host.Step(30);
        // These two flags do by hand what a continue does: the first asks the countdown to stop,
        // the second lets a later fall start a new one.
        HitIntoTheBasket.shouldStopFilling = true;
        HitIntoTheBasket.FillCalled = false;
        game.Host.Step(2);
        float stopped = ring.FillAmount;
        game.Host.Step(30);
        Assert.Equal(stopped, ring.FillAmount);
        // The countdown clears the request when it stops. Left set, it would also stop the
        // countdown of the next fall.
        Assert.False(HitIntoTheBasket.shouldStopFilling);
        Assert.False(ring.GameObject.IsDestroyed);

        game.Host.SimulateContact(game.Ball, game.Scene.Find(SceneNames.Floor)!);
        Assert.Equal(0.995f, ring.FillAmount, 5);   // refilled, and the first step taken at once
    }

    [Fact]
    public void A_continue_arriving_when_the_ring_is_empty_still_restarts()
    {
        using var game = FallenGame(out var ring);
        while (ring.FillAmount > 0f) game.Host.Step();
        // The ring is at 0 but the scene has not reloaded yet, so the request comes too late. The
        // reload wins and the flag is still cleared, ready for the next run.
        HitIntoTheBasket.shouldStopFilling = true;
        game.Host.Step();
        Assert.True(ring.GameObject.IsDestroyed);
        Assert.False(HitIntoTheBasket.shouldStopFilling);
    }

    [Fact]
    public void No_thanks_ends_the_run_at_once()
    {
        using var game = FallenGame(out var ring);
        Assert.True(game.Host.PressButton("NoThanksButton"));
        game.Host.Step();
        Assert.True(ring.GameObject.IsDestroyed);
        // The old run's basket must not count as live any more: either the flag is down or the
        // basket is gone.
        Assert.False(HitIntoTheBasket.AlreadyDone && HitIntoTheBasket.instance is { IsDestroyed: false });
        game.Host.Step(8);
        // Eight frames later the new scene has its first basket, back at the start of the course.
        Assert.InRange(HitIntoTheBasket.instance!.Transform.Position.Z, 5.9f - 0.42f, 5.9f + 0.42f);
    }
}
