using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace HoopHop.Platform.Services;

/// <summary>
/// Push messages on this machine. A registration token is made at <see cref="Start"/> and handed
/// over asynchronously. A message is a JSON file dropped into <c>inbox/</c> of the data folder,
/// <c>{"from": "news", "notification": {"title": "...", "body": "..."}}</c>; a file watcher and a
/// periodic scan find it, a worker reads it and moves it to <c>inbox/delivered/</c>, and the main
/// thread raises the event, once. A file that is not such a message, or is larger than
/// <see cref="MaxMessageBytes"/>, is moved to <c>inbox/malformed/</c> with one line. Events that
/// arrive before anyone listens wait for the first listener.
/// </summary>
public sealed class InboxPushMessaging : IPushMessaging, IDisposable
{
    public const string InboxFolder = "inbox";
    public const string DeliveredFolder = "delivered";
    public const string MalformedFolder = "malformed";
    public const int MaxMessageBytes = 64 * 1024;

    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16 };

    private readonly string inbox;
    private readonly TimeSpan scanInterval;
    private readonly TimeSpan settleTime;
    private readonly Lock scanGate = new();
    private readonly ConcurrentQueue<PushMessage> arrived = new();
    private readonly HashSet<string> handled = new(StringComparer.Ordinal);
    private readonly Action deliver;
    private Timer? timer;
    private FileSystemWatcher? watcher;
    private volatile string? token;
    private bool tokenDelivered;
    private bool inboxProblemReported;
    private bool disposed;
    private int started;
    private EventHandler<TokenReceivedEventArgs>? tokenReceived;
    private EventHandler<MessageReceivedEventArgs>? messageReceived;

    /// <param name="scanInterval">How often the inbox is looked at besides the watcher; 1 s when not given.</param>
    /// <param name="settleTime">How long a file must be left unchanged before it is read; 0.25 s when not given.</param>
    public InboxPushMessaging(string dataDirectory, TimeSpan? scanInterval = null, TimeSpan? settleTime = null)
    {
        inbox = Path.Combine(Path.GetFullPath(dataDirectory), InboxFolder);
        this.scanInterval = scanInterval ?? TimeSpan.FromSeconds(1);
        this.settleTime = settleTime ?? TimeSpan.FromSeconds(0.25);
        deliver = Deliver;
    }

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

    /// <summary>Makes the token and starts looking at the inbox, all on workers.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(_ =>
        {
            token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            MainThread.Post(deliver);
        });
        timer = new Timer(_ => Scan(), null, TimeSpan.Zero, this.scanInterval);
        ThreadPool.QueueUserWorkItem(_ => Watch());
    }

    public void Dispose()
    {
        lock (scanGate)
        {
            disposed = true;
            timer?.Dispose();
            watcher?.Dispose();
        }
    }

    /// <summary>Looks at the inbox now, on the calling thread; the timer and the watcher call it too.</summary>
    public void Scan()
    {
        if (!scanGate.TryEnter()) return;   // a scan is running; the next one will see what this would
        try
        {
            if (disposed) return;
            bool waiting = false;
            foreach (string file in MessageFiles())
            {
                if (handled.Contains(file)) continue;
                if (!Settled(file))
                {
                    waiting = true;
                    continue;
                }
                Take(file);
            }
            // A file still being written is read as soon as it has settled, not a whole interval later.
            if (waiting) timer?.Change(settleTime, scanInterval);
        }
        finally
        {
            scanGate.Exit();
        }
    }

    private string[] MessageFiles()
    {
        try
        {
            Directory.CreateDirectory(inbox);
            var files = Directory.GetFiles(inbox, "*.json", SearchOption.TopDirectoryOnly);
            Array.Sort(files, StringComparer.Ordinal);
            inboxProblemReported = false;
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!inboxProblemReported)
            {
                inboxProblemReported = true;
                GameLog.Warn($"{GameLog.Name} push: cannot read the inbox \"{inbox}\" ({e.Message}); no messages until it can be read.");
            }
            return [];
        }
    }

    private bool Settled(string file)
    {
        try
        {
            return DateTime.UtcNow - File.GetLastWriteTimeUtc(file) >= settleTime;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Take(string file)
    {
        string name = Path.GetFileName(file);
        PushMessage? message;
        string? problem;
        try
        {
            (message, problem) = Read(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;   // gone or still locked: looked at again next scan
        }

        handled.Add(file);
        string folder = message is null ? MalformedFolder : DeliveredFolder;
        string? movedTo = MoveTo(file, folder);
        if (movedTo is not null) handled.Remove(file);

        if (message is null)
        {
            string where = movedTo is null ? "it could not be moved and is skipped" : $"moved to {InboxFolder}/{folder}/{Path.GetFileName(movedTo)}";
            GameLog.Warn($"{GameLog.Name} push: {InboxFolder}/{name} is not a push message ({problem}); {where}.");
            return;
        }
        if (movedTo is null)
            GameLog.Warn($"{GameLog.Name} push: {InboxFolder}/{name} could not be moved out of the inbox; it is delivered once all the same.");
        arrived.Enqueue(message);
        MainThread.Post(deliver);
    }

    /// <summary>The message in a file, or why it is none.</summary>
    private static (PushMessage? message, string? problem) Read(string file)
    {
        byte[] bytes;
        using (var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            if (stream.Length > MaxMessageBytes) return (null, $"larger than {MaxMessageBytes} bytes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        try
        {
            using var json = JsonDocument.Parse(bytes, JsonOptions);
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "not a JSON object");
            if (!OptionalText(root, "from", out string from)) return (null, "\"from\" is not a text");
            string title = "", body = "";
            if (root.TryGetProperty("notification", out var notification) && notification.ValueKind != JsonValueKind.Null)
            {
                if (notification.ValueKind != JsonValueKind.Object) return (null, "\"notification\" is not an object");
                if (!OptionalText(notification, "title", out title)) return (null, "\"notification.title\" is not a text");
                if (!OptionalText(notification, "body", out body)) return (null, "\"notification.body\" is not a text");
            }
            return (new PushMessage(from, new PushNotification(title, body)), null);
        }
        catch (JsonException e)
        {
            // Where, not what: the file's own text stays out of the log.
            return (null, $"bad JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}");
        }
    }

    private static bool OptionalText(JsonElement obj, string name, out string text)
    {
        text = "";
        if (!obj.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null) return true;
        if (value.ValueKind != JsonValueKind.String) return false;
        text = value.GetString() ?? "";
        return true;
    }

    /// <summary>Moves the file into a folder of the inbox under a name not yet taken there; null when it cannot.</summary>
    private string? MoveTo(string file, string folder)
    {
        try
        {
            string target = Path.Combine(inbox, folder);
            Directory.CreateDirectory(target);
            string name = Path.GetFileNameWithoutExtension(file);
            string destination = Path.Combine(target, name + ".json");
            for (int n = 1; File.Exists(destination); n++) destination = Path.Combine(target, $"{name}-{n}.json");
            File.Move(file, destination);
            return destination;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Watch()
    {
        try
        {
            Directory.CreateDirectory(inbox);
            var w = new FileSystemWatcher(inbox, "*.json") { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            w.Created += (_, _) => SoonScan();
            w.Renamed += (_, _) => SoonScan();
            w.Changed += (_, _) => SoonScan();
            lock (scanGate)
            {
                if (disposed) { w.Dispose(); return; }
                watcher = w;
                w.EnableRaisingEvents = true;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or PlatformNotSupportedException)
        {
            // The periodic scan still finds every message, only a little later.
        }
    }

    private void SoonScan()
    {
        try
        {
            timer?.Change(settleTime, scanInterval);
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>On the main thread: raises what has arrived, if anyone listens yet.</summary>
    private void Deliver()
    {
        if (!tokenDelivered && token is { } t && tokenReceived is { } onToken)
        {
            tokenDelivered = true;
            onToken(this, new TokenReceivedEventArgs(t));
        }
        while (messageReceived is { } onMessage && arrived.TryDequeue(out var message))
            onMessage(this, new MessageReceivedEventArgs(message));
    }
}
