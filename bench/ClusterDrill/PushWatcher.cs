using System.Collections.Concurrent;
using System.Globalization;
using HoopHop.Contracts;

namespace HoopHop.ClusterDrill;

/// <summary>
/// A game's push stream through the balancer: when it ends or breaks, it is opened again with the
/// last event id it saw (as the game does), so what it keeps shows whether any message was lost or
/// came twice. Bounded by <see cref="Stop"/> and by its longest run.
/// </summary>
public sealed class PushWatcher(Player player, string registration, TimeSpan longest) : IDisposable
{
    private readonly CancellationTokenSource stop = new(longest);
    private long lastEventId;

    public ConcurrentQueue<long> Received { get; } = new();
    public int Reconnects { get; private set; }

    public void Stop() => stop.Cancel();

    public async Task RunAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await ReadOnceAsync();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException)
            {
            }
            if (stop.IsCancellationRequested)
                return;
            Reconnects++;
            try
            {
                await Task.Delay(300, stop.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task ReadOnceAsync()
    {
        using var request = player.Request(HttpMethod.Get, Routes.PushStream);
        request.Headers.Add(Routes.PushRegistrationHeader, registration);
        if (lastEventId > 0)
            request.Headers.Add(Routes.LastEventIdHeader, lastEventId.ToString(CultureInfo.InvariantCulture));
        using var response = await player.Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
        if (!response.IsSuccessStatusCode)
            return;
        using var reader = new StreamReader(await response.Content.ReadAsStreamAsync(stop.Token));
        string? id = null, name = null;
        while (await reader.ReadLineAsync(stop.Token) is { } line)
        {
            if (line.Length == 0)
            {
                if (name == Routes.PushMessageEvent && long.TryParse(id, CultureInfo.InvariantCulture, out var eventId))
                {
                    Received.Enqueue(eventId);
                    lastEventId = eventId;
                }
                id = name = null;
            }
            else if (line.StartsWith("id: ", StringComparison.Ordinal))
            {
                id = line[4..];
            }
            else if (line.StartsWith("event: ", StringComparison.Ordinal))
            {
                name = line[7..];
            }
        }
    }

    public void Dispose() => stop.Dispose();
}
