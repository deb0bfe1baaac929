using System.Text;
using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using Tmds.DBus.Protocol;

namespace HoopHop.Desktop.Notifications;

/// <summary>
/// The desktop's notification service (org.freedesktop.Notifications) over the session bus. The
/// connection is made at the first notification and kept; a lost one is made again at the next.
/// Where the service draws markup in a body, the message's text is escaped, so a message can
/// never style or link itself.
/// </summary>
public sealed class FreedesktopNotifications(string? busAddress) : IDesktopNotifications, IDisposable
{
    // The session bus's address is looked up at the first notification, not as the game starts:
    // the bus library then loads behind the first frame.
    private readonly bool onSessionBus;
    private string? busAddress = busAddress;

    public const string Service = "org.freedesktop.Notifications";
    public const string ObjectPath = "/org/freedesktop/Notifications";

    /// <summary>How long a notification stays, in milliseconds.</summary>
    public const int ShowMilliseconds = 8000;

    private static readonly TimeSpan Answer = TimeSpan.FromSeconds(5);

    private readonly SemaphoreSlim gate = new(1, 1);
    private DBusConnection? connection;
    private bool bodyMarkup;

    /// <summary>On the session bus this process was given (DBUS_SESSION_BUS_ADDRESS).</summary>
    public FreedesktopNotifications() : this(null) => onSessionBus = true;

    private static string? SessionAddress() => DBusAddress.Session;

    public async Task<(bool Shown, string Why)> ShowAsync(string title, string body, CancellationToken cancel)
    {
        await gate.WaitAsync(cancel).ConfigureAwait(false);
        try
        {
            busAddress ??= onSessionBus ? SessionAddress() : null;
            if (string.IsNullOrEmpty(busAddress)) return (false, "no session bus");
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(Answer);
            var bus = connection ??= await ConnectAsync(busAddress).WaitAsync(timeout.Token).ConfigureAwait(false);
            await NotifyAsync(bus, title, bodyMarkup ? Escape(body) : body).WaitAsync(timeout.Token).ConfigureAwait(false);
            return (true, "");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            Drop();
            return (false, "the session bus did not answer");
        }
        catch (DBusErrorReplyException e)
        {
            return (false, e.ErrorName);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or System.Net.Sockets.SocketException or ArgumentException
            or NotSupportedException or InvalidOperationException)
        {
            Drop();
            return (false, e.Message);
        }
        finally
        {
            gate.Release();
        }
    }

    private async Task<DBusConnection> ConnectAsync(string address)
    {
        var bus = new DBusConnection(address);
        try
        {
            await bus.ConnectAsync().ConfigureAwait(false);
            bodyMarkup = (await CapabilitiesAsync(bus).ConfigureAwait(false)).Contains("body-markup");
            return bus;
        }
        catch
        {
            bus.Dispose();
            throw;
        }
    }

    private static Task<string[]> CapabilitiesAsync(DBusConnection bus)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "GetCapabilities");
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadArrayOfString());
    }

    private static Task<uint> NotifyAsync(DBusConnection bus, string title, string body)
    {
        using var writer = bus.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: Service, path: ObjectPath, @interface: Service, member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString(GameLog.Name);
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(ShowMilliseconds);
        return bus.CallMethodAsync(writer.CreateMessage(), static (Message m, object? _) => m.GetBodyReader().ReadUInt32());
    }

    /// <summary>The text as the service's markup shows it literally.</summary>
    internal static string Escape(string text)
    {
        var escaped = new StringBuilder(text.Length + 16);
        foreach (char c in text)
        {
            if (c == '&') escaped.Append("&amp;");
            else if (c == '<') escaped.Append("&lt;");
            else if (c == '>') escaped.Append("&gt;");
            else if (c == '"') escaped.Append("&quot;");
            else if (c == '\'') escaped.Append("&apos;");
            else escaped.Append(c);
        }
        return escaped.ToString();
    }

    private void Drop()
    {
        connection?.Dispose();
        connection = null;
    }

    public void Dispose()
    {
        Drop();
        gate.Dispose();
    }
}
