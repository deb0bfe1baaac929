using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoopHop.Baskets;
using HoopHop.Throwing;

namespace HoopHop.Bench;

/// <summary>
/// Frames that can repeat for ever without changing the game: the menu with nothing happening,
/// and aiming with the finger held down and wobbling by a pixel, which moves the target and
/// redraws the 30-segment preview every frame.
/// </summary>
[MemoryDiagnoser]
public class SteadyFrames : IDisposable
{
    private BenchGame game = null!;
    private Vector2 finger;
    private bool right;

    [GlobalSetup(Target = nameof(IdleMenuFrame))]
    public void SetupMenu()
    {
        game = new BenchGame();
        // Left alone, the menu would start playing by itself after 20 seconds.
        game.Session.Attract.Allowed = false;
        game.Host.Step(30);
        BenchGame.Check(game.Menu.ActiveInHierarchy, "the menu is not showing");
        BenchGame.Check(!SwipeScriptImitation.isReady, "throw input armed on the menu");
    }

    [Benchmark]
    public void IdleMenuFrame() => game.Host.Step();

    [GlobalSetup(Target = nameof(AimingFrame))]
    public void SetupAiming()
    {
        game = new BenchGame();
        game.Play();
        finger = BenchGame.FingerStart;
        game.Host.TouchBegin(finger);
        for (int i = 0; i < 4; i++) AimingFrame();
        var target = game.Target.Position;
        AimingFrame();
        BenchGame.Check(game.Target.Position != target, "the target does not follow the finger");
        BenchGame.Check(game.Host.Frame.Lines.VertexCount == 60,
            $"preview not drawn ({game.Host.Frame.Lines.VertexCount} line vertices, 60 expected)");
    }

    [Benchmark]
    public void AimingFrame()
    {
        right = !right;
        finger.X += right ? 1f : -1f;
        game.Host.TouchMove(finger);
    }

    [GlobalSetup(Target = nameof(AimingWithLastPathFrame))]
    public void SetupAimingWithLastPath()
    {
        game = new BenchGame(seed: 7, endless: true);
        game.Play();
        game.ThrowAt(HitIntoTheBasket.instance!.Transform.Position);
        for (int i = 0; i < 240 && !(SwipeScriptImitation.isReady && game.BallBody.IsKinematic); i++) game.Host.Step();
        game.Host.Step(5);
        BenchGame.Check(HitIntoTheBasket.points == 1, "the first throw did not land");
        finger = BenchGame.FingerStart;
        game.Host.TouchBegin(finger);
        for (int i = 0; i < 5; i++) AimingFrame();
        BenchGame.Check(game.Host.Frame.Lines.VertexCount > 100,
            $"the last throw's path is not drawn ({game.Host.Frame.Lines.VertexCount} line vertices)");
    }

    /// <summary>Aiming as above after a landing, so the last throw's path is drawn beside the preview.</summary>
    [Benchmark]
    public void AimingWithLastPathFrame() => AimingFrame();

    [GlobalCleanup(Target = nameof(AimingFrame))]
    public void CheckStillAiming()
    {
        BenchGame.Check(SwipeScriptImitation.isReady && game.Host.Frame.Lines.VertexCount == 60,
            "aiming stopped during the run");
        Dispose();
    }

    [GlobalCleanup]
    public void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
