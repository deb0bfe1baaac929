using System.Globalization;
using System.Text.Json;
using System.Threading.Channels;
using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Online.Files;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using Polly;

namespace HoopHop.Online.Daily;

/// <summary>
/// Daily runs on their way to the server, with their replays. A run is written to the daily queue
/// file first, by a worker, then posted by another; while the server does not answer it waits and
/// is posted again with growing, jittered pauses, always with the same post id, so it counts once.
/// The server checks a run's replay off the request: while it says the run is pending, the run's
/// standing is asked again a bounded number of times, and its verified score (or the reason it was
/// refused) is said once, in one line. A run the server refuses outright (a 4xx with a reason) leaves
/// the queue with one line naming the reason. <see cref="Add"/> is the only call made on the main
/// thread, and it only hands the run over.
/// </summary>
internal sealed class DailyQueue : IDisposable
{
    private readonly ServerApi api;
    private readonly Session session;
    private readonly Availability availability;
    private readonly OnlineSettings settings;
    private readonly TimeProvider clock;
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedRuns queue;
    private readonly Channel<QueuedRun> incoming = Channel.CreateUnbounded<QueuedRun>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly ResiliencePipeline<Outcome> pipeline;
    private Task keeper = Task.CompletedTask;
    private Task sender = Task.CompletedTask;
    // Runs handed over and not yet in the queue: they wait for the server as much as those in it.
    private int handedOver;

    public DailyQueue(ServerApi api, Session session, Availability availability, DataFolder folder, OnlineSettings settings, TimeProvider clock)
    {
        this.api = api;
        this.session = session;
        this.availability = availability;
        this.settings = settings;
        this.clock = clock;
        server = api.Address;
        file = new KeptFile(folder, ClientFiles.DailyQueue, "daily", ClientFiles.MaxDailyBytes, mode: null);
        // The runs in the file of a folder another game holds are that game's to send.
        queue = file.IsPersisting ? Read() : new SavedRuns([]);
        pipeline = Retries.Forever<Outcome>(settings, clock, again: outcome => outcome.Kind == OutcomeKind.Retry, pause: outcome => outcome.RetryAfter);
    }

    /// <summary>The runs for this server not yet checked by it, those just handed over included.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return queue.Runs.Count(r => r.Server == server) + handedOver;
        }
    }

    public void Start()
    {
        var stop = stopping.Token;
        keeper = Task.Run(() => Retries.KeepRunningAsync("daily queue's keeper", _ => KeepAsync(), settings, clock, stop));
        sender = Task.Run(() => Retries.KeepRunningAsync("daily sender", _ => SendAsync(), settings, clock, stop));
    }

    /// <summary>Hands a run over; the queue file has it within moments. Any thread, never waits.</summary>
    public void Add(DailyRun run)
    {
        ArgumentNullException.ThrowIfNull(run);
        string day = DailyCourse.ToWire(run.Day);
        if (run.Replay is not { Length: > 0 } replay || replay.Length > ClientFiles.MaxReplayBytes)
        {
            Warn($"the run of {day} (score {run.Score}) has {(run.Replay is null ? "no" : $"a {run.Replay.Length}-byte")} replay, " +
                $"not one of 1 to {ClientFiles.MaxReplayBytes} bytes; it is not posted.");
            return;
        }
        var queued = new QueuedRun(run.PostId == Guid.Empty ? Guid.NewGuid() : run.PostId, server, day, run.Score, run.Throws,
            Convert.ToBase64String(replay), clock.GetUtcNow());
        lock (gate) handedOver++;
        if (!incoming.Writer.TryWrite(queued))
            lock (gate) handedOver--;
    }

    /// <summary>Writes what was handed over and stops sending. What is still queued goes at the next start.</summary>
    public void Dispose()
    {
        incoming.Writer.TryComplete();
        keeper.Wait(TimeSpan.FromSeconds(3));
        stopping.Cancel();
        try
        {
            sender.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
        stopping.Dispose();
    }

    /// <summary>Writes each run handed over to the queue file before the sender sees it.</summary>
    private async Task KeepAsync()
    {
        await foreach (var run in incoming.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            lock (gate)
            {
                handedOver--;
                // The game hands a run over once; one handed over again (the same post id) is the same run.
                if (queue.Runs.Exists(r => r.PostId == run.PostId)) continue;
                queue.Runs.Add(run);
                var mine = queue.Runs.Where(r => r.Server == server).ToList();
                if (mine.Count > settings.MaxQueuedRuns)
                {
                    var oldest = mine[0];
                    queue.Runs.Remove(oldest);
                    Warn($"more than {settings.MaxQueuedRuns} daily runs wait for the server; the oldest (of {oldest.Day}, score {oldest.Score}) leaves the queue.");
                }
                Save();
            }
            wake.Release();
        }
    }

    private async Task SendAsync()
    {
        var stop = stopping.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                QueuedRun? head;
                lock (gate) head = queue.Runs.Find(r => r.Server == server);
                if (head is null)
                {
                    await wake.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                await DeliverAsync(head, stop).ConfigureAwait(false);
                lock (gate)
                {
                    queue.Runs.RemoveAll(r => r.PostId == head.PostId);
                    Save();
                }
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>Posts the run (unless the server has it already), then asks how it stands until it is checked or the asks run out.</summary>
    private async Task DeliverAsync(QueuedRun run, CancellationToken stop)
    {
        for (int poll = 0; ; poll++)
        {
            var current = run;
            var outcome = await pipeline.ExecuteAsync(cancel => OnceAsync(current, cancel), stop).ConfigureAwait(false);
            switch (outcome.Kind)
            {
                case OutcomeKind.Verified:
                    Warn(outcome.Score == run.Score
                        ? $"the run of {run.Day} is verified: score {outcome.Score} on the day's board."
                        : $"the run of {run.Day} is verified: score {outcome.Score} on the day's board (the game counted {run.Score}).");
                    return;
                case OutcomeKind.Refused:
                    Warn($"the server refused the run of {run.Day} (score {run.Score}): {outcome.Why}; it leaves the queue.");
                    return;
            }
            if (!run.Posted)
            {
                run = run with { Posted = true };
                lock (gate)
                {
                    int at = queue.Runs.FindIndex(r => r.PostId == run.PostId);
                    if (at >= 0) queue.Runs[at] = run;
                    Save();
                }
            }
            if (poll >= settings.DailyPolls)
            {
                Warn($"the server has not checked the run of {run.Day} (score {run.Score}) after {poll + 1} asks; it leaves the queue and shows on the day's board once checked.");
                return;
            }
            await Task.Delay(PollPause(poll), clock, stop).ConfigureAwait(false);
        }
    }

    private TimeSpan PollPause(int poll)
    {
        double doubled = settings.DailyPollDelay.TotalMilliseconds * Math.Pow(2, Math.Clamp(poll, 0, 30));
        return TimeSpan.FromMilliseconds(Math.Min(doubled, Math.Max(settings.MaxRetryDelay.TotalMilliseconds, settings.DailyPollDelay.TotalMilliseconds)));
    }

    private async ValueTask<Outcome> OnceAsync(QueuedRun run, CancellationToken cancel)
    {
        var signedIn = await session.TokenAsync(cancel).ConfigureAwait(false);
        if (!signedIn.IsOk) return Outcome.Retry(signedIn.RetryAfter);
        var (token, player) = signedIn.Value;
        var answer = availability.Note(run.Posted
            ? await api.DailyPostAsync(token, run.PostId, cancel).ConfigureAwait(false)
            : await api.PostDailyAsync(token, new DailyPostRequest(player, run.PostId, run.Day, run.Score, run.Replay), cancel).ConfigureAwait(false));
        switch (answer.Status)
        {
            case ApiStatus.Ok:
                return Standing(run, answer.Value!);
            case ApiStatus.Unavailable:
                return Outcome.Retry(answer.RetryAfter);
            case ApiStatus.NotAuthenticated:
                session.Refused(token);
                return Outcome.Retry(null);
        }
        if (answer.Reason == Reasons.UnknownPlayer)
        {
            session.PlayerUnknown(player);
            return Outcome.Retry(null);
        }
        return Outcome.Refused(answer.Why);
    }

    /// <summary>The standing the server gave; one that is not about this run, or not a standing at all, is tried again later.</summary>
    private Outcome Standing(QueuedRun run, DailyPostResponse standing)
    {
        switch (standing.Status)
        {
            case DailyPostStatus.Pending when standing.PostId == run.PostId:
                return Outcome.Pending;
            case DailyPostStatus.Verified when standing.PostId == run.PostId && standing.VerifiedScore is { } score:
                return Outcome.Verified(score);
            case DailyPostStatus.Refused when standing.PostId == run.PostId:
                return Outcome.Refused(GameLog.OneLine(standing.Reason is { Length: > 0 } reason ? reason : "no reason given", 200));
        }
        availability.Failed($"a daily post's standing \"{GameLog.OneLine(standing.Status, 40)}\" for post {standing.PostId}, asked about {run.PostId}", ApiFault.Unreadable);
        return Outcome.Retry(null);
    }

    /// <summary>
    /// The queue file as it was left: a run that does not read as one is dropped, with one line; past
    /// the cap the oldest runs of this server leave, with one line. A file that is not a queue of runs
    /// at all is moved aside.
    /// </summary>
    private SavedRuns Read()
    {
        var runs = new List<QueuedRun>();
        int unreadable = 0;
        file.Load(bytes => QueueFile.ReadEntries(bytes, "runs", "daily runs", ReadRun, runs, ref unreadable));
        var seen = new HashSet<Guid>();
        unreadable += runs.RemoveAll(r => !seen.Add(r.PostId)); // a run twice: the first one counts
        if (unreadable > 0)
            Warn($"{unreadable} {(unreadable == 1 ? "entry" : "entries")} of \"{file.Path}\" do not read as a daily run; dropped.");
        int mine = QueueFile.KeepNewest(runs, e => e.Server, server, settings.MaxQueuedRuns);
        if (mine > settings.MaxQueuedRuns)
            Warn($"\"{file.Path}\" holds {mine} daily runs for this server, more than the {settings.MaxQueuedRuns} kept; the {mine - settings.MaxQueuedRuns} oldest leave the queue.");
        return new SavedRuns(runs);
    }

    private static QueuedRun? ReadRun(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        try
        {
            var run = entry.Deserialize(SavedJsonContext.Default.QueuedRun);
            return run is { Server.Length: > 0 } && run.PostId != Guid.Empty && DailyCourse.TryParseWire(run.Day, out _) && IsReplay(run.Replay) ? run : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsReplay(string replay)
    {
        if (replay.Length == 0 || replay.Length > (ClientFiles.MaxReplayBytes + 2) / 3 * 4) return false;
        var bytes = new byte[replay.Length / 4 * 3 + 3];
        return Convert.TryFromBase64String(replay, bytes, out _);
    }

    /// <summary>
    /// Writes the queue. Should it not fit the file's size (runs of many servers), the oldest runs
    /// leave until it does, with one line: a file too large would lose every run. Under the lock.
    /// </summary>
    private void Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(queue, SavedJsonContext.Default.SavedRuns);
        int dropped = 0;
        while (bytes.Length > ClientFiles.MaxDailyBytes && queue.Runs.Count > 0)
        {
            queue.Runs.RemoveAt(0);
            dropped++;
            bytes = JsonSerializer.SerializeToUtf8Bytes(queue, SavedJsonContext.Default.SavedRuns);
        }
        if (dropped > 0)
            Warn($"the daily runs would not fit in \"{file.Path}\" ({ClientFiles.MaxDailyBytes} bytes); the {dropped.ToString(CultureInfo.InvariantCulture)} oldest leave it.");
        file.Write(bytes);
    }

    private static void Warn(string what) => GameLog.Warn($"{GameLog.Name} daily: {what}");

    private enum OutcomeKind { Verified, Refused, Pending, Retry }

    private readonly record struct Outcome(OutcomeKind Kind, long Score, string Why, TimeSpan? RetryAfter)
    {
        public static readonly Outcome Pending = new(OutcomeKind.Pending, 0, "", null);

        public static Outcome Verified(long score) => new(OutcomeKind.Verified, score, "", null);

        public static Outcome Refused(string why) => new(OutcomeKind.Refused, 0, why, null);

        public static Outcome Retry(TimeSpan? after) => new(OutcomeKind.Retry, 0, "", after);
    }
}
