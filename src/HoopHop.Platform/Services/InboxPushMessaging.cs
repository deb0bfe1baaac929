using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;

namespace HoopHop.Platform.Services;

/// <summary>
/// Push messages on this machine. A registration token is made at <see cref="Start"/> and handed
/// over asynchronously. A message is a JSON file dropped into <c>inbox/</c> of the data folder,
/// <c>{"from": "news", "notification": {"title": "...", "body": "..."}}</c>; a file watcher and a
/// periodic scan find it, a worker reads it once it has been left alone for the settle time by the
/// service's clock (whatever time stamp it carries), moves it to <c>inbox/delivered/</c>, and the
/// main thread raises the event, once. Only a regular file of at most <see cref="MaxMessageBytes"/>
/// is read, and never in a way that waits on it: anything else (not JSON, not UTF-8, a pipe, a
/// device, a name that is not UTF-8) is moved to <c>inbox/malformed/</c> with one line. A read that
/// hangs (a stalled network drive) is left behind and the inbox goes on; the quit never waits for
/// it. Events that arrive before anyone listens wait for the first listener.
/// </summary>
public sealed class InboxPushMessaging : MainThreadPushMessaging, IDisposable
{
    public const string InboxFolder = "inbox";
    public const string DeliveredFolder = "delivered";
    public const string MalformedFolder = "malformed";
    public const int MaxMessageBytes = 64 * 1024;

    private static readonly JsonDocumentOptions JsonOptions = new() { MaxDepth = 16 };

    private readonly string inbox;
    private readonly TimeSpan scanInterval;
    private readonly TimeSpan settleTime;
    private readonly TimeSpan readTimeout;
    private readonly TimeProvider clock;
    private readonly Func<string, SafeFileRead> readFile;
    private readonly Lock scanGate = new();
    private readonly Lock lifeGate = new();
    // Touched only by the scan, under its gate.
    private readonly HashSet<string> handled = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Task<SafeFileRead>> slowReads = new(StringComparer.Ordinal);
    private readonly HashSet<string> unmovableNames = new(StringComparer.Ordinal);
    private Dictionary<string, Sighting> sightings = new(StringComparer.Ordinal);
    private Dictionary<string, Sighting> nextSightings = new(StringComparer.Ordinal);
    private ITimer? timer;
    private FileSystemWatcher? watcher;
    private volatile bool disposed;
    private bool inboxProblemReported;
    private int started;

    /// <param name="scanInterval">How often the inbox is looked at besides the watcher; 1 s when not given.</param>
    /// <param name="settleTime">How long a file must be left unchanged before it is read; 0.25 s when not given.</param>
    /// <param name="clock">The clock of the scans and of the settle time; the system's when not given.</param>
    public InboxPushMessaging(string dataDirectory, TimeSpan? scanInterval = null, TimeSpan? settleTime = null, TimeProvider? clock = null)
        : this(dataDirectory, scanInterval, settleTime, clock, readFile: null, readTimeout: null)
    {
    }

    /// <param name="readFile">How a message file is read; <see cref="SafeFile.Read"/> when not given (a test stands in a read that hangs).</param>
    /// <param name="readTimeout">How long a scan waits for one file before it goes on without it; 2 s when not given.</param>
    public InboxPushMessaging(string dataDirectory, TimeSpan? scanInterval, TimeSpan? settleTime, TimeProvider? clock,
        Func<string, SafeFileRead>? readFile, TimeSpan? readTimeout)
    {
        inbox = Path.Combine(Path.GetFullPath(dataDirectory), InboxFolder);
        this.scanInterval = scanInterval ?? TimeSpan.FromSeconds(1);
        this.settleTime = settleTime ?? TimeSpan.FromSeconds(0.25);
        this.clock = clock ?? TimeProvider.System;
        this.readFile = readFile ?? (file => SafeFile.Read(file, MaxMessageBytes));
        this.readTimeout = readTimeout ?? TimeSpan.FromSeconds(2);
    }

    /// <summary>Whether an inbox that cannot be read is worth a line; false when the data folder itself has said why.</summary>
    public bool ReportsInboxProblems { get; init; } = true;

    /// <summary>Makes the token and starts looking at the inbox, all on workers.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref started, 1) == 1) return;
        ThreadPool.QueueUserWorkItem(_ => TokenArrived(NewToken()));
        lock (lifeGate)
        {
            if (disposed) return;
            timer = clock.CreateTimer(_ => Scan(), null, TimeSpan.Zero, scanInterval);
        }
        ThreadPool.QueueUserWorkItem(_ => Watch());
    }

    /// <summary>
    /// 32 unpredictable bytes, base64url. Drawn through two new GUIDs, which the runtime takes from the
    /// system's secure random source directly: the cryptography library would load OpenSSL for it, a
    /// few megabytes kept for the whole game for this one draw.
    /// </summary>
    private static string NewToken()
    {
        Span<byte> bytes = stackalloc byte[32];
        Guid.NewGuid().TryWriteBytes(bytes);
        Guid.NewGuid().TryWriteBytes(bytes[16..]);
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>Stops looking at the inbox. Never waits: a scan or a read still running is left to end on its own.</summary>
    public void Dispose()
    {
        disposed = true;
        lock (lifeGate)
        {
            timer?.Dispose();
            watcher?.Dispose();
        }
    }

    /// <summary>Looks at the inbox now, on the calling thread; the timer and the watcher call it too.</summary>
    public void Scan()
    {
        if (disposed || !scanGate.TryEnter()) return;   // a scan is running; the next one will see what this would
        try
        {
            bool waiting = false;
            long now = clock.GetTimestamp();
            nextSightings.Clear();
            foreach (string file in MessageFiles())
            {
                if (disposed) return;
                if (handled.Contains(file)) continue;
                if (slowReads.TryGetValue(file, out var slow))
                {
                    if (!slow.IsCompleted) continue;
                    slowReads.Remove(file);
                    Finish(file, slow.Result);
                    continue;
                }
                if (!Settled(file, now))
                {
                    waiting = true;
                    continue;
                }
                Take(file);
            }
            (sightings, nextSightings) = (nextSightings, sightings);
            MoveUndecodableNames();
            // A file still being written is read as soon as it has settled, not a whole interval later.
            if (waiting) Rescan(settleTime);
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
            if (!inboxProblemReported && ReportsInboxProblems)
            {
                inboxProblemReported = true;
                GameLog.Warn($"{GameLog.Name} push: cannot read the inbox \"{inbox}\" ({e.Message}); no messages until it can be read.");
            }
            return [];
        }
    }

    /// <summary>What a file looked like, and since when by the service's clock.</summary>
    private readonly record struct Sighting(long Length, DateTime WrittenUtc, long Since);

    /// <summary>True once the file has looked the same for the settle time, by the service's clock alone: a stamp in the future waits no longer.</summary>
    private bool Settled(string file, long now)
    {
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(file);
            if (info.Exists)
            {
                length = info.Length;
                written = info.LastWriteTimeUtc;
            }
            else if (info.LinkTarget is not null)
            {
                (length, written) = (-1, default);   // a link that leads nowhere: taken, and moved aside
            }
            else
            {
                return false;   // gone, or listed under a name that is not its own (not UTF-8)
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
        if (sightings.TryGetValue(file, out var seen) && seen.Length == length && seen.WrittenUtc == written)
        {
            nextSightings[file] = seen;
            return clock.GetElapsedTime(seen.Since, now) >= settleTime;
        }
        nextSightings[file] = new Sighting(length, written, now);
        return settleTime <= TimeSpan.Zero;
    }

    /// <summary>Reads the file on a worker of its own; one that does not answer in time is left to finish while the scan goes on.</summary>
    private void Take(string file)
    {
        var read = Task.Factory.StartNew(() => readFile(file), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (!read.Wait(readTimeout))
        {
            slowReads[file] = read;
            GameLog.Warn($"{GameLog.Name} push: {InboxFolder}/{Path.GetFileName(file)} has not been read after {readTimeout.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture)} s; the inbox goes on without it and takes it once the read returns.");
            return;
        }
        Finish(file, read.Result);
    }

    private void Finish(string file, SafeFileRead read)
    {
        string name = Path.GetFileName(file);
        PushMessage? message = null;
        string? problem;
        switch (read.Status)
        {
            case SafeFileStatus.Read:
                (message, problem) = Parse(read.Bytes);
                break;
            case SafeFileStatus.Missing:
                if (!IsDanglingLink(file)) return;   // taken away meanwhile
                problem = "a link that leads nowhere";
                break;
            case SafeFileStatus.TooLarge:
                problem = $"larger than {MaxMessageBytes} bytes";
                break;
            default:
                problem = read.Detail;
                break;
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
        MessageArrived(message);
    }

    private static bool IsDanglingLink(string file)
    {
        try
        {
            return new FileInfo(file).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The message in a file's bytes, or why they hold none.</summary>
    private static (PushMessage? message, string? problem) Parse(byte[] bytes)
    {
        if (!Utf8.IsValid(bytes)) return (null, "not UTF-8 text");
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
        catch (InvalidOperationException)
        {
            // A \u escape of half a surrogate pair: valid JSON, but no text.
            return (null, "a text escape that is not a character");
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
            string destination = FreeName(folder, Path.GetFileNameWithoutExtension(file));
            File.Move(file, destination);
            return destination;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A path in a folder of the inbox, made if need be, that no file has yet: the name, or the name with -1, -2...</summary>
    private string FreeName(string folder, string name)
    {
        string target = Path.Combine(inbox, folder);
        Directory.CreateDirectory(target);
        string destination = Path.Combine(target, name + ".json");
        for (int n = 1; File.Exists(destination) || Directory.Exists(destination); n++) destination = Path.Combine(target, $"{name}-{n}.json");
        return destination;
    }

    /// <summary>A file whose name is not UTF-8 cannot be read by that name: it goes to malformed/, under the name with U+FFFD for each broken byte.</summary>
    private void MoveUndecodableNames()
    {
        foreach (byte[] raw in UndecodableNames.Find(inbox, ".json"u8))
        {
            string shown = UndecodableNames.Shown(raw);
            string problem;
            try
            {
                string destination = FreeName(MalformedFolder, Path.GetFileNameWithoutExtension(Encoding.UTF8.GetString(raw)));
                if (UndecodableNames.TryMove(inbox, raw, destination, out problem))
                {
                    unmovableNames.Remove(shown);
                    GameLog.Warn($"{GameLog.Name} push: {InboxFolder}/{shown} is not a push message (its name is not UTF-8); moved to {InboxFolder}/{MalformedFolder}/{Path.GetFileName(destination)}.");
                    continue;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            if (unmovableNames.Add(shown))
                GameLog.Warn($"{GameLog.Name} push: {InboxFolder}/{shown} is not a push message (its name is not UTF-8) and could not be moved ({problem}); it is skipped.");
        }
    }

    private void Watch()
    {
        try
        {
            Directory.CreateDirectory(inbox);
            var w = new FileSystemWatcher(inbox, "*.json") { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            w.Created += (_, _) => Rescan(TimeSpan.Zero);
            w.Renamed += (_, _) => Rescan(TimeSpan.Zero);
            w.Changed += (_, _) => Rescan(TimeSpan.Zero);
            lock (lifeGate)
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

    private void Rescan(TimeSpan after)
    {
        try
        {
            timer?.Change(after, scanInterval);
        }
        catch (ObjectDisposedException)
        {
        }
    }
}
