/*
 * Opens the push stream over HTTP and turns its event lines into values a test can assert on.
 * OpenAsync sends the request and wraps the still-running response body in a reader, from which
 * NextAsync, CommentAsync and TitlesAsync take their lines. They share one position in that body:
 * a line skipped by one is gone for the others, so calls must come one after another, in the order
 * the events are expected. Each line read is bounded by a time limit, so a silent stream fails the
 * test.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using HoopHop.Contracts;

namespace HoopHop.Server.Tests.Infrastructure;

/// <summary>A push stream as the game opens it, read one event at a time.</summary>
public sealed class PushStreamReader : IAsyncDisposable
{
    /// <summary>
    /// Real time allowed for a single line, not for a whole event. When it runs out, WaitAsync
    /// throws a TimeoutException.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly HttpResponseMessage response;
    private readonly StreamReader reader;

    private PushStreamReader(HttpResponseMessage response, StreamReader reader)
    {
        this.response = response;
        this.reader = reader;
    }

    public HttpResponseMessage Response => response;

    public static async Task<PushStreamReader> OpenAsync(HttpClient http, string bearer, string registration, long? lastEventId = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, Routes.PushStream);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        request.Headers.Add(Routes.PushRegistrationHeader, registration);
        if (lastEventId is { } last)
            request.Headers.Add(Routes.LastEventIdHeader, last.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Returns as soon as the headers are in. The default option would buffer the whole body
        // first, and an open stream's body has no end to wait for.
        var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var reader = new StreamReader(await response.Content.ReadAsStreamAsync());
        return new PushStreamReader(response, reader);
    }

    /// <summary>The next message event (skipping comments and the retry line), or null when the stream ends.</summary>
    public async Task<(long Id, PushMessage Message)?> NextAsync()
    {
        string? id = null, data = null, name = null;
        while (true)
        {
            var line = await reader.ReadLineAsync().WaitAsync(Patience);
            if (line is null)
                return null;
            // A blank line closes an event. Lines seen before it only fill the three fields, so
            // the event is judged when it is complete, whatever order its lines came in.
            if (line.Length == 0)
            {
                if (data is not null && name == Routes.PushMessageEvent)
                    return (long.Parse(id!, System.Globalization.CultureInfo.InvariantCulture), JsonSerializer.Deserialize(data, ContractsJsonContext.Default.PushMessage)!);
                // Clears what a retry line, a comment or an event of another name left behind, so
                // that it can't leak into the next event.
                id = data = name = null;
                continue;
            }
            if (line.StartsWith("id: ", StringComparison.Ordinal)) id = line[4..];
            else if (line.StartsWith("event: ", StringComparison.Ordinal)) name = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
        }
    }

    /// <summary>The next comment line (a heartbeat), skipping anything else.</summary>
    public async Task<string?> CommentAsync()
    {
        while (await reader.ReadLineAsync().WaitAsync(Patience) is { } line)
        {
            if (line.StartsWith(':'))
                return line;
        }
        return null;
    }

    /// <summary>
    /// Reads exactly count titles in stream order. If the stream ends early the list is filled up
    /// with a marker, so a failed comparison shows where it stopped: two events and then the end
    /// give two titles and one marker for a count of 3.
    /// </summary>
    public async Task<List<string>> TitlesAsync(int count)
    {
        var titles = new List<string>();
        for (var i = 0; i < count; i++)
            titles.Add((await NextAsync())?.Message.Title ?? "<end of stream>");
        return titles;
    }

    public ValueTask DisposeAsync()
    {
        reader.Dispose();
        response.Dispose();
        return ValueTask.CompletedTask;
    }
}
