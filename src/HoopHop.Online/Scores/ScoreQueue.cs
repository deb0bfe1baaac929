using System.Text.Json;
using System.Threading.Channels;
using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using Polly;

namespace HoopHop.Online.Scores;

/// <summary>
/// Score posts on their way to the server. A post is written to the queue file first, by a worker,
/// then sent by another; while the server does not answer it waits, sent again with growing,
/// jittered pauses (a Polly retry), and goes once the server answers. A post keeps its id through
/// every retry and every restart, so it counts once. A post the server refuses (a 4xx) leaves the
/// queue with one line; one it finds implausible (the best rose faster than levels can be passed,
/// as for a returning player on a new account) waits for the allowance to grow and is sent again,
/// for a day at most. Nothing here ever runs on the main thread but <see cref="Add"/>, which only
/// hands the post over.
/// </summary>
internal sealed class ScoreQueue : IDisposable
{
    private readonly ServerApi api;
    private readonly Session session;
    private readonly Availability availability;
    private readonly OnlineSettings settings;
    private readonly TimeProvider clock;
    private readonly KeptFile file;
    private readonly string server;
    private readonly Lock gate = new();
    private readonly SavedQueue queue;
    private readonly Dictionary<Guid, Action<bool>> answers = [];
    private readonly HashSet<Guid> implausibleReported = [];
    private readonly Channel<(QueuedPost Post, Action<bool>? Answered)> incoming =
        Channel.CreateUnbounded<(QueuedPost, Action<bool>?)>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private readonly ResiliencePipeline<SendOutcome> pipeline;
    // Posts handed over in this run, until the server has answered them (or they were dropped).
    private readonly HashSet<Guid> ownPosts = [];
    private bool capReported;
    private long handedOver;
    private long settled;
    private TaskCompletionSource progress = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task keeper = Task.CompletedTask;
    private Task sender = Task.CompletedTask;

    public ScoreQueue(ServerApi api, Session session, Availability availability, DataFolder folder, OnlineSettings settings,
        TimeProvider clock)
    {
        this.api = api;
        this.session = session;
        this.availability = availability;
        this.settings = settings;
        this.clock = clock;
        server = api.Address;
        file = new KeptFile(folder, ClientFiles.Queue, "leaderboard queue", ClientFiles.MaxBytes, mode: null);
        // The posts in the file of a folder another game holds are that game's to send.
        queue = file.IsPersisting ? Read() : new SavedQueue([]);
        pipeline = Retries.Forever<SendOutcome>(settings, clock,
            again: outcome => outcome.Kind is SendKind.Retry or SendKind.Implausible,
            // The server's Retry-After, or the implausible post's pause; else the jittered back-off.
            pause: outcome => outcome switch
            {
                { Kind: SendKind.Implausible } => settings.ImplausibleRetryDelay,
                _ => outcome.RetryAfter,
            });
    }

    /// <summary>The posts for this server still waiting for its answer.</summary>
    public int Pending
    {
        get
        {
            lock (gate) return queue.Posts.Count(p => p.Server == server);
        }
    }

    public string FilePath => file.Path;

    /// <summary>Raised on a worker whenever a post has left the queue (answered or refused).</summary>
    public event Action? PostLeft;

    public void Start()
    {
        var stop = stopping.Token;
        keeper = Task.Run(() => Retries.KeepRunningAsync("queue's keeper", _ => KeepAsync(), settings, clock, stop));
        sender = Task.Run(() => Retries.KeepRunningAsync("score sender", _ => SendAsync(), settings, clock, stop));
    }

    /// <summary>Hands a post over; the queue file has it within moments. Any thread, never waits.</summary>
    public void Add(string board, long score, Action<bool>? answered)
    {
        var post = new QueuedPost(Guid.NewGuid(), server, board, score, clock.GetUtcNow());
        Interlocked.Increment(ref handedOver);
        lock (gate) ownPosts.Add(post.PostId);
        if (!incoming.Writer.TryWrite((post, answered)))
        {
            Settle(post.PostId);
            answered?.Invoke(false);
        }
    }

    /// <summary>Completes once every post handed over before the call has had the server's answer (or left the queue).</summary>
    public async Task SettledAsync(CancellationToken cancel)
    {
        long target = Volatile.Read(ref handedOver);
        while (true)
        {
            var next = Volatile.Read(ref progress);
            if (Volatile.Read(ref settled) >= target) return;
            await next.Task.WaitAsync(cancel).ConfigureAwait(false);
        }
    }

    private void Settle(Guid postId)
    {
        lock (gate)
            if (!ownPosts.Remove(postId)) return;
        Interlocked.Increment(ref settled);
        Interlocked.Exchange(ref progress, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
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

    /// <summary>Writes each post handed over to the queue file before the sender sees it.</summary>
    private async Task KeepAsync()
    {
        await foreach (var (post, answered) in incoming.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            List<Guid> left;
            lock (gate)
            {
                queue.Posts.Add(post);
                if (answered is not null) answers[post.PostId] = answered;
                var mine = queue.Posts.Where(p => p.Server == server).ToList();
                Guid? oldestLeft = null;
                if (mine.Count > settings.MaxQueuedPosts)
                {
                    var oldest = mine[0];
                    queue.Posts.Remove(oldest);
                    oldestLeft = oldest.PostId;
                    // Said once until the queue is below its cap again, however many leave meanwhile.
                    if (!capReported)
                        Warn($"more than {settings.MaxQueuedPosts} posts wait for the server; the oldest (level {oldest.Score}) leaves the queue, and so do the oldest after it while it is full.");
                    capReported = true;
                }
                else if (mine.Count < settings.MaxQueuedPosts) capReported = false;
                left = Save();
                if (oldestLeft is { } gone) left.Add(gone);
                foreach (var id in left) answers.Remove(id);
            }
            foreach (var id in left) Settle(id);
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
                QueuedPost? head;
                lock (gate) head = queue.Posts.Find(p => p.Server == server);
                if (head is null)
                {
                    await wake.WaitAsync(stop).ConfigureAwait(false);
                    continue;
                }
                var outcome = await pipeline.ExecuteAsync(cancel => SendOnceAsync(head, cancel), stop).ConfigureAwait(false);
                Action<bool>? answered;
                List<Guid> trimmed;
                lock (gate)
                {
                    queue.Posts.RemoveAll(p => p.PostId == head.PostId);
                    answers.Remove(head.PostId, out answered);
                    implausibleReported.Remove(head.PostId);
                    trimmed = Save();
                    foreach (var id in trimmed) answers.Remove(id);
                }
                Settle(head.PostId);
                foreach (var gone in trimmed) Settle(gone);
                answered?.Invoke(outcome.Kind == SendKind.Accepted);
                PostLeft?.Invoke();
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private async ValueTask<SendOutcome> SendOnceAsync(QueuedPost post, CancellationToken cancel)
    {
        var signedIn = await session.TokenAsync(cancel).ConfigureAwait(false);
        if (!signedIn.IsOk) return SendOutcome.Retry(signedIn.RetryAfter);
        var (token, player) = signedIn.Value;
        var answer = availability.Note(await api.PostScoreAsync(token, post.Board, new PostScoreRequest(player, post.PostId, post.Score), cancel)
            .ConfigureAwait(false));
        switch (answer.Status)
        {
            case ApiStatus.Ok:
                return SendOutcome.Accepted;
            case ApiStatus.Unavailable:
                return SendOutcome.Retry(answer.RetryAfter);
            case ApiStatus.NotAuthenticated:
                session.Refused(token);
                return SendOutcome.Retry(null);
        }
        if (answer.Reason == Reasons.UnknownPlayer)
        {
            session.PlayerUnknown(player);
            return SendOutcome.Retry(null);
        }
        if (answer.Reason == Reasons.ScoreImplausible)
        {
            if (clock.GetUtcNow() - post.QueuedAt < settings.ImplausibleGiveUp)
            {
                bool first;
                lock (gate) first = implausibleReported.Add(post.PostId);
                if (first)
                    Warn($"the server takes level {post.Score} only once this player has been with it long enough ({answer.Why}); the post waits and is sent again every {settings.ImplausibleRetryDelay.TotalSeconds:0.#} s.");
                return SendOutcome.Implausible;
            }
            Warn($"the server still refuses level {post.Score} after {settings.ImplausibleGiveUp.TotalHours:0.#} h ({answer.Why}); the post leaves the queue.");
            return SendOutcome.Refused;
        }
        Warn($"the server refused the post of level {post.Score} ({answer.Why}); it leaves the queue.");
        return SendOutcome.Refused;
    }

    /// <summary>
    /// The queue file as it was left: a post that does not read as one is dropped, with one line; past
    /// the cap the oldest posts of this server leave, with one line. A file that is not a queue at all
    /// is moved aside.
    /// </summary>
    private SavedQueue Read()
    {
        var posts = new List<QueuedPost>();
        int unreadable = 0;
        file.Load(bytes => QueueFile.ReadEntries(bytes, "posts", "posts", ReadPost, posts, ref unreadable));
        if (unreadable > 0)
            Warn($"{unreadable} {(unreadable == 1 ? "entry" : "entries")} of \"{file.Path}\" do not read as a post; dropped.");
        int mine = QueueFile.KeepNewest(posts, e => e.Server, server, settings.MaxQueuedPosts);
        if (mine > settings.MaxQueuedPosts)
            Warn($"\"{file.Path}\" holds {mine} posts for this server, more than the {settings.MaxQueuedPosts} kept; the {mine - settings.MaxQueuedPosts} oldest leave the queue.");
        return new SavedQueue(posts);
    }

    private static QueuedPost? ReadPost(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Object) return null;
        try
        {
            var post = entry.Deserialize(SavedJsonContext.Default.QueuedPost);
            return post is { Server.Length: > 0, Board.Length: > 0 } && post.PostId != Guid.Empty ? post : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the queue. Should it not fit the file's size (posts of many servers, long addresses), the
    /// oldest posts leave until it does, with one line: a file too large would lose every post. Under the lock.
    /// </summary>
    private List<Guid> Save()
    {
        var bytes = JsonSerializer.SerializeToUtf8Bytes(queue, SavedJsonContext.Default.SavedQueue);
        var left = new List<Guid>();
        while (bytes.Length > ClientFiles.MaxBytes && queue.Posts.Count > 0)
        {
            int drop = Math.Max(1, queue.Posts.Count * (bytes.Length - ClientFiles.MaxBytes) / bytes.Length + 1);
            foreach (var post in queue.Posts.Take(drop)) left.Add(post.PostId);
            queue.Posts.RemoveRange(0, Math.Min(drop, queue.Posts.Count));
            bytes = JsonSerializer.SerializeToUtf8Bytes(queue, SavedJsonContext.Default.SavedQueue);
        }
        if (left.Count > 0)
            Warn($"the queue would not fit in \"{file.Path}\" ({ClientFiles.MaxBytes} bytes); its {left.Count} oldest posts leave it.");
        file.Write(bytes);
        return left;
    }

    private static void Warn(string what) => GameLog.Warn($"{GameLog.Name} leaderboard: {what}");

    private enum SendKind { Accepted, Refused, Retry, Implausible }

    private readonly record struct SendOutcome(SendKind Kind, TimeSpan? RetryAfter)
    {
        public static readonly SendOutcome Accepted = new(SendKind.Accepted, null);
        public static readonly SendOutcome Refused = new(SendKind.Refused, null);
        public static readonly SendOutcome Implausible = new(SendKind.Implausible, null);

        public static SendOutcome Retry(TimeSpan? after) => new(SendKind.Retry, after);
    }
}
