/*
 * Checks the drawn path of the last throw: it must match the flight frame by frame, start where
 * the body now rests, and appear only after a throw and while the preference is on. The tests
 * throw in a game with a fixed seed and note the body's positions themselves. They then compare
 * these with the points kept by LastThrowGhost and with the line segments in the rendered frame,
 * where colour tells the path from the aiming preview.
 */
using System.Numerics;
using HoopHop.Baskets;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.UI;
using HoopHop.Testing;
using HoopHop.Throwing;

namespace HoopHop.Tests.Extras;

public class GhostTests
{
    /// <summary>
    /// Looked up anew on each call, so that a scene loaded since then gives its own component.
    /// </summary>
    private static LastThrowGhost Ghost(GameFixture game) => game.Scene.Find("LastThrowGhost")!.GetComponent<LastThrowGhost>()!;

    /// <summary>Throws at the live basket, writing down where the thrown body is at the end of every frame of the flight.</summary>
    private static List<Vector3> ThrowAndRecord(GameFixture game, Vector3 at)
    {
        var flown = new List<Vector3>();
        var delta = at - game.Target.Position;
        var from = new Vector2(270, 300);
        // 100 pixels of drag stand for one unit of world distance: X goes sideways and Z along the
        // screen's vertical. The finger stays down so that the release falls inside the recorded
        // loop.
        game.Host.Drag(from, from + new Vector2(delta.X, delta.Z) * 100f, 8, release: false);
        for (int i = 0; i < 400; i++)
        {
            if (i == 0) game.Host.TouchEnd();
            else game.Host.Step();
            var body = game.BallBody;
            // Recording starts when the body stops being kinematic. It also takes the frame in
            // which the body turns kinematic again, then stops; 400 frames is the limit for a
            // flight that doesn't end.
            if (!body.IsKinematic || flown.Count > 0) flown.Add(body.Position);
            if (flown.Count > 0 && body.IsKinematic) break;
        }
        return flown;
    }

    /// <summary>Aims 0.6 to the right of the live basket without letting go.</summary>
    private static void AimWithoutThrowing(GameFixture game)
    {
        game.Host.Step(3);
        game.DragBy(new Vector2(0.6f, 0f), release: false);
    }

    private static List<(Vector3 A, Vector3 B)> Segments(RenderFrame frame, Color color)
    {
        var segments = new List<(Vector3, Vector3)>();
        // Lines lie in the frame as pairs of vertices, and the first vertex's colour decides. The
        // i + 1 bound leaves out a vertex without a partner.
        for (int i = 0; i + 1 < frame.Lines.VertexCount; i += 2)
            if (frame.Lines.GetColor(i) == color) segments.Add((frame.Lines.GetVertex(i), frame.Lines.GetVertex(i + 1)));
        return segments;
    }

    [Theory]
    [InlineData(0f)]   // a landing
    [InlineData(2.5f)] // a miss onto the floor, then a continue would aim from the pad again
    public void While_aiming_the_last_flight_is_drawn_as_flown_beside_the_preview(float beyond)
    {
        using var game = new GameFixture(seed: 21, endless: true);
        game.Play();
        // Noted before the throw, because the first recorded point has to be the place of rest.
        var start = game.BallBody.Position;
        var flown = ThrowAndRecord(game, game.LiveBasket!.Transform.Position + new Vector3(0, 0, beyond));
        var ghost = Ghost(game);

        // A flight of only a few frames would make the point-by-point comparison below worth
        // little.
        Assert.True(flown.Count > 20, $"{flown.Count} frames of flight");
        Assert.Equal(flown.Count, ghost.Count);
        Assert.True(Vector3.Distance(start, ghost.Point(0)) < 0.01f);
        for (int i = 0; i < flown.Count; i++)
            Assert.True(Vector3.Distance(flown[i], ghost.Point(i)) < 0.01f, $"point {i}: {ghost.Point(i)} against {flown[i]}");

        if (beyond > 0f)
        {
            // After a miss the continue puts the object back in play; here the pad is enough: it rests there.
            Assert.True(game.Scene.FindIncludingInactive("ContinueMenu")!.ActiveSelf);
            return;
        }
        AimWithoutThrowing(game);
        var drawn = Segments(game.Host.Frame, ExtrasColor);
        var preview = Segments(game.Host.Frame, game.Launcher.lineMat.MainColor);
        Assert.Equal(30, preview.Count);
        // A path of n points is drawn as n - 1 segments.
        Assert.Equal(flown.Count - 1, drawn.Count);
        // Moved to start where the object rests now, as the preview does.
        var shift = game.BallBody.Position - flown[0];
        // Both lines must leave from the same point, or the old flight could not be compared with
        // the new aim.
        Assert.True(Vector3.Distance(preview[0].A, drawn[0].A) < 1e-4f);
        for (int i = 0; i < drawn.Count; i++)
        {
            Assert.True(Vector3.Distance(flown[i] + shift, drawn[i].A) < 0.01f);
            Assert.True(Vector3.Distance(flown[i + 1] + shift, drawn[i].B) < 0.01f);
        }
    }

    [Fact]
    public void Aiming_with_the_path_drawn_allocates_nothing()
    {
        using var game = new GameFixture(seed: 21, endless: true);
        game.Play();
        game.ThrowAtLiveBasket();
        // Aiming once before the measurement gets the first-use allocations out of the way.
        AimWithoutThrowing(game);
        var finger = game.Scene.RawInput.PointerPosition;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The finger swings by one pixel, so the aim changes from frame to frame and the lines
        // can't simply stay as they were.
        for (int i = 0; i < 120; i++) game.Host.TouchMove(finger + new Vector2(i % 2, 0));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read only after the count is taken, since Segments allocates a list itself. It shows
        // that the path was really being drawn.
        Assert.NotEmpty(Segments(game.Host.Frame, ExtrasColor));
        Assert.Equal(0, allocated);
    }

    private static readonly Color ExtrasColor = HoopHop.Art.Palette.LastThrowPath;

    [Fact]
    public void Nothing_is_drawn_before_the_first_throw_nor_after_a_restart_nor_when_switched_off()
    {
        using var game = new GameFixture(seed: 21, endless: true);
        game.Play();
        AimWithoutThrowing(game);
        Assert.Empty(Segments(game.Host.Frame, ExtrasColor));
        // Cancelling drops the aim without a throw, so the next throw is the first and brings the
        // single point.
        game.Host.TouchCancel();
        game.ThrowAtLiveBasket();
        Assert.Equal(1, HitIntoTheBasket.points);

        // Switched off on the settings screen, then on again.
        game.Host.Step(2);
        Assert.True(game.Host.PressButton("PauseButton"));
        Assert.True(game.Host.PressButton("MenuButton"));
        game.Host.Step(2);
        // Going back to the menu discards the recorded flight, not just its drawing.
        Assert.Equal(0, Ghost(game).Count);

        Assert.True(game.Host.PressButton("SettingsButton"));
        Assert.True(game.Host.PressButton("GhostSwitch"));
        Assert.False(game.Session.Preferences.GhostShown);
        Assert.Equal("OFF", game.Scene.Find("GhostState")!.GetComponent<UiText>()!.Text);
        Assert.True(game.Host.PressButton("SettingsBackButton"));
        game.Play();
        game.ThrowAtLiveBasket();
        AimWithoutThrowing(game);
        // Switched off, the flight is still recorded and only the drawing stops; the preview keeps
        // its 30 segments.
        Assert.True(Ghost(game).Count > 0);
        Assert.Empty(Segments(game.Host.Frame, ExtrasColor));
        Assert.Equal(30, Segments(game.Host.Frame, game.Launcher.lineMat.MainColor).Count);

        // Turned on in the middle of an aim: the same throw's path must show on the next frame,
        // with no new throw.
        game.Session.Preferences.GhostShown = true;
        game.Host.Step();
        Assert.NotEmpty(Segments(game.Host.Frame, ExtrasColor));
    }
}
