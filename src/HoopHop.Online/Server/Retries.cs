using HoopHop.Platform.Core;
using Polly;
using Polly.Retry;

namespace HoopHop.Online.Server;

/// <summary>
/// The client's one way of trying again: for as long as the game runs, with pauses that double from
/// <see cref="OnlineSettings.RetryDelay"/> up to <see cref="OnlineSettings.MaxRetryDelay"/>, jittered
/// so many games do not come back at once. A pause the server asks for is kept when longer, up to
/// <see cref="OnlineSettings.MaxServerPause"/>; no answer makes a pause shorter than the back-off's.
/// A failure that throws is tried again; a stop is not.
/// </summary>
internal static class Retries
{
    /// <param name="again">Whether a result that came back is worth another try.</param>
    /// <param name="pause">The pause a result asks for (the server's Retry-After), or null for the back-off's.</param>
    public static ResiliencePipeline<T> Forever<T>(OnlineSettings settings, TimeProvider clock, Func<T, bool> again,
        Func<T, TimeSpan?>? pause = null)
    {
        var options = new RetryStrategyOptions<T>
        {
            ShouldHandle = args => ValueTask.FromResult(args.Outcome switch
            {
                { Exception: OperationCanceledException } => false,
                { Exception: not null } => true,
                { Result: var result } => again(result!),
            }),
            MaxRetryAttempts = int.MaxValue,
            BackoffType = DelayBackoffType.Exponential,
            UseJitter = true,
            Delay = settings.RetryDelay,
            MaxDelay = Longest(settings.MaxRetryDelay, settings.MaxServerPause),
            DelayGenerator = args =>
            {
                var asked = args.Outcome.Exception is null && pause is not null ? pause(args.Outcome.Result!) : null;
                return ValueTask.FromResult<TimeSpan?>(Pause(settings, args.AttemptNumber, asked));
            },
        };
        return new ResiliencePipelineBuilder<T> { TimeProvider = clock }.AddRetry(options).Build();
    }

    /// <summary>
    /// The pause before try <paramref name="attempt"/> + 2: the doubling back-off, jittered upwards,
    /// or what the server asked for when that is longer, never past <see cref="OnlineSettings.MaxServerPause"/>.
    /// </summary>
    public static TimeSpan Pause(OnlineSettings settings, int attempt, TimeSpan? asked = null)
    {
        double doubled = settings.RetryDelay.TotalMilliseconds * Math.Pow(2, Math.Clamp(attempt, 0, 30));
        double backoff = Math.Min(doubled, Math.Max(settings.MaxRetryDelay.TotalMilliseconds, settings.RetryDelay.TotalMilliseconds));
        backoff *= 1 + Random.Shared.NextDouble() * 0.25;
        double server = asked is { } a ? Math.Clamp(a.TotalMilliseconds, 0, settings.MaxServerPause.TotalMilliseconds) : 0;
        return TimeSpan.FromMilliseconds(Math.Max(backoff, server));
    }

    /// <summary>
    /// Runs <paramref name="work"/> until <paramref name="stop"/>: a worker that fails is started again
    /// after a back-off, with one line, so no failure ends it while the game runs. Ends when the work
    /// ends by itself.
    /// </summary>
    public static async Task KeepRunningAsync(string what, Func<CancellationToken, Task> work, OnlineSettings settings, TimeProvider clock,
        CancellationToken stop)
    {
        for (int failures = 0; !stop.IsCancellationRequested; failures++)
        {
            try
            {
                await work(stop).ConfigureAwait(false);
                return;
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                var pause = Pause(settings, failures);
                GameLog.Warn($"{GameLog.Name} online: the {what} failed ({e.GetType().Name}: {e.Message}); started again in {pause.TotalSeconds:0.#} s.");
                try
                {
                    await Task.Delay(pause, clock, stop).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    private static TimeSpan Longest(TimeSpan a, TimeSpan b) => a > b ? a : b;
}
