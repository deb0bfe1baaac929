using System.Globalization;
using System.Net.ServerSentEvents;
using System.Text.Json;
using System.Threading.Channels;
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
/// so nothing is missed. No server can make the client read without end: an event has a size cap,
/// the server's retry pause is held between the back-off and a ceiling, a stream that ends at once is
/// opened again later each time, and at most <see cref="OnlineSettings.MaxPushPerSecond"/> messages
/// are raised a second (more in a burst are dropped, with one line). The last id raised is written to
/// the data folder, at most once a second, before the messages up to it are raised, so a message never
/// shows twice, not even across a restart. Events wait for their first listener and are raised on the
/// main thread.
/// </summary>
public sealed class ServerPushMessaging : MainThreadPushMessaging, IDisposable
{
    /// <summary>The most one event of the stream may take; a push message is far smaller.</summary>
    public const int MaxEventBytes = 16 * 1024;

    /// <summary>Ids from here up leave too little room for the ones after them: such an id is taken for a broken one.</summary>
    private const long MaxId = 1L << 62;

    /// <summary>A stream open at least this long ends normally: the next one opens after the shortest pause.</summary>
    private static readonly TimeSpan LongStream = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan DefaultReconnect = TimeSpan.FromSeconds(2);

    private readonly ServerApi api;
    private readonly Session session;
    private readonly AccountStore accounts;
    private readonly StreamPositionStore positions;
    private readonly Availability availability;
    private readonly OnlineSettings settings;
    private readonly TimeProvider clock;
    private readonly ResiliencePipeline<bool> connecting;
    private readonly CancellationTokenSource stopping = new();
    private readonly Channel<Delivery> deliveries;
    private readonly HashSet<string> eventFaultsSaid = [];
    private Task running = Task.CompletedTask;
    private Task delivering = Task.CompletedTask;
    private string? tokenRaised;
    private long lastEventId;
    private int dropped;

    internal ServerPushMessaging(ServerApi api, Session session, AccountStore accounts, DataFolder folder, Availability availability,
        OnlineSettings settings, TimeProvider clock)
    {
        this.api = api;
        this.session = session;
        this.accounts = accounts;
        this.availability = availability;
        this.settings = settings;
        this.clock = clock;
        positions = new StreamPositionStore(folder, api.Address);
        // false: the stream could not be opened. true: it was open and has ended.
        connecting = Retries.Forever<bool>(settings, clock, again: opened => !opened);
        deliveries = Channel.CreateBounded<Delivery>(new BoundedChannelOptions(Math.Max(1, settings.MaxPushPerSecond))
        {
            SingleReader = true,
            SingleWriter = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
    }

    /// <summary>The id of the last message read from the stream (0 before any).</summary>
    public long LastEventId => Interlocked.Read(ref lastEventId);

    /// <summary>True while a stream is open.</summary>
    public bool IsStreaming { get; private set; }

    public void Start()
    {
        if (!running.IsCompleted) return;
        var stop = stopping.Token;
        running = Task.Run(() => Retries.KeepRunningAsync("push stream", RunAsync, settings, clock, stop));
        delivering = Task.Run(() => Retries.KeepRunningAsync("push delivery", DeliverAsync, settings, clock, stop));
    }

    /// <summary>Closes the stream. Never waits for the network.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            Task.WaitAll([running, delivering], TimeSpan.FromSeconds(1));
        }
        catch (AggregateException)
        {
        }
    }

    private async Task RunAsync(CancellationToken stop)
    {
        try
        {
            int shortStreams = 0;
            while (!stop.IsCancellationRequested)
            {
                // One pipeline run ends when an open stream has ended: the back-off starts afresh after a long one.
                TimeSpan? asked = null;
                TimeSpan lasted = TimeSpan.Zero;
                await connecting.ExecuteAsync(async cancel =>
                {
                    var (opened, retry, open) = await StreamOnceAsync(cancel).ConfigureAwait(false);
                    asked = retry;
                    lasted = open;
                    return opened;
                }, stop).ConfigureAwait(false);
                shortStreams = lasted >= LongStream ? 0 : shortStreams + 1;
                var pause = Retries.Pause(settings, shortStreams - 1, asked ?? DefaultReconnect);
                await Task.Delay(pause, clock, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    /// <summary>
    /// Opens the stream and reads it to its end. False when it could not be opened; the server's
    /// reconnection pause when it says one; how long the stream was open.
    /// </summary>
    private async Task<(bool Opened, TimeSpan? Retry, TimeSpan Lasted)> StreamOnceAsync(CancellationToken cancel)
    {
        var signedIn = await session.TokenAsync(cancel).ConfigureAwait(false);
        if (!signedIn.IsOk) return (false, null, TimeSpan.Zero);
        var (bearer, player) = signedIn.Value;

        string? channel = accounts.Current is { PlayerId: var id, PushToken: { } kept } && id == player ? kept : null;
        if (channel is null)
        {
            var registered = availability.Note(await api.RegisterPushAsync(bearer, cancel).ConfigureAwait(false));
            if (!registered.IsOk) return (Refused(registered, bearer, player), null, TimeSpan.Zero);
            channel = registered.Value!.RegistrationToken;
            if (accounts.Current is { } account && account.PlayerId == player) accounts.Keep(account with { PushToken = channel });
            // A new channel starts from now: nothing before it comes, and an older position is void.
            positions.Keep(player, registered.Value.StartsAfterEventId);
            Interlocked.Exchange(ref lastEventId, registered.Value.StartsAfterEventId);
        }
        RaiseToken(channel);

        long? from = positions.LastEventId(player);
        // What was read in this run and not yet written counts too: it is not asked for again.
        if (from is { } saved && LastEventId > saved) from = LastEventId;
        var opened = availability.Note(await api.OpenStreamAsync(bearer, channel, from, cancel).ConfigureAwait(false));
        if (!opened.IsOk)
        {
            if (opened.Reason == Reasons.UnknownRegistration) accounts.ForgetPushToken(channel);
            return (Refused(opened, bearer, player), null, TimeSpan.Zero);
        }
        Interlocked.Exchange(ref lastEventId, from ?? 0);
        long openedAt = clock.GetTimestamp();
        using var response = opened.Value!;
        using var silence = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        silence.CancelAfter(settings.StreamSilence);
        TimeSpan? retry = null;
        IsStreaming = true;
        lock (eventFaultsSaid) eventFaultsSaid.Clear();
        bool first = true;
        try
        {
            var body = await response.Content.ReadAsStreamAsync(silence.Token).ConfigureAwait(false);
            await using var watched = new WatchedStream(body, () => silence.CancelAfter(settings.StreamSilence), MaxEventBytes);
            var parser = SseParser.Create(watched);
            await foreach (var item in parser.EnumerateAsync(silence.Token).ConfigureAwait(false))
            {
                retry = parser.ReconnectionInterval;
                if (item.EventType != Routes.PushMessageEvent) continue;
                Take(player, item, first);
                first = false;
            }
        }
        catch (OversizedEventException e)
        {
            availability.Failed(e.Message, ApiFault.TooLarge);
        }
        catch (Exception e) when (!cancel.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException)
        {
            // Silent too long, or the server hung up mid-stream: opened again after the pause.
        }
        finally
        {
            IsStreaming = false;
        }
        return (true, retry, clock.GetElapsedTime(openedAt));
    }

    /// <summary>Sorts out a refusal so the next try can go through; false, as the stream did not open.</summary>
    private bool Refused<T>(ApiResult<T> result, string bearer, Guid player)
    {
        if (result.Status == ApiStatus.NotAuthenticated) session.Refused(bearer);
        else if (result.Reason == Reasons.UnknownPlayer) session.PlayerUnknown(player);
        return false;
    }

    /// <summary>
    /// One message event: its id must be a number past the last one read, and not so large that none could follow.
    /// An event that breaks the rule is dropped with one line (once per kind per stream) and never
    /// moves the position, so it cannot make the client ignore the events after it; but a stream whose
    /// first id is lower than the position has been numbered afresh (the server's data was reset) and
    /// is read from there.
    /// </summary>
    private void Take(Guid player, SseItem<string> item, bool first)
    {
        long last = LastEventId;
        if (!long.TryParse(item.EventId, NumberStyles.None, CultureInfo.InvariantCulture, out long id) || id <= 0)
        {
            EventFault("no id", "a message without a usable id; it is skipped");
            return;
        }
        if (id >= MaxId)
        {
            EventFault("too large", $"a message whose id {id} is too large to be followed by others; it is skipped");
            return;
        }
        if (id <= last)
        {
            if (!first || id == last)
            {
                EventFault("back", $"a message whose id {id} is not past the last one, {last}; it is skipped");
                return;
            }
            EventFault("afresh", $"ids starting again at {id}, below the last one read, {last}; it is read from there");
        }
        WireMessage? message;
        try
        {
            message = JsonSerializer.Deserialize(item.Data, ContractsJsonContext.Default.PushMessage);
        }
        catch (JsonException e)
        {
            EventFault("not a message", $"message {id}, which is not a push message ({e.Message}); it is skipped");
            message = null;
        }
        Interlocked.Exchange(ref lastEventId, id);
        // A full hand-over means a burst: the message is dropped (one that is not a message only moved the position).
        if (!deliveries.Writer.TryWrite(new Delivery(player, id, message)) && message is not null) Interlocked.Increment(ref dropped);
    }

    /// <summary>
    /// Raises the messages read, at most <see cref="OnlineSettings.MaxPushPerSecond"/> a second: writes
    /// the position of the last of a second's batch, then raises the batch. One line per burst says how
    /// many came too fast and were dropped.
    /// </summary>
    private async Task DeliverAsync(CancellationToken stop)
    {
        var batch = new List<Delivery>(Math.Max(1, settings.MaxPushPerSecond));
        bool inBurst = false;
        try
        {
            while (await deliveries.Reader.WaitToReadAsync(stop).ConfigureAwait(false))
            {
                batch.Clear();
                while (batch.Count < batch.Capacity && deliveries.Reader.TryRead(out var next)) batch.Add(next);
                if (batch.Count == 0) continue;
                var lastOne = batch[^1];
                // Written before they are raised: a kill in between loses them rather than showing them twice.
                positions.Keep(lastOne.Player, lastOne.Id);
                foreach (var delivery in batch)
                    if (delivery.Message is { } message)
                        MessageArrived(new HoopHop.Platform.Services.PushMessage(message.From, new PushNotification(message.Title, message.Body)));
                // A burst lasts while messages are dropped, second after second: said once, at its start.
                int lost = Interlocked.Exchange(ref dropped, 0);
                if (lost > 0 && !inBurst)
                    GameLog.Warn($"{GameLog.Name} push: the server at {api.Address} sends messages faster than {settings.MaxPushPerSecond} a second; {lost} dropped in the first second, and the rest past that pace while it goes on.");
                inBurst = lost > 0;
                await Task.Delay(TimeSpan.FromSeconds(1), clock, stop).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
        }
    }

    private void EventFault(string kind, string what)
    {
        lock (eventFaultsSaid)
            if (!eventFaultsSaid.Add(kind)) return;
        GameLog.Warn($"{GameLog.Name} push: the stream of the server at {api.Address} sent {what}, and goes on.");
    }

    private void RaiseToken(string channel)
    {
        if (tokenRaised == channel) return;
        tokenRaised = channel;
        TokenArrived(channel);
    }

    private readonly record struct Delivery(Guid Player, long Id, WireMessage? Message);
}
