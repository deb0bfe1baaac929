using System.Diagnostics;
using HoopHop.Contracts;
using HoopHop.Daily.Replays;
using HoopHop.Platform.Services;
using HoopHop.Session;

namespace HoopHop.Daily;

/// <summary>What a replayed daily run reached, or why it was refused (<see cref="Reason"/>, one of <see cref="Reasons"/>).</summary>
public sealed record DailyReplayResult(string? Reason, DateOnly Day, long Score, int Throws, int Frames, IReadOnlyList<ulong>? Hashes)
{
    public bool Ok => Reason is null;
}

/// <summary>
/// Plays a daily run's replay without a window, from the state of a fresh process, on the seed of the day
/// it names, and says what the run reached: the score as endless mode scores it and the throws, as the
/// game's own daily run counts them from PLAY on; the frames and, when asked, the world's hash after every frame. Bounded by the replay's frame cap and a
/// cancellation checked every frame; one replay at a time per process (the game's state is per process).
/// </summary>
public static class DailyReplayer
{
    /// <summary>
    /// Throws closer together than this are refused. The game arms a throw only when the last one has
    /// landed (or at a continue), and the shortest flight to the next basket takes well over half a
    /// second, so no run the game played comes near it.
    /// </summary>
    public const int MinFramesBetweenThrows = 30;

    public static DailyReplayResult Replay(ReadOnlySpan<byte> bytes, int maxFrames = ReplayFormat.MaxFrames, bool hashes = false,
        CancellationToken cancel = default)
    {
        var replay = Replays.Replay.TryRead(bytes, out var reason, maxFrames);
        if (replay is null) return new DailyReplayResult(reason, default, 0, 0, 0, null);
        var header = replay.Header;
        var taped = new TapedAdvertising(null);
        var watch = new DailyRunWatch();
        var frameHashes = hashes ? new List<ulong>(replay.FrameCount) : null;
        var session = new GameSession();
        using var host = HeadlessGame.StartDaily(session, header.Day, () =>
        {
            PlatformServices.Use(advertising: taped);
            header.ApplyToStore();
        }, header.Width, header.Height);
        var playback = new ReplayPlayback(replay, taped);
        host.Scene.FrameTap = playback;
        for (int i = 0; i < replay.FrameCount; i++)
        {
            if (cancel.IsCancellationRequested) return Refused(Reasons.ReplayTimedOut);
            host.Step();
            watch.AfterFrame();
            frameHashes?.Add(WorldHash.Of(host.Scene, watch.Progress));
            if (watch.FewestFramesBetweenThrows < MinFramesBetweenThrows) return Refused(Reasons.ReplayTooFast);
        }
        Debug.Assert(playback.HasFrame);
        // Scored by the game's own daily run: the run ended with its scene (handed over), or is still under way at the last frame.
        var play = session.Daily;
        long score = play.LastRun?.Score ?? play.RunScore;
        int throws = play.LastRun?.Throws ?? play.RunThrows;
        return new DailyReplayResult(null, header.Day, score, throws, watch.Frames, frameHashes);

        DailyReplayResult Refused(string why) => new(why, header.Day, 0, 0, watch.Frames, null);
    }
}
