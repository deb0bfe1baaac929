/*
 * Gives tests a real D-Bus session bus and a notification service on it, so client code talks over
 * an actual socket without touching the user's desktop. PrivateSessionBus.Start writes a
 * configuration, launches the daemon and reads back the address it prints;
 * StandInNotificationService.StartAsync connects to that address and claims the service's name.
 * From then on calls arrive at HandleMethodAsync, which records each notification, and the test
 * reads them through Snapshot. The bus must be up before the service starts and should be disposed
 * after it.
 */
using System.Diagnostics;
using HoopHop.Testing;
using Tmds.DBus.Protocol;

namespace HoopHop.Tests.Services;

/// <summary>
/// A session bus of the test's own: a dbus-daemon listening on a socket in a temporary folder,
/// ended with the fixture. Null from <see cref="Start"/> where dbus-daemon is not installed.
/// </summary>
internal sealed class PrivateSessionBus : IDisposable
{
    private readonly TempFolder folder;
    private readonly Process daemon;

    /// <summary>
    /// Takes ownership of the folder and the running daemon, which Dispose ends. Start has to
    /// release them itself on the paths that never get this far.
    /// </summary>
    private PrivateSessionBus(TempFolder folder, Process daemon, string address)
    {
        this.folder = folder;
        this.daemon = daemon;
        Address = address;
    }

    public string Address { get; }

    public static PrivateSessionBus? Start()
    {
        var folder = new TempFolder();
        string config = folder.File("session.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN"
             "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow receive_sender="*"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        // Its standard error is left to the test's: it only says it may not raise its file limit.
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, RedirectStandardError = false };
        // With --nofork the started process is the daemon itself, so Kill reaches it;
        // --print-address sends the address to the standard output read below.
        foreach (var a in new[] { "--config-file=" + config, "--nofork", "--print-address" }) start.ArgumentList.Add(a);
        Process daemon;
        try
        {
            daemon = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the program cannot be launched, for example when it
            // is not installed. Only the folder exists by then.
            folder.Dispose();
            return null;
        }
        // Callers get no bus until the daemon has reported its address. A daemon that ends first
        // closes its output, which reads as null and fails like a silence of 10 seconds.
        var line = daemon.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrEmpty(line.Result))
        {
            daemon.Kill();
            daemon.Dispose();
            folder.Dispose();
            throw new InvalidOperationException("dbus-daemon gave no address");
        }
        return new PrivateSessionBus(folder, daemon, line.Result.Trim());
    }

    public void Dispose()
    {
        try
        {
            // The wait, at most 5 seconds, lets the daemon go before the folder with its socket is
            // deleted.
            daemon.Kill();
            daemon.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        daemon.Dispose();
        folder.Dispose();
    }
}

/// <summary>A stand-in for the desktop's notification service on a bus: it answers as one does and keeps what it was asked to show.</summary>
internal sealed class StandInNotificationService : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection connection;
    private readonly string[] capabilities;
    /// <summary>
    /// Raised before it is sent, so the first notification gets 1; the notification specification
    /// does not allow 0 as an id.
    /// </summary>
    private uint lastId;

    private StandInNotificationService(DBusConnection connection, string[] capabilities)
    {
        this.connection = connection;
        this.capabilities = capabilities;
    }

    /// <summary>
    /// Filled by the connection's handler while a test waits on another thread, so access goes
    /// through a lock on the list itself. Tests should read Snapshot.
    /// </summary>
    public List<(string App, string Title, string Body, int Timeout)> Shown { get; } = new();

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    public static async Task<StandInNotificationService> StartAsync(string address, params string[] capabilities)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var service = new StandInNotificationService(connection, capabilities);
        // The handler is in place before the name is claimed, so a client that finds the name also
        // finds something that answers.
        connection.AddMethodHandler(service);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return service;
    }

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications")
        {
            // An error reply lets the caller fail at once instead of waiting for an answer.
            context.ReplyUnknownMethodError();
            return ValueTask.CompletedTask;
        }
        switch (request.MemberAsString)
        {
            case "GetCapabilities":
                {
                    using var writer = context.CreateReplyWriter("as");
                    writer.WriteArray(capabilities);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            case "Notify":
                {
                    // The body has to be read in the order of Notify's signature, susssasa{sv}i.
                    // The replaced id, icon, actions and hints are read only to get past them to
                    // the title, body and timeout.
                    var reader = request.GetBodyReader();
                    string app = reader.ReadString();
                    reader.ReadUInt32();
                    reader.ReadString();
                    string title = reader.ReadString();
                    string body = reader.ReadString();
                    reader.ReadArrayOfString();
                    reader.ReadDictionaryOfStringToVariantValue();
                    int timeout = reader.ReadInt32();
                    lock (Shown) Shown.Add((app, title, body, timeout));
                    using var writer = context.CreateReplyWriter("u");
                    writer.WriteUInt32(++lastId);
                    context.Reply(writer.CreateMessage());
                    break;
                }
            default:
                context.ReplyUnknownMethodError();
                break;
        }
        return ValueTask.CompletedTask;
    }

    public (string App, string Title, string Body, int Timeout)[] Snapshot()
    {
        // A copy, so a test can compare it while further notifications arrive.
        lock (Shown) return Shown.ToArray();
    }

    public void Dispose() => connection.Dispose();
}
