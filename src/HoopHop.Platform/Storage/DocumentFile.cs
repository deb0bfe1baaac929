using System.Buffers;
using System.Text.Json;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// Something a <see cref="DocumentFile"/> keeps on disk as JSON. The game changes it on the main
/// thread; the file's worker reads <see cref="Version"/> and calls <see cref="Save"/> from its own
/// thread, so both must be safe against the main thread's changes.
/// </summary>
public interface IFileDocument
{
    /// <summary>Goes up on every real change; the file compares it to what it last wrote.</summary>
    long Version { get; }

    /// <summary>
    /// Takes in what the file held, as much of it as it can. Returns null when it read it all, or
    /// why not (a short phrase for the line that says so).
    /// </summary>
    string? Load(ReadOnlySpan<byte> json);

    /// <summary>Writes the current content and returns the version it belongs to.</summary>
    long Save(Utf8JsonWriter writer);

    /// <summary>What the document kept of a file it could not wholly read, for the line that says so.</summary>
    string KeptOfABrokenFile => "started afresh";
}

/// <summary>How a <see cref="DocumentFile"/> keeps its file.</summary>
/// <param name="MaxBytes">The most the file may hold, read or written; what is written is held to it as well.</param>
/// <param name="Timed">Written by a timer once a second when changed; otherwise only by <see cref="DocumentFile.Flush"/> and at the end.</param>
/// <param name="Mode">The file's mode where the system has modes (0600 for a file only its owner may read); null keeps the mode it has.</param>
public sealed record DocumentFileOptions(int MaxBytes = DocumentFile.MaxFileBytes, bool Timed = true, UnixFileMode? Mode = null);

/// <summary>
/// Keeps one small JSON document in a file of its own in the data folder, by the rules of
/// <see cref="SafeFile"/>. A timer on a worker thread writes it when it changed, at most once a second,
/// and once more when disposed (at quit). A file that cannot be wholly read is moved aside with one
/// line, keeping what the document could take from it. Nothing here throws for the disk's sake: each
/// problem is one line in the game's log (<see cref="GameLog.Warn"/>) and the game goes on.
/// </summary>
public sealed class DocumentFile : IDisposable
{
    public const int MaxFileBytes = 256 * 1024;
    private static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(1);

    private readonly IFileDocument document;
    private readonly string label;
    private readonly TimeProvider clock;
    private readonly DocumentFileOptions options;
    private readonly DataFolder? ownedFolder;
    private readonly ITimer? timer;
    // Held by every write, so a timer tick never overlaps another write or the last one at quit.
    private readonly Lock writeGate = new();
    private readonly ArrayBufferWriter<byte> json = new(2048);
    private readonly Utf8JsonWriter indented;
    private readonly Utf8JsonWriter compact;
    private long savedVersion;
    private string? keepAsideReason;
    private bool failureReported;
    private bool disposed;

    private DocumentFile(string path, IFileDocument document, string label, DataFolder folder, DocumentFileOptions options,
        bool persist, long savedVersion, DataFolder? ownedFolder)
    {
        FilePath = path;
        this.document = document;
        this.label = label;
        clock = folder.Clock;
        this.options = options;
        this.ownedFolder = ownedFolder;
        this.savedVersion = savedVersion;
        indented = new Utf8JsonWriter(this.json, new JsonWriterOptions { Indented = true, NewLine = "\n" });
        compact = new Utf8JsonWriter(this.json);
        IsPersisting = persist;
        if (persist && options.Timed) timer = clock.CreateTimer(_ => Tick(), null, WriteInterval, WriteInterval);
    }

    public string FilePath { get; }

    /// <summary>False when the folder or the file could not be used, or another game holds the folder: the document then lives in memory only.</summary>
    public bool IsPersisting { get; }

    /// <summary>
    /// Loads <paramref name="fileName"/> from <paramref name="folder"/> into the document and starts
    /// its writes. <paramref name="label"/> names the file's part of the game in its lines ("stats").
    /// </summary>
    public static DocumentFile Open(DataFolder folder, string fileName, IFileDocument document, string label, DocumentFileOptions? options = null) =>
        Open(folder, fileName, document, label, options ?? new DocumentFileOptions(), writeSoon: false, ownedFolder: null);

    /// <summary>
    /// As above, on a folder of its own (made when missing, taken without its lock): for a file used
    /// on its own, as the tests do.
    /// </summary>
    /// <param name="time">The clock of the once-a-second writes; the system's when null.</param>
    public static DocumentFile Open(string directory, string fileName, IFileDocument document, string label,
        TimeProvider? time = null)
    {
        var folder = DataFolder.Open(directory, time);
        return Open(folder, fileName, document, label, new DocumentFileOptions(), writeSoon: false, ownedFolder: folder);
    }

    /// <param name="writeSoon">The document holds what the file does not have yet: write it at the first turn.</param>
    /// <param name="ownedFolder">A folder this file opened for itself and closes with itself.</param>
    internal static DocumentFile Open(DataFolder folder, string fileName, IFileDocument document, string label, DocumentFileOptions options,
        bool writeSoon, DataFolder? ownedFolder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(document);
        ArgumentException.ThrowIfNullOrWhiteSpace(fileName);
        ArgumentNullException.ThrowIfNull(options);
        string path = folder.PathOf(fileName);
        DocumentFile InMemory() => new(path, document, label, folder, options, persist: false, document.Version, ownedFolder);
        DocumentFile Kept(long savedVersion) => new(path, document, label, folder, options, persist: folder.CanSave, savedVersion, ownedFolder);

        // The folder has said why it cannot be used; its files need not say it again.
        if (!folder.IsUsable) return InMemory();

        // A temporary file left by a write that never finished (a killed game, an earlier version's
        // failed write) is no one's while this game holds the folder.
        if (folder.IsHeld) SafeFile.RemoveTemporary(path);

        var read = SafeFile.Read(path, options.MaxBytes);
        string? problem;
        switch (read.Status)
        {
            case SafeFileStatus.Missing:
                // Nothing yet: the first change writes it.
                return Kept(writeSoon ? -1 : document.Version);
            case SafeFileStatus.Unreadable:
                // Left alone: writing over it would throw away whatever it holds.
                Say(label, $"cannot read '{path}' ({read.Detail}); the file is left untouched and this is kept in memory only.");
                return InMemory();
            case SafeFileStatus.Read:
                problem = document.Load(read.Bytes);
                break;
            default:
                problem = read.Detail;
                break;
        }
        if (problem is null) return Kept(writeSoon ? -1 : document.Version);

        string kept = document.KeptOfABrokenFile;
        if (!folder.CanSave)
        {
            Say(label, $"'{path}' could not be fully read ({problem}); it is left as it is, {kept}.");
            return InMemory();
        }
        try
        {
            string aside = SafeFile.MoveAside(path, folder.Clock);
            Say(label, $"'{path}' could not be fully read ({problem}); moved it to '{aside}' and {kept}.");
            // -1: write what was kept out as a fresh file soon.
            return Kept(-1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(label, $"'{path}' could not be fully read ({problem}) and could not be moved aside ({e.Message}); {kept}, the file is left untouched and this is kept in memory only.");
            return InMemory();
        }
    }

    /// <summary>Writes now if the document changed since the last write.</summary>
    public void Flush()
    {
        lock (writeGate)
        {
            if (!disposed && IsPersisting) WriteIfChanged();
        }
    }

    /// <summary>
    /// The file as it is now must be kept before the next write goes over it (it holds a value the
    /// game could not take in): at that write it is first copied aside, with one line that says
    /// <paramref name="why"/> and where the copy is. Never waits for the disk.
    /// </summary>
    public void KeepAsideBeforeNextWrite(string why)
    {
        ArgumentNullException.ThrowIfNull(why);
        Interlocked.CompareExchange(ref keepAsideReason, why, null);
    }

    /// <summary>Stops the writes after one last write of what changed.</summary>
    public void Dispose()
    {
        lock (writeGate)
        {
            if (disposed) return;
            disposed = true;
            timer?.Dispose();
            if (IsPersisting) WriteIfChanged();
            indented.Dispose();
            compact.Dispose();
        }
        this.ownedFolder?.Dispose();
    }

    private void Tick()
    {
        lock (writeGate)
        {
            if (!disposed) WriteIfChanged();
        }
    }

    private void WriteIfChanged()
    {
        if (this.document.Version == this.savedVersion) return;
        // Indented for a reader; compact when only that fits the limit.
        long version = Serialize(indented);
        if (this.json.WrittenCount > this.options.MaxBytes) version = Serialize(compact);

        if (Interlocked.Exchange(ref keepAsideReason, null) is { } why) CopyAside(why);

        if (SafeFile.TryWrite(FilePath, this.json.WrittenSpan, this.options.MaxBytes, out string problem, this.options.Mode))
        {
            this.savedVersion = version;
            failureReported = false;
        }
        else if (!failureReported)
        {
            // Said once; the writer keeps trying in case the disk comes back.
            failureReported = true;
            Say(this.label, $"cannot write '{FilePath}' ({problem}); this is kept in memory and saving will be retried.");
        }
    }

    private long Serialize(Utf8JsonWriter writer)
    {
        this.json.ResetWrittenCount();
        writer.Reset(this.json);
        long version = this.document.Save(writer);
        writer.Flush();
        this.json.Write("\n"u8);
        return version;
    }

    private void CopyAside(string why)
    {
        if (!SafeFile.EntryExists(FilePath))
        {
            Say(this.label, why + ".");
            return;
        }
        try
        {
            string aside = SafeFile.CopyAside(FilePath, this.options.MaxBytes, clock);
            Say(this.label, $"{why}; '{FilePath}' as it was is kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say(this.label, $"{why}; '{FilePath}' could not be kept aside ({e.Message}).");
        }
    }

    private static void Say(string label, string what) => GameLog.Warn($"{GameLog.Name} {label}: {what}");
}
