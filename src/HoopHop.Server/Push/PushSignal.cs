using Npgsql;

namespace HoopHop.Server.Push;

/// <summary>
/// Listens on the database for new push messages, from whichever server stored them, and wakes
/// every open stream here. A lost listening connection wakes them too (they look for themselves)
/// and is opened again.
/// </summary>
public sealed partial class PushSignal(NpgsqlDataSource db, ILogger<PushSignal> logger) : BackgroundService
{
    public const string Channel = "hoophop_push";
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(1);
    private TaskCompletionSource _next = NewSignal();

    /// <summary>A task that completes at the next message after this call. Take it before looking, then wait on it.</summary>
    public Task NextAsync() => Volatile.Read(ref _next).Task;

    public void Wake() => Interlocked.Exchange(ref _next, NewSignal()).TrySetResult();

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                await using var connection = await db.OpenConnectionAsync(stoppingToken);
                connection.Notification += (_, _) => Wake();
                await using (var listen = new NpgsqlCommand($"listen {Channel}", connection))
                    await listen.ExecuteNonQueryAsync(stoppingToken);
                Wake(); // anything stored while nobody listened
                while (true)
                    await connection.WaitAsync(stoppingToken);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException or IOException)
            {
                LogListenLost(e.Message);
                Wake();
                await Task.Delay(RetryDelay, stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
            }
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    [LoggerMessage(Level = LogLevel.Warning, Message = "push listening connection lost ({Reason}); listening again")]
    private partial void LogListenLost(string reason);
}
