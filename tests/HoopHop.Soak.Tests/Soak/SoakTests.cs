using System.Diagnostics;
using HoopHop.Platform.Services;
using Xunit.Abstractions;

namespace HoopHop.Tests.Soak;

public class SoakTests(ITestOutputHelper output)
{
    /// <summary>Throws in the default run; HOOPHOP_SOAK_THROWS=10000 runs the long one.</summary>
    private static int Throws =>
        int.TryParse(Environment.GetEnvironmentVariable("HOOPHOP_SOAK_THROWS"), out int n) && n > 0 ? n : 400;

    [Fact]
    public void A_restless_player_never_breaks_the_game_in_either_mode_with_any_throwable()
    {
        int total = Throws;
        var clock = Stopwatch.StartNew();
        // One game at a time: the game's class-level state is one per process. An even seed starts in level mode, an odd one in endless.
        var players = new List<SoakPlayer>();
        var perThrowable = new int[4];
        var modes = new bool[2];
        foreach (int seed in new[] { 20, 21 })
        {
            using var player = new SoakPlayer(seed);
            players.Add(player);
            player.Play(total / 2);
            output.WriteLine($"{player.Launches} launches, {player.Landings} landings, {player.Falls} falls, " +
                             $"{player.Reloads} reloads, {player.LevelPasses} level passes, {player.Stalls} stalls ({player.StuckInFlight} in flight), {player.Frames} frames, at most {player.MaxObjects} objects; " +
                             $"ball/axe/banana/wine {string.Join('/', player.LaunchesPerThrowable)}");
            for (int i = 0; i < 4; i++) perThrowable[i] += player.LaunchesPerThrowable[i];
            for (int i = 0; i < 2; i++) modes[i] |= player.ModesPlayed[i];
        }
        output.WriteLine($"{total} throws in {clock.Elapsed.TotalSeconds:F1} s");

        Assert.All(perThrowable, n => Assert.True(n > 0, "every throwable is thrown"));
        Assert.All(modes, Assert.True);
        Assert.All(players, p => Assert.True(p.Landings > 0 && p.Falls > 0));
        // A minute without a throw is mostly the restless player itself (lost in the shop, the stats, a
        // panel): counted and shown. A throw left at rest off every pocket and the floor, though, would
        // be a stuck run for a real player, and must never happen.
        foreach (var p in players)
            if (p.FirstStall is not null) output.WriteLine(p.FirstStall);
        Assert.All(players, p => Assert.Equal(0, p.StuckInFlight));
    }
}
