/*
 * Stands as an HTTP proxy between the client and the real server, and fails on demand. StartAsync
 * takes a free port and listens; SetAsync changes the mode, which HandleAsync looks at once as a
 * request comes in. Down is the exception: it takes the listener itself away, and the next other
 * mode builds a new one on the same port, so the client's address stays good throughout.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace HoopHop.Online.Tests;

/// <summary>
/// Under Slow, Error500 and HangsUp the request is answered in the proxy and not forwarded, so a
/// post sent then leaves no row in the real server's database.
/// </summary>
public enum Flake
{
    /// <summary>Every request goes through to the real server.</summary>
    Pass,
    /// <summary>Nothing listens on the port.</summary>
    Down,
    /// <summary>The answer takes longer than the client waits.</summary>
    Slow,
    /// <summary>500 with a problem body.</summary>
    Error500,
    /// <summary>A 200 whose body stops halfway, then the connection is cut.</summary>
    HangsUp,
}

/// <summary>A server on loopback in front of the real one, which fails in the way a test sets.</summary>
internal sealed class FlakyServer : IAsyncDisposable
{
    private readonly Uri real;
    private readonly HttpClient forward;
    /// <summary>
    /// Null before the first ListenAsync and while the proxy is Down; SetAsync goes by it to decide
    /// whether to stop or start listening.
    /// </summary>
    private WebApplication? app;
    /// <summary>
    /// A request already past the switch keeps the mode it came in with: a push stream opened under
    /// Pass stays open when Error500 is set. Only Down cuts it.
    /// </summary>
    private Flake mode = Flake.Pass;

    private FlakyServer(Uri real, int port)
    {
        this.real = real;
        Port = port;
        forward = new HttpClient { BaseAddress = real };
    }

    public int Port { get; }
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    public static async Task<FlakyServer> StartAsync(Uri real)
    {
        var server = new FlakyServer(real, HoopHop.Server.Testing.PostgresCluster.FreePort());
        await server.ListenAsync();
        return server;
    }

    public async Task SetAsync(Flake flake)
    {
        if (flake == Flake.Down && app is not null)
        {
            await app.StopAsync(new CancellationToken(canceled: true));   // cut the streams in flight at once
            await app.DisposeAsync();
            app = null;
        }
        // Set before listening starts again, so the first request to arrive already meets the new
        // mode.
        mode = flake;
        if (flake != Flake.Down && app is null) await ListenAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (app is not null) await app.DisposeAsync();
        forward.Dispose();
    }

    private async Task ListenAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(BaseAddress.AbsoluteUri);
        builder.Logging.ClearProviders();
        var made = builder.Build();
        // This Run takes a request handler and adds it as the end of the pipeline; it does not
        // block as the Run that starts an application does.
        made.Run(HandleAsync);
        await made.StartAsync();
        app = made;
    }

    private async Task HandleAsync(HttpContext context)
    {
        switch (mode)
        {
            case Flake.Slow:
                // The client normally gives up first, which cancels the delay; the empty
                // continuation swallows that cancellation so it does not surface as an error.
                await Task.Delay(TimeSpan.FromSeconds(30), context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                return;
            case Flake.Error500:
                context.Response.StatusCode = 500;
                context.Response.ContentType = "application/problem+json";
                await context.Response.WriteAsync("""{"status":500,"reason":"server-error","detail":"it broke"}""");
                return;
            case Flake.HangsUp:
                context.Response.StatusCode = 200;
                context.Response.ContentType = "application/json";
                // Promises 400 bytes where only 36 follow, so the client can tell that the body is
                // cut short. The flush sends those 36 before Abort; without it the client might
                // see no answer at all.
                context.Response.ContentLength = 400;
                await context.Response.WriteAsync("""{"boardId":"hoophop_levels_001","pos""");
                await context.Response.Body.FlushAsync();
                context.Abort();
                return;
        }
        using var request = new HttpRequestMessage(new HttpMethod(context.Request.Method), context.Request.Path + context.Request.QueryString);
        // A chunked body has no Content-Length, so the Transfer-Encoding header is checked too.
        if (context.Request.ContentLength > 0 || context.Request.Headers.ContainsKey("Transfer-Encoding"))
        {
            var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            request.Content = new ByteArrayContent(body.ToArray());
            if (context.Request.ContentType is { } type) request.Content.Headers.TryAddWithoutValidation("Content-Type", type);
        }
        // Only these three headers are passed on. One the client starts to depend on must be added
        // here, or it is lost on the way.
        foreach (var header in context.Request.Headers)
            if (header.Key is "Authorization" or "Push-Registration" or "Last-Event-ID")
                request.Headers.TryAddWithoutValidation(header.Key, header.Value.ToArray());
        // Returns once the headers are in. A push stream's body has no end to wait for, so it is
        // copied on as it comes until either side closes.
        using var answer = await forward.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, context.RequestAborted);
        context.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType is { } contentType) context.Response.ContentType = contentType.ToString();
        await answer.Content.CopyToAsync(context.Response.Body, context.RequestAborted);
    }

    public override string ToString() => $"flaky server in front of {real}";
}
