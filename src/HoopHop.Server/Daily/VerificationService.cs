using HoopHop.Contracts;
using HoopHop.Contracts.Daily;
using HoopHop.Server.Database;
using Microsoft.Extensions.Options;

namespace HoopHop.Server.Daily;

/// <summary>
/// Checks daily posts off the request path: each of <see cref="DailyOptions.Verifiers"/> workers owns
/// one verifier process and takes pending posts from the database one at a time, oldest first, those
/// of this server and of any other on the database, and those a stopped server left. A post is woken
/// for at once when this server stores it; others are found by looking every poll interval.
/// </summary>
public sealed partial class VerificationService(DailyPostStore store, IOptions<DailyOptions> options, TimeProvider time,
    DatabaseOutage outage, ILoggerFactory loggers, ILogger<VerificationService> logger) : BackgroundService
{
    private static readonly TimeSpan LongestBackOff = TimeSpan.FromSeconds(30);
    private readonly DailyOptions settings = options.Value;
    private readonly SemaphoreSlim wake = new(0, int.MaxValue);

    /// <summary>A post was stored: a waiting worker looks at once.</summary>
    public void Wake()
    {
        if (wake.CurrentCount < settings.Verifiers)
            wake.Release();
    }

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.Verifiers == 0)
        {
            LogNoVerifiers();
            return Task.CompletedTask;
        }
        var path = settings.ResolvedVerifierPath;
        if (!File.Exists(path))
        {
            LogMissing(path);
            return Task.CompletedTask;
        }
        LogVerifying(settings.Verifiers, path, settings.VerifyTimeout.TotalMilliseconds);
        return Task.WhenAll(Enumerable.Range(0, settings.Verifiers).Select(_ => Task.Run(() => WorkAsync(path, stoppingToken), CancellationToken.None)));
    }

    private async Task WorkAsync(string path, CancellationToken stoppingToken)
    {
        using var verifier = new VerifierProcess(path, loggers.CreateLogger<VerifierProcess>());
        var backOff = TimeSpan.Zero;
        while (!stoppingToken.IsCancellationRequested)
        {
            if (backOff > TimeSpan.Zero && !await SleepAsync(backOff, stoppingToken))
                break;
            ClaimedPost? post = null;
            try
            {
                post = await store.ClaimNextAsync(settings.Lease, stoppingToken);
                if (post is null)
                {
                    await wake.WaitAsync(settings.PollInterval, stoppingToken);
                    continue;
                }
                backOff = await CheckAsync(verifier, post, stoppingToken) ? TimeSpan.Zero : Longer(backOff);
            }
            catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
            {
                if (post is not null)
                    await GiveBackAsync(post, countAttempt: false);
            }
            catch (VerifierUnavailableException)
            {
                // The verifier, not the post, is at fault: the post waits for it, uncounted.
                await GiveBackAsync(post!, countAttempt: false);
                backOff = Longer(backOff);
            }
            catch (Exception e) when (DatabaseErrors.IsUnavailable(e))
            {
                if (DatabaseErrors.Classify(e) == DatabaseFault.Unreachable)
                    outage.Report(e);
                backOff = Longer(backOff); // the lease runs out and the post is taken up again
            }
            catch (Exception e) when (!stoppingToken.IsCancellationRequested)
            {
                // A fault of this server's own: said, and the worker goes on; the post waits for another try.
                LogFault(e.GetType().Name, e.Message, e);
                if (post is not null)
                    await GiveBackAsync(post, countAttempt: true);
                backOff = Longer(backOff);
            }
        }
    }

    /// <summary>Replays one post and decides it; false when the verifier died on it (the post waits for another try).</summary>
    private async Task<bool> CheckAsync(VerifierProcess verifier, ClaimedPost post, CancellationToken stoppingToken)
    {
        if (post.Attempts > settings.MaxAttempts)
        {
            await DecideAsync(post, Verdict.Refused(Reasons.ReplayMalformed, $"the verifier failed on it {post.Attempts - 1} times"), 0);
            return true;
        }
        var request = new VerifyRequest(Convert.ToBase64String(post.Replay), settings.MaxFrames);
        var (answer, result) = await verifier.VerifyAsync(request, settings.VerifyTimeout, stoppingToken);
        switch (answer)
        {
            case VerifierAnswer.Answered:
                await DecideAsync(post, DailyRules.Judge(post.Key.Day, post.Score, result!, settings.MaxFrames), result!.CpuMilliseconds);
                return true;
            case VerifierAnswer.TimedOut:
                await DecideAsync(post, Verdict.Refused(Reasons.ReplayTimedOut, $"the replay ran past {settings.VerifyTimeout.TotalMilliseconds} ms"), 0);
                return true;
            default:
                await GiveBackAsync(post, countAttempt: true);
                return false;
        }
    }

    private async Task DecideAsync(ClaimedPost post, Verdict verdict, double cpuMilliseconds)
    {
        // Once replayed, the post is decided even while the server stops.
        await store.DecideAsync(post.Key, verdict, time.GetUtcNow(), CancellationToken.None);
        LogDecided(post.Key.PostId, post.DayText, verdict.VerifiedScore, verdict.Reason ?? "no", verdict.Detail, cpuMilliseconds);
    }

    private async Task GiveBackAsync(ClaimedPost post, bool countAttempt)
    {
        try
        {
            await store.ReleaseAsync(post.Key, countAttempt, CancellationToken.None);
        }
        catch (Exception e) when (DatabaseErrors.IsUnavailable(e))
        {
            // Its lease runs out instead.
        }
    }

    private static TimeSpan Longer(TimeSpan backOff) =>
        backOff == TimeSpan.Zero ? TimeSpan.FromMilliseconds(250) : TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));

    private static async Task<bool> SleepAsync(TimeSpan delay, CancellationToken stoppingToken)
    {
        await Task.Delay(delay, stoppingToken).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
        return !stoppingToken.IsCancellationRequested;
    }

    public override void Dispose()
    {
        wake.Dispose();
        base.Dispose();
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "daily posts: a verifier worker failed ({Error}: {Message}); it goes on")]
    private partial void LogFault(string error, string message, Exception exception);

    [LoggerMessage(Level = LogLevel.Information, Message = "daily posts: {Count} verifiers ({Path}), at most {Milliseconds} ms a replay")]
    private partial void LogVerifying(int count, string path, double milliseconds);

    [LoggerMessage(Level = LogLevel.Warning, Message = "daily posts: Daily:Verifiers is 0, so this server checks no replays; its daily posts wait for a server that does")]
    private partial void LogNoVerifiers();

    [LoggerMessage(Level = LogLevel.Error, Message = "daily posts: the verifier {Path} is missing (setting Daily:VerifierPath); daily posts wait pending until a server with a verifier checks them")]
    private partial void LogMissing(string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "daily post {PostId} of {Day}: verified score {Score}, refused {Reason} ({Detail}); {CpuMilliseconds} ms of verifier CPU")]
    private partial void LogDecided(Guid postId, string day, long? score, string reason, string detail, double cpuMilliseconds);
}
