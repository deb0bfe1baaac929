using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;

namespace HoopHop.ClusterDrill;

/// <summary>One answer the load got: when the post was sent and answered, and how.</summary>
public readonly record struct PostAnswer(Guid Player, Guid PostId, long Score, TimeSpan SentAt, TimeSpan AnsweredAt, int Status, bool RetryAfter);

/// <summary>
/// Players posting scores through the balancer, each waiting for its answer before the next, as fast
/// as the cluster answers. A post answered 503 is sent again with the same post id (as the game does)
/// after the Retry-After it was given. Bounded: it stops at <see cref="Stop"/>, after its longest
/// run, or after its most posts, whichever comes first. Every answer is kept.
/// </summary>
public sealed class PostLoad : IDisposable
{
    private readonly Player[] players;
    private readonly CancellationTokenSource stop = new();
    private readonly int maxPosts;
    private int sent;

    public PostLoad(Player[] players, TimeSpan longest, int maxPosts)
    {
        this.players = players;
        this.maxPosts = maxPosts;
        stop.CancelAfter(longest);
    }

    public Stopwatch Clock { get; } = new();
    public ConcurrentQueue<PostAnswer> Answers { get; } = new();

    /// <summary>Posts answered 2xx: these must all be stored.</summary>
    public IEnumerable<PostAnswer> Acknowledged => Answers.Where(a => a.Status is >= 200 and < 300);

    /// <summary>Posts sent with no answer (the connection broke, or the answer took over the client's timeout).</summary>
    public int Unanswered => Answers.Count(a => a.Status == 0);

    public Task RunAsync()
    {
        Clock.Start();
        return Task.WhenAll(players.Select(player => Task.Run(() => PostAsAsync(player))));
    }

    public void Stop() => stop.Cancel();

    private async Task PostAsAsync(Player player)
    {
        var score = 0L;
        while (!stop.IsCancellationRequested && Interlocked.Increment(ref sent) <= maxPosts)
        {
            var postId = Guid.NewGuid();
            score++;
            // The same post until it is answered other than 503: a retry counts once.
            for (var attempt = 0; attempt < 200 && !stop.IsCancellationRequested; attempt++)
            {
                var sentAt = Clock.Elapsed;
                int status;
                TimeSpan? retryAfter = null;
                try
                {
                    using var response = await player.PostScoreAsync(postId, score, stop.Token);
                    status = (int)response.StatusCode;
                    retryAfter = response.Headers.RetryAfter?.Delta;
                }
                catch (OperationCanceledException) when (stop.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    status = 0;
                }
                Answers.Enqueue(new PostAnswer(player.Id, postId, score, sentAt, Clock.Elapsed, status, retryAfter is not null));
                if (status is >= 200 and < 300 or (>= 400 and < 500 and not (int)HttpStatusCode.TooManyRequests))
                    break;
                try
                {
                    await Task.Delay(retryAfter is { } wait ? TimeSpan.FromMilliseconds(Math.Min(wait.TotalMilliseconds, 500)) : TimeSpan.FromMilliseconds(200), stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    public void Dispose() => stop.Dispose();
}
