/*
 * Puts the ball by hand just above the top of a backboard, lets it drop under throw gravity and
 * steps until the throw ends. It then checks that StuckThrowNudge.Nudges went up and that the run
 * reached a normal outcome.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Baskets;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Game;

public class StuckThrowTests
{
    [Fact]
    public void A_throw_that_comes_to_rest_on_top_of_a_board_is_helped_on_and_the_run_goes_on()
    {
        using var game = new GameFixture(seed: 3);
        game.Play();
        var basket = game.LiveBasket!.Transform.Position;
        // On the flat top of the backboard: neither the pocket nor the floor will ever take it.
        float boardTop = Assets.RimHeight + 0.4f + 0.5f;
        // The centre sits one radius plus 0.02 above the board, so the ball starts clear of it and
        // settles by falling.
        game.Ball.Transform.Position = basket + new Vector3(0, boardTop + Assets.BallRadius + 0.02f, Assets.RimRadius + 0.16f);
        game.Scene.Physics.Gravity = new Vector3(0, -18f, 0);
        game.BallBody.IsKinematic = false;
        SwipeScriptImitation.isReady = false;
        int nudges = StuckThrowNudge.Nudges, points = HitIntoTheBasket.points;
        var menu = game.Scene.FindIncludingInactive("ContinueMenu")!;

        // A throw is over when the body is kinematic again; the cap of 600 frames makes a ball
        // that stays stuck fail instead of looping forever.
        for (int frame = 0; frame < 600 && !game.BallBody.IsKinematic; frame++) game.Host.Step();

        Assert.True(game.BallBody.IsKinematic, "the throw ended");
        Assert.True(StuckThrowNudge.Nudges > nudges, "it was nudged");
        Assert.True(HitIntoTheBasket.points == points + 1 || menu.ActiveSelf, "a landing or a fall");
    }
}
