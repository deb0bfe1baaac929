namespace HoopHop.Platform.Services;

/// <summary>The notification part of a push message.</summary>
public sealed record PushNotification(string Title, string Body);

/// <summary>A push message: its sender and its notification.</summary>
public sealed record PushMessage(string From, PushNotification Notification);

public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    /// <summary>This installation's registration token. Never to be logged.</summary>
    public string Token { get; } = token;
}

public sealed class MessageReceivedEventArgs(PushMessage message) : EventArgs
{
    public PushMessage Message { get; } = message;
}

/// <summary>The push-messaging service: process-wide events, raised on the main thread.</summary>
public interface IPushMessaging
{
    /// <summary>The registration token has arrived.</summary>
    event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    /// <summary>A push message has arrived.</summary>
    event EventHandler<MessageReceivedEventArgs>? MessageReceived;
}

/// <summary>Push messaging that never delivers anything: for runs without the service.</summary>
public sealed class NullPushMessaging : IPushMessaging
{
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived { add { } remove { } }
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived { add { } remove { } }
}
