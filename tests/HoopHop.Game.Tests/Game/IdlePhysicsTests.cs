/*
 * Plays the same seeded run twice, once with every physics step taken and once with SkipIdleSteps
 * on, and compares the two as text. PlayAndTrace drives 40 throws by touch and adds a line of
 * state through its local Frame function after each input or step. The runs share seed and input,
 * so any difference between lines comes from skipping.
 */
using System.Numerics;
using System.Text;
using HoopHop.Baskets;
using HoopHop.Platform.Scenes;
using HoopHop.Shop;
using HoopHop.Testing;

namespace HoopHop.Tests.Game;

/// <summary>Leaving the world alone while nothing can move must not change a single frame of play.</summary>
public class IdlePhysicsTests
{
    /// <summary>
    /// Plays a long endless run, some throws aimed off the pocket so rims, the floor and the
    /// continue menu come into it, and writes down every frame: the ball's pose, the score, coins
    /// and the crystals left standing.
    /// </summary>
    private static (string trace, int skipped, int stepped) PlayAndTrace(bool skipIdleSteps)
    {
        using var game = new GameFixture(seed: 31, endless: true);
        var physics = game.Scene.Physics;
        physics.SkipIdleSteps = skipIdleSteps;
        var trace = new StringBuilder();
        int skipped = 0, stepped = 0;
        // Has to follow each stepped frame, since LastStepSkipped tells only about the latest
        // physics step.
        void Frame()
        {
            // The body can be missing; the trace then holds a dash, so both runs still write
            // comparable lines.
            var body = BallPurchaseManager.rbBall_m;
            trace.Append(game.Scene.Time.FrameCount).Append(' ')
                .Append(body?.Position.ToString() ?? "-").Append(' ')
                .Append(body?.Transform.Rotation.ToString() ?? "-").Append(' ')
                .Append(HitIntoTheBasket.points).Append(' ').Append(CoinsManager.AmountCoins).Append(' ')
                .Append(GameObject.Exists(HitIntoTheBasket.instance_crystal) && HitIntoTheBasket.instance_crystal!.ActiveSelf)
                .Append('\n');
            if (physics.LastStepSkipped) skipped++; else stepped++;
        }
        game.Play();
        // The offset applies in full along Z and by half along X: -1.4 aims 0.7 to the side and
        // 1.4 short. Each of the eight values is used five times in 40 throws.
        float[] offsets = [0f, 0.2f, -0.3f, 0f, 0.9f, 0.1f, 0f, -1.4f];
        for (int i = 0; i < 40; i++)
        {
            var pocket = game.LiveBasket!.Transform.Position + new Vector3(offsets[i % offsets.Length] * 0.5f, 0, offsets[i % offsets.Length]);
            var delta = pocket - game.Target.Position;
            var from = new Vector2(270, 300);
            // 100 pixels of drag stand for one unit on the ground, so a target 1.6 further on
            // needs a drag of 160 pixels.
            var to = from + new Vector2(delta.X, delta.Z) * 100f;
            game.Host.TouchBegin(from);
            Frame();
            // The eighth move has a fraction of exactly 1, so the drag ends on the aimed point.
            for (int k = 1; k <= 8; k++) { game.Host.TouchMove(Vector2.Lerp(from, to, k / 8f)); Frame(); }
            game.Host.TouchEnd();
            Frame();
            var menu = game.Scene.FindIncludingInactive("ContinueMenu")!;
            for (int f = 0; f < 240 && !menu.ActiveInHierarchy; f++)
            {
                game.Host.Step();
                Frame();
                // A frozen ball ends the wait only from the twelfth frame on, which gives the
                // throw time to get going.
                if (f > 10 && game.BallBody.IsKinematic) break;
            }
            if (menu.ActiveInHierarchy) game.ContinueAfterFall();
            // Ten frames at rest after each throw give the skipping something to skip.
            for (int f = 0; f < 10; f++) { game.Host.Step(); Frame(); }
        }
        return (trace.ToString(), skipped, stepped);
    }

    [Fact]
    public void A_run_plays_frame_for_frame_the_same_whether_idle_steps_are_skipped_or_not()
    {
        var (always, _, _) = PlayAndTrace(skipIdleSteps: false);
        var (skipping, skipped, stepped) = PlayAndTrace(skipIdleSteps: true);
        // Without enough frames of both kinds, equal traces would prove nothing.
        Assert.True(skipped > 100 && stepped > 100, $"{skipped} frames skipped, {stepped} stepped");
        var a = always.Split('\n');
        var b = skipping.Split('\n');
        // Lines are compared before the lengths, so a failure names the first frame that differs.
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
            Assert.True(a[i] == b[i], $"frame line {i}: stepping '{a[i]}', skipping '{b[i]}'");
        Assert.Equal(a.Length, b.Length);
        // Only the crystal column can write this word, as the others hold numbers or a dash.
        Assert.Contains("True", always);   // crystals stood in the run
    }
}
