using System.Collections.Concurrent;

namespace HoopHop.ClusterDrill;

/// <summary>
/// What a game does with the server while it is played: a new best every second or so, queued and
/// sent in order, each post sent again with its own post id until the server takes it (after the
/// Retry-After it was given), and a push stream kept open. Bounded by <see cref="Stop"/> and its longest run.
/// </summary>
public sealed class GameClient(Player player, PushWatcher push, TimeSpan longest) : IDisposable
{
    private readonly ConcurrentQueue<(Guid PostId, long Score)> queue = new();
    private readonly CancellationTokenSource stop = new(longest);

    public Player Player { get; } = player;
    public PushWatcher Push { get; } = push;
    public long LastQueued { get; private set; }
    public long LastDelivered { get; private set; }
    public int Pending => queue.Count;
    public int Refusals { get; private set; }

    public void Stop() => stop.Cancel();

    public Task RunAsync() => Task.WhenAll(Task.Run(PlayAsync), Task.Run(SendAsync), Task.Run(Push.RunAsync));

    /// <summary>Stops playing and waits (bounded) until the queue is delivered.</summary>
    public async Task<bool> DrainAsync(TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (!queue.IsEmpty && DateTime.UtcNow < until)
            await Task.Delay(100);
        return queue.IsEmpty;
    }

    private async Task PlayAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested && !playing.IsCancellationRequested)
            {
                queue.Enqueue((Guid.NewGuid(), ++LastQueued));
                await Task.Delay(1000, playing.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private readonly CancellationTokenSource playing = new();

    public void StopPlaying() => playing.Cancel();

    private async Task SendAsync()
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                if (!queue.TryPeek(out var next))
                {
                    await Task.Delay(50, stop.Token);
                    continue;
                }
                TimeSpan wait;
                try
                {
                    using var response = await Player.PostScoreAsync(next.PostId, next.Score, stop.Token);
                    if (response.IsSuccessStatusCode)
                    {
                        queue.TryDequeue(out _);
                        LastDelivered = next.Score;
                        continue;
                    }
                    Refusals++;
                    wait = response.Headers.RetryAfter?.Delta ?? TimeSpan.FromSeconds(1);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException && !stop.IsCancellationRequested)
                {
                    wait = TimeSpan.FromSeconds(1);
                }
                await Task.Delay(wait, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public void Dispose()
    {
        stop.Dispose();
        playing.Dispose();
        Push.Dispose();
    }
}
