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
    private readonly TextWriter errors;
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
    private long handedOver;
    private long settled;
    private TaskCompletionSource progress = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task keeper = Task.CompletedTask;
    private Task sender = Task.CompletedTask;

    public ScoreQueue(ServerApi api, Session session, Availability availability, DataFolder folder, OnlineSettings settings,
        TimeProvider clock, TextWriter errors)
    {
        this.api = api;
        this.session = session;
        this.availability = availability;
        this.settings = settings;
        this.clock = clock;
        this.errors = errors;
        server = api.Address;
        file = new KeptFile(folder, ClientFiles.Queue, "leaderboard queue", ClientFiles.MaxBytes, mode: null);
        // The posts in the file of a folder another game holds are that game's to send.
        queue = (file.IsPersisting ? ClientFiles.Load(file, SavedJsonContext.Default.SavedQueue) : null) ?? new SavedQueue([]);
        pipeline = Retries.Forever<SendOutcome>(settings, clock,
            again: outcome => outcome.Kind is SendKind.Retry or SendKind.Implausible,
            // The server's Retry-After, or the implausible post's pause; else the jittered back-off.
            pause: outcome => outcome switch
            {
                { Kind: SendKind.Implausible } => settings.ImplausibleRetryDelay,
                { RetryAfter: { } after } => after < TimeSpan.Zero ? TimeSpan.Zero : after,
                _ => null,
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
        keeper = Task.Run(KeepAsync);
        sender = Task.Run(SendAsync);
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
            Guid? dropped = null;
            lock (gate)
            {
                queue.Posts.Add(post);
                if (answered is not null) answers[post.PostId] = answered;
                var mine = queue.Posts.Where(p => p.Server == server).ToList();
                if (mine.Count > settings.MaxQueuedPosts)
                {
                    var oldest = mine[0];
                    queue.Posts.Remove(oldest);
                    dropped = oldest.PostId;
                    Warn($"more than {settings.MaxQueuedPosts} posts wait for the server; the oldest (level {oldest.Score}) leaves the queue.");
                }
                ClientFiles.Save(file, queue, SavedJsonContext.Default.SavedQueue);
            }
            if (dropped is { } gone) Settle(gone);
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
                lock (gate)
                {
                    queue.Posts.RemoveAll(p => p.PostId == head.PostId);
                    answers.Remove(head.PostId, out answered);
                    implausibleReported.Remove(head.PostId);
                    ClientFiles.Save(file, queue, SavedJsonContext.Default.SavedQueue);
                }
                Settle(head.PostId);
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
                return SendOutcome.Retry(TimeSpan.Zero);
        }
        if (answer.Reason == Reasons.UnknownPlayer)
        {
            session.PlayerUnknown(player);
            return SendOutcome.Retry(TimeSpan.Zero);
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

    private void Warn(string what) => errors.WriteLine(GameLog.OneLine($"{GameLog.Name} leaderboard: {what}"));

    private enum SendKind { Accepted, Refused, Retry, Implausible }

    private readonly record struct SendOutcome(SendKind Kind, TimeSpan? RetryAfter)
    {
        public static readonly SendOutcome Accepted = new(SendKind.Accepted, null);
        public static readonly SendOutcome Refused = new(SendKind.Refused, null);
        public static readonly SendOutcome Implausible = new(SendKind.Implausible, null);

        public static SendOutcome Retry(TimeSpan? after) => new(SendKind.Retry, after);
    }
}
