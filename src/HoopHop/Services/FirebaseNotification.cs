using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Services;

/// <summary>
/// Writes a debug line when the registration token arrives (never the token itself) and when a push
/// message arrives. The events outlive the scene, so only the live scene's component listens.
/// </summary>
public class FirebaseNotification : Component
{
    public const string TokenLine = "Received Registration Token: ";
    public const string MessageLine = "Received a new message from: ";

    private static FirebaseNotification? listening;
    private IPushMessaging? push;

    protected override void Start()
    {
        listening?.StopListening();
        push = PlatformServices.PushMessaging;
        push.TokenReceived += OnTokenReceived;
        push.MessageReceived += OnMessageReceived;
        listening = this;
    }

    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token)
    {
        if (GameObject.IsDestroyed) return;
        GameLog.Debug(TokenLine);
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        if (GameObject.IsDestroyed) return;
        GameLog.Debug(MessageLine + e.Message.From);
    }

    private void StopListening()
    {
        if (push is not null)
        {
            push.TokenReceived -= OnTokenReceived;
            push.MessageReceived -= OnMessageReceived;
        }
        if (listening == this) listening = null;
    }
}
