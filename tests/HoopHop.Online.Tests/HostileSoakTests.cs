/*
 * Runs the headless game for a minute with the real online client plugged into PlatformServices,
 * while the server moves to its next role every three seconds. Each turn of the loop may change
 * the role, press the leaderboard button and report a score, then times one frame and now and then
 * checks memory and the client's files. The totals are written to the test output before they are
 * asserted, so a failed run still shows its figures. The debug sink and the platform services are
 * process-wide, so the finally block puts them back whatever happens.
 */
using System.Diagnostics;
using System.Text.Json;
using HoopHop.Online.Files;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using HoopHop.Session;
using HoopHop.Testing;
using Xunit.Abstractions;

namespace HoopHop.Online.Tests;

/// <summary>A minute of the headless game against a server that plays every hostile role in turn.</summary>
public sealed class HostileSoakTests(ITestOutputHelper output) : IDisposable
{
    private static readonly TimeSpan Length = TimeSpan.FromSeconds(60);
    /// <summary>
    /// Sixty seconds in turns of three make 20 turns, so every role gets its turn only while the
    /// enum has no more than 20.
    /// </summary>
    private static readonly TimeSpan RoleTime = TimeSpan.FromSeconds(3);

    private readonly string folder = Directory.CreateTempSubdirectory("hoophop-soak-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task A_minute_against_a_server_that_changes_its_lies_every_few_seconds_never_holds_a_frame_nor_grows_and_leaves_the_files_sound()
    {
        // A save as the game keeps it: the online client must never touch it.
        string save = Path.Combine(folder, StoreFile.FileName);
        File.WriteAllText(save, """{"AmountCoins":{"int":42}}""");
        byte[] saved = File.ReadAllBytes(save);

        var roles = Enum.GetValues<Role>();
        // Every later figure is the growth over this one, taken before the server, the client and
        // the game exist.
        long baseline = GC.GetTotalMemory(forceFullCollection: true);
        await using var server = await HostileServer.StartAsync(roles[0]);
        using var warnings = new CapturedWarnings();
        int debugLines = 0;
        var debugSink = GameLog.DebugSink;
        // Counts the debug lines instead of printing them; the sink may be called from several
        // threads.
        GameLog.DebugSink = _ => Interlocked.Increment(ref debugLines);
        using var data = DataFolder.Open(folder, exclusive: true);
        // Long waits for an answer: a frame that waited on the network would take seconds.
        var online = OnlineServices.Start(server.BaseAddress, data, HostileServerTests.Paced with { RequestTimeout = TimeSpan.FromSeconds(5) });
        try
        {
            PlatformServices.Use(gameServices: online.GameServices, pushMessaging: online.Push);
            using var host = HeadlessGame.Start(seed: 25);
            var clock = Stopwatch.StartNew();
            var frame = new Stopwatch();
            double slowest = 0;
            long frames = 0, peakMemory = 0;
            int presses = 0, role = 0;
            var nextPress = TimeSpan.Zero;
            var perRole = new List<string>();
            while (clock.Elapsed < Length)
            {
                // At 7.5 seconds, 7.5 / 3 is 2.5, cut to 2: the third role. The remainder starts
                // the list again after the last one.
                int wanted = (int)(clock.Elapsed / RoleTime) % roles.Length;
                if (wanted != role)
                {
                    // Measured before the switch, so the figure belongs to the role that is
                    // ending, and roles[role] still names it.
                    long live = GC.GetTotalMemory(forceFullCollection: true);
                    peakMemory = Math.Max(peakMemory, live);
                    perRole.Add($"{roles[role]} {(live - baseline) >> 20} MB");
                    server.Role = roles[role = wanted];
                }
                if (clock.Elapsed >= nextPress)
                {
                    // The Scores button posts the level and opens the board; the close control shuts it.
                    string button = online.GameServices.Leaderboard is null ? "LeaderboardButton" : "LeaderboardClose";
                    // Only presses the game accepted are counted, so the check for more than 20
                    // fails if the buttons cannot be reached.
                    if (host.PressButton(button)) presses++;
                    online.GameServices.ReportScore(frames % 50, OnlineGame.BoardId, _ => { });
                    // Counted from now, not from the time the press was due, so a slow frame is
                    // not followed by a burst of presses. At most about 85 fit into the minute.
                    nextPress = clock.Elapsed + TimeSpan.FromSeconds(0.7);
                }
                // The watch covers the game's step alone; the forced collections and file checks
                // would otherwise count as slow frames.
                frame.Restart();
                host.Step();
                slowest = Math.Max(slowest, frame.Elapsed.TotalMilliseconds);
                frames++;
                // The client is still running here, so this also catches a file seen half written.
                if (frames % 200 == 0) AssertFilesSound();
                // What stays alive, not the garbage of the moment (the hostile server's own pages among it).
                if (frames % 1000 == 0) peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(forceFullCollection: true));
                Thread.Sleep(4);
            }
            peakMemory = Math.Max(peakMemory, GC.GetTotalMemory(forceFullCollection: true));
            var lines = warnings.Lines;
            output.WriteLine($"{frames} frames, the slowest {slowest:F1} ms; {presses} presses; {server.Requests} requests, {server.StreamOpens} streams, " +
                             $"{server.Registrations} registrations; live managed memory at most {(peakMemory - baseline) >> 20} MB over the start's; {lines.Length} warning lines, {debugLines} debug lines; " +
                             $"{online.GameServices.PendingPosts} posts waiting");
            output.WriteLine("live memory over the start's after each role: " + string.Join(", ", perRole));
            foreach (var line in lines) output.WriteLine(line);

            Assert.True(slowest < 1000, $"a frame took {slowest:F0} ms");
            Assert.True(presses > 20, "the buttons were not pressed");
            Assert.True(peakMemory - baseline < 128L << 20, $"managed memory grew by {(peakMemory - baseline) >> 20} MB");
            Assert.InRange(server.Requests, 20, 3000);
            Assert.InRange(server.Registrations, 1, 3);
            Assert.True(lines.Length < 200, $"{lines.Length} lines");
            // An allowance for each of the 60 seconds: the pushes the client may raise, and two
            // lines more.
            Assert.True(debugLines < 60 * (HostileServerTests.Paced.MaxPushPerSecond + 2), $"{debugLines} debug lines");
        }
        finally
        {
            online.Dispose();
            GameLog.DebugSink = debugSink;
            PlatformServices.UseNone();
        }
        // Checked again once the client is disposed, so that whatever it wrote while stopping is
        // covered too.
        AssertFilesSound();
        Assert.Equal(saved, File.ReadAllBytes(save));
    }

    /// <summary>Every file of the online client is JSON of its kind, within its size limit.</summary>
    private void AssertFilesSound()
    {
        foreach (var name in new[] { ClientFiles.Account, ClientFiles.Queue, ClientFiles.PushPosition, ClientFiles.Boards })
        {
            string path = Path.Combine(folder, name);
            // A file the client has had no reason to write yet is not a fault.
            if (!File.Exists(path)) continue;
            var bytes = File.ReadAllBytes(path);
            Assert.InRange(bytes.Length, 1, ClientFiles.MaxBytes);
            using var json = JsonDocument.Parse(bytes);
            Assert.Equal(JsonValueKind.Object, json.RootElement.ValueKind);
        }
        Assert.Empty(Directory.GetFiles(folder, "*.broken-*"));
    }
}
