using BenchmarkDotNet.Attributes;
using HoopHop.Baskets;

namespace HoopHop.Bench;

/// <summary>
/// A resting frame (the ball in its basket, the throw armed, no finger) after a run of
/// <see cref="Landings"/> landings in a row, endless mode: what a long run leaves behind in the
/// scene must not make later frames dearer.
/// </summary>
[MemoryDiagnoser]
public class LongRunFrames : IDisposable
{
    [Params(10, 1000, 3000)]
    public int Landings { get; set; }

    private BenchGame game = null!;

    [GlobalSetup]
    public void LandMany()
    {
        game = new BenchGame(seed: 77, endless: true);
        game.Play();
        for (int i = 0; i < Landings; i++)
        {
            int before = HitIntoTheBasket.points;
            game.ThrowAt(HitIntoTheBasket.instance!.Transform.Position);
            for (int f = 0; f < 240 && HitIntoTheBasket.points == before; f++) game.Host.Step();
            BenchGame.Check(HitIntoTheBasket.points == before + 1, $"throw {i + 1} did not land");
        }
        game.Host.RunSeconds(1f);
        BenchGame.Check(game.BallBody.IsKinematic, "the ball is not resting");
    }

    [Benchmark]
    public void RestingFrame() => game.Host.Step();

    [GlobalCleanup]
    public void CheckStillResting()
    {
        BenchGame.Check(game.BallBody.IsKinematic && HitIntoTheBasket.points == Landings, "the ball left its basket");
        Dispose();
    }

    public void Dispose()
    {
        game.Dispose();
        GC.SuppressFinalize(this);
    }
}
