using HoopHop.Baskets;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Tests.Game;

/// <summary>A thousand restarts must not leave anything behind: every reload builds the whole scene anew.</summary>
public sealed class ReloadMemoryTests(ITestOutputHelper output)
{
    private const int Reloads = 1000;
    private const long AllowedGrowth = 1 << 20;

    [Fact]
    public void Memory_after_a_thousand_reloads_is_what_it_was_after_ten()
    {
        using var game = new GameFixture(seed: 77);
        long afterTen = 0;
        for (int reload = 1; reload <= Reloads; reload++)
        {
            // A short run: Play spawns the chain, a throw lands or falls, then the restart reloads.
            game.Play();
            game.ThrowAtLiveBasket(maxSeconds: 3f);
            game.Ball.GetComponent<HitIntoTheBasket>()!.RestartGame();
            game.Host.Step(2);

            if (reload == 10) afterTen = SettledMemory();
        }
        long afterThousand = SettledMemory();

        output.WriteLine($"managed memory after reload 10: {afterTen} B, after reload {Reloads}: {afterThousand} B, growth {afterThousand - afterTen} B");
        Assert.True(afterThousand - afterTen < AllowedGrowth,
            $"grew by {afterThousand - afterTen} bytes from reload 10 to reload {Reloads}");
    }

    private static long SettledMemory()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
