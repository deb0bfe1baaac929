using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text.Json;
using HoopHop.Contracts;
using HoopHop.Online.Files;
using HoopHop.Online.Server;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;
using Polly;
using WireMessage = HoopHop.Contracts.PushMessage;

namespace HoopHop.Online.Push;

/// <summary>
/// Push messages from the game-services server. The push channel is registered once per player and
/// server (its token kept in the account file); the token raises the token event once a run. The
/// messages come over one server-sent-events stream, opened again by itself whenever it ends, goes
/// silent or cannot be opened, with growing, jittered pauses (a Polly retry) and the last event id,
/// so nothing is missed. That id is written to the data folder before a message is raised, so a
/// message never shows twice, not even across a restart. Events wait for their first listener and
/// are raised on the main thread.
/// </summary>
public sealed class ServerPushMessaging : MainThreadPushMessaging, IDisposable
{
    private readonly ServerApi api;
    private readonly Session session;
    private readonly AccountStore accounts;
    private readonly StreamPositionStore positions;
    private readonly Availability availability;
    private readonly OnlineSettings settings;
    private readonly TimeProvider clock;
    private readonly TextWriter errors;
    private readonly ResiliencePipeline<bool> connecting;
    private readonly CancellationTokenSource stopping = new();
    private Task running = Task.CompletedTask;
    private string? tokenRaised;
    private long lastEventId;

    internal ServerPushMessaging(ServerApi api, Session session, AccountStore accounts, DataFolder folder, Availability availability,
        OnlineSettings settings, TimeProvider clock, TextWriter errors)
    {
        this.api = api;
        this.session = session;
        this.accounts = accounts;
        this.availability = availability;
        this.settings = settings;
        this.clock = clock;
        this.errors = errors;
        positions = new StreamPositionStore(folder, api.Address);
        // false: the stream could not be opened. true: it was open and has ended.
        connecting = Retries.Forever<bool>(settings, clock, again: opened => !opened);
    }

    /// <summary>The id of the last message read from the stream (0 before any).</summary>
    public long LastEventId => Interlocked.Read(ref lastEventId);

    /// <summary>True while a stream is open.</summary>
    public bool IsStreaming { get; private set; }

    public void Start()
    {
        if (running.IsCompleted) running = Task.Run(RunAsync);
    }

    /// <summary>Closes the stream. Never waits for the network.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            running.Wait(TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task RunAsync()
    {
        var stop = stopping.Token;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                // One pipeline run ends when an open stream has ended: the back-off starts afresh after it.
                var pause = TimeSpan.FromSeconds(2);
                await connecting.ExecuteAsync(async cancel =>
                {
                    var (opened, retry) = await StreamOnceAsync(cancel).ConfigureAwait(false);
                    if (retry is { } r) pause = r;
                    return opened;
                }, stop).ConfigureAwait(false);
                await Task.Delay(pause, clock, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>Opens the stream and reads it to its end. False when it could not be opened; the server's reconnection pause when it says one.</summary>
    private async Task<(bool Opened, TimeSpan? Retry)> StreamOnceAsync(CancellationToken cancel)
    {
        var signedIn = await session.TokenAsync(cancel).ConfigureAwait(false);
        if (!signedIn.IsOk) return (false, null);
        var (bearer, player) = signedIn.Value;

        string? channel = accounts.Current is { PlayerId: var id, PushToken: { } kept } && id == player ? kept : null;
        if (channel is null)
        {
            var registered = availability.Note(await api.RegisterPushAsync(bearer, cancel).ConfigureAwait(false));
            if (!registered.IsOk) return (Refused(registered, bearer, player), null);
            channel = registered.Value!.RegistrationToken;
            if (accounts.Current is { } account && account.PlayerId == player) accounts.Keep(account with { PushToken = channel });
            // A new channel starts from now: nothing before it comes, and an older position is void.
            positions.Keep(player, registered.Value.StartsAfterEventId);
        }
        RaiseToken(channel);

        long? from = positions.LastEventId(player);
        var opened = availability.Note(await api.OpenStreamAsync(bearer, channel, from, cancel).ConfigureAwait(false));
        if (!opened.IsOk)
        {
            if (opened.Reason == Reasons.UnknownRegistration) accounts.ForgetPushToken(channel);
            return (Refused(opened, bearer, player), null);
        }
        Interlocked.Exchange(ref lastEventId, Math.Max(LastEventId, from ?? 0));
        using var response = opened.Value!;
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(settings.StreamSilence);
        TimeSpan? retry = null;
        IsStreaming = true;
        try
        {
            var body = await response.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
            await using var watched = new WatchedStream(body, () => silence.CancelAfter(settings.StreamSilence));
            var parser = SseParser.Create(watched);
            await foreach (var item in parser.EnumerateAsync(silence.Token).ConfigureAwait(false))
            {
                retry = parser.ReconnectionInterval;
                if (item.EventType == Routes.PushMessageEvent) Take(player, item);
            }
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // Silent too long, or the server hung up mid-stream: opened again after the pause.
        }
        finally
        {
            IsStreaming = false;
        }
        return (true, retry);
    }

    /// <summary>Sorts out a refusal so the next try can go through; false, as the stream did not open.</summary>
    private bool Refused<T>(ApiResult<T> result, string bearer, Guid player)
    {
        if (result.Status == ApiStatus.NotAuthenticated) session.Refused(bearer);
        else if (result.Reason == Reasons.UnknownPlayer) session.PlayerUnknown(player);
        return false;
    }

    private void Take(Guid player, SseItem<string> item)
    {
        if (!long.TryParse(item.EventId, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || id <= LastEventId) return;
        WireMessage? message;
        try
        {
            message = JsonSerializer.Deserialize(item.Data, ContractsJsonContext.Default.PushMessage);
        }
        catch (JsonException e)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} push: message {id} of the stream is not a push message ({e.Message}); skipped."));
            message = null;
        }
        // Written before it is raised: a kill in between loses one line rather than showing a message twice.
        positions.Keep(player, id);
        Interlocked.Exchange(ref lastEventId, id);
        if (message is null) return;
        MessageArrived(new HoopHop.Platform.Services.PushMessage(message.From, new PushNotification(message.Title, message.Body)));
    }

    private void RaiseToken(string channel)
    {
        if (tokenRaised == channel) return;
        tokenRaised = channel;
        TokenArrived(channel);
    }
}
