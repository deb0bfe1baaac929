using BenchmarkDotNet.Attributes;
using HoopHop.Baskets;

namespace HoopHop.Bench;

/// <summary>
/// Whole throws into the live basket, reported per frame: each operation is the three touch frames
/// of the throw and the flight until a little after the landing, so the landing frame (the basket
/// destroyed, the next one spawned, the pocket's timed step started) and the frame that builds the
/// new basket's bodies are in the average. Every iteration replays the same seeded game, and checks
/// that every throw scored. The game runs in endless mode: in level mode a passed level puts the
/// ball back at the start and waits for the player, which ends the chain after a couple of throws.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(Throws, 1)]
public class LandingFrames : IDisposable
{
    /// <summary>Frames per throw: a throw lands about 62 frames after the finger goes down.</summary>
    public const int FramesPerThrow = 75;
    public const int Throws = 40;
    private const int Seed = 1234;

    private BenchGame game = null!;
    private int throws;

    [GlobalSetup]
    public void WarmUp() => BenchGame.WarmUp(() =>
    {
        NewGame();
        for (int i = 0; i < Throws; i++) LandingFlightFrame();
        CheckAllLanded();
    });

    [IterationSetup]
    public void NewGame()
    {
        game?.Dispose();
        game = new BenchGame(Seed, endless: true);
        game.Play();
        throws = 0;
    }

    [Benchmark(OperationsPerInvoke = FramesPerThrow)]
    public void LandingFlightFrame()
    {
        game.ThrowAt(HitIntoTheBasket.instance!.Transform.Position);
        game.Host.Step(FramesPerThrow - 3);
        throws++;
    }

    [IterationCleanup]
    public void CheckAllLanded() =>
        BenchGame.Check(HitIntoTheBasket.points == throws && game.BallBody.IsKinematic,
            $"{HitIntoTheBasket.points} of {throws} throws landed");

    [GlobalCleanup]
    public void Dispose()
    {
        game?.Dispose();
        GC.SuppressFinalize(this);
    }
}
