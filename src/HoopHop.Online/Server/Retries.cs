using Polly;
using Polly.Retry;

namespace HoopHop.Online.Server;

/// <summary>
/// The client's one way of trying again: for as long as the game runs, with pauses that double from
/// <see cref="OnlineSettings.RetryDelay"/> up to <see cref="OnlineSettings.MaxRetryDelay"/>, jittered
/// so many games do not come back at once. A failure that throws is tried again; a stop is not.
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
            MaxDelay = settings.MaxRetryDelay,
        };
        if (pause is not null)
            options.DelayGenerator = args => ValueTask.FromResult(args.Outcome.Exception is null ? pause(args.Outcome.Result!) : null);
        return new ResiliencePipelineBuilder<T> { TimeProvider = clock }.AddRetry(options).Build();
    }
}
