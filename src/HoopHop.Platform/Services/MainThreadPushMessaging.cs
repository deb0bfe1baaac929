using System.Collections.Concurrent;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Services;

/// <summary>
/// The delivery half of a push-messaging service: what its workers receive is raised on the main
/// thread, and what arrives before anyone listens waits for the first listener. A token is raised
/// once; a new one later is raised again.
/// </summary>
public abstract class MainThreadPushMessaging : IPushMessaging
{
    private readonly ConcurrentQueue<PushMessage> arrived = new();
    private readonly Action deliver;
    private volatile string? token;
    private string? tokenDelivered;
    private EventHandler<TokenReceivedEventArgs>? tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? messageReceived;

    protected MainThreadPushMessaging() => deliver = Deliver;

    /// <summary>
    /// How the system shows each message as the game receives it (on a phone the system does, beside
    /// the game's own handling); called on the main thread, and must not block it.
    /// </summary>
    public Action<PushMessage>? Display { get; set; }

    public event EventHandler<TokenReceivedEventArgs>? TokenReceived
    {
        add
        {
            tokenReceived += value;
            MainThread.Post(deliver);
        }
        remove => tokenReceived -= value;
    }

    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            messageReceived += value;
            MainThread.Post(deliver);
        }
        remove => messageReceived -= value;
    }

    /// <summary>The registration token has come, on any thread.</summary>
    protected void TokenArrived(string registrationToken)
    {
        token = registrationToken;
        MainThread.Post(deliver);
    }

    /// <summary>A message has come, on any thread.</summary>
    protected void MessageArrived(PushMessage message)
    {
        arrived.Enqueue(message);
        MainThread.Post(deliver);
    }

    /// <summary>On the main thread: raises what has arrived, if anyone listens yet.</summary>
    private void Deliver()
    {
        if (token is { } t && t != tokenDelivered && tokenReceived is { } onToken)
        {
            tokenDelivered = t;
            onToken(this, new TokenReceivedEventArgs(t));
        }
        while (messageReceived is { } onMessage && arrived.TryDequeue(out var message))
        {
            onMessage(this, new MessageReceivedEventArgs(message));
            Display?.Invoke(message);
        }
    }
}
