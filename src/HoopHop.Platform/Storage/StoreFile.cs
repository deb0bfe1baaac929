using System.Buffers;
using System.Globalization;
using System.Text.Json;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// Keeps <see cref="Store"/> in <c>store.json</c> in one folder. A timer on a worker thread writes the
/// file when the store changed, at most once a second; <see cref="Flush"/> writes at once (at quit).
/// Every write goes to a temporary file that is flushed to disk and then renamed over store.json, so
/// a killed game loses at most the last second and never leaves a half-written file behind.
/// </summary>
public sealed class StoreFile : IDisposable
{
    public const string FileName = "store.json";
    private const string TempFileName = "store.json.tmp";
    private const int FormatVersion = StoreFileParser.FormatVersion;

    /// <summary>A store of a few dozen numbers is a few kilobytes; anything past this is not ours.</summary>
    public const int MaxFileBytes = 1 << 20;
    private static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(1);

    private readonly string _path;
    private readonly string _tempPath;
    private readonly TextWriter _errors;
    private readonly bool _diskEnabled;
    private readonly ITimer? _timer;
    private readonly Lock _writeGate = new();

    // Owned by whoever holds _writeGate.
    private readonly List<KeyValuePair<string, StoreValue>> _snapshot = new();
    private readonly ArrayBufferWriter<byte> _json = new(4096);
    private readonly Utf8JsonWriter _jsonWriter;
    private long _savedVersion;
    private bool _writeFailureReported;
    private bool _nonFiniteReported;
    private bool _disposed;

    private StoreFile(string directory, TextWriter errors, TimeProvider time, bool diskEnabled, long savedVersion)
    {
        Directory = directory;
        _path = Path.Combine(directory, FileName);
        _tempPath = Path.Combine(directory, TempFileName);
        _errors = errors;
        _diskEnabled = diskEnabled;
        _savedVersion = savedVersion;
        _jsonWriter = new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        if (diskEnabled)
        {
            _timer = time.CreateTimer(_ => WriteIfChanged(), null, WriteInterval, WriteInterval);
        }
    }

    /// <summary>The folder holding store.json.</summary>
    public string Directory { get; }

    /// <summary>Full path of store.json.</summary>
    public string FilePath => _path;

    /// <summary>False when the folder or file could not be used; the store then lives in memory only.</summary>
    public bool IsPersisting => _diskEnabled;

    /// <summary>
    /// Creates <paramref name="directory"/> if needed, loads its store.json into <see cref="Store"/>
    /// (file values replace what the store holds under the same keys) and starts the once-a-second writes.
    /// Problems never throw: each gets one line on <paramref name="errors"/> and the game goes on.
    /// </summary>
    /// <param name="time">The clock of the once-a-second writes; the system's when null.</param>
    public static StoreFile Open(string directory, TextWriter errors, TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(errors);
        errors = TextWriter.Synchronized(errors);
        directory = Path.GetFullPath(directory);
        string path = Path.Combine(directory, FileName);

        try
        {
            System.IO.Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: cannot use data folder '{directory}' ({e.Message}); progress is kept in memory only and will not be saved."));
            return new StoreFile(directory, errors, time, diskEnabled: false, Store.Version);
        }

        bool storeWasEmpty = IsStoreEmpty();
        var read = SmallFile.Read(path, MaxFileBytes);
        string? problem;
        var entries = new List<KeyValuePair<string, StoreValue>>();
        switch (read.Status)
        {
            case SmallFileStatus.Missing:
                return new StoreFile(directory, errors, time, diskEnabled: true, storeWasEmpty ? Store.Version : -1);
            case SmallFileStatus.Unreadable:
                // Leave the file alone: writing over it would throw away whatever it holds.
                errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: cannot read '{path}' ({read.Detail}); the file is left untouched and progress is kept in memory only."));
                return new StoreFile(directory, errors, time, diskEnabled: false, Store.Version);
            case SmallFileStatus.NotARegularFile:
            case SmallFileStatus.TooLarge:
                problem = read.Detail;
                break;
            default:
                problem = StoreFileParser.Parse(read.Bytes, entries);
                break;
        }

        foreach (var (key, value) in entries)
        {
            if (value.Kind == StoreValueKind.WholeNumber)
            {
                Store.SetInt(key, value.IntValue);
            }
            else
            {
                Store.SetFloat(key, value.FloatValue);
            }
        }

        if (problem is null)
        {
            return new StoreFile(directory, errors, time, diskEnabled: true, storeWasEmpty ? Store.Version : -1);
        }

        string kept = entries.Count == 1 ? "kept 1 entry" : $"kept {entries.Count} entries";
        try
        {
            string aside = MoveAside(path);
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: '{path}' could not be fully read ({problem}); moved it to '{aside}' and {kept}."));
            // Version -1: write the kept entries out as a fresh store.json soon.
            return new StoreFile(directory, errors, time, diskEnabled: true, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: '{path}' could not be fully read ({problem}) and could not be moved aside ({e.Message}); {kept}, the file is left untouched and progress is kept in memory only."));
            return new StoreFile(directory, errors, time, diskEnabled: false, Store.Version);
        }
    }

    /// <summary>Writes the store now if it changed since the last write.</summary>
    public void Flush()
    {
        if (_diskEnabled)
        {
            WriteIfChanged();
        }
    }

    /// <summary>Stops the timed writes and writes what is left.</summary>
    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
        }
        _timer?.Dispose();
        if (_diskEnabled)
        {
            WriteIfChanged(evenIfDisposed: true);
        }
        lock (_writeGate)
        {
            _jsonWriter.Dispose();
        }
    }

    private static bool IsStoreEmpty()
    {
        var probe = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(probe);
        return probe.Count == 0;
    }

    private void WriteIfChanged(bool evenIfDisposed = false)
    {
        lock (_writeGate)
        {
            if (_disposed && !evenIfDisposed)
            {
                return;
            }
            if (Store.Version == _savedVersion)
            {
                return;
            }

            long version = Store.CopyEntries(_snapshot);
            Serialize();
            try
            {
                // Whatever a crash (or anyone) left under the temporary name goes first: a link there
                // must not be followed into another file, and a pipe there would block the write.
                File.Delete(_tempPath);
                using (var stream = new FileStream(_tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    stream.Write(_json.WrittenSpan);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(_tempPath, _path, overwrite: true);
                _savedVersion = version;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Said once; the writer keeps trying in case the disk comes back.
                if (!_writeFailureReported)
                {
                    _writeFailureReported = true;
                    _errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: cannot write '{_path}' ({e.Message}); progress is kept in memory and saving will be retried."));
                }
            }
        }
    }

    private void Serialize()
    {
        _snapshot.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        _json.ResetWrittenCount();
        _jsonWriter.Reset(_json);
        var w = _jsonWriter;
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        foreach (var (key, value) in _snapshot)
        {
            if (value.Kind == StoreValueKind.WholeNumber)
            {
                w.WriteNumber(key, value.IntValue);
            }
        }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var (key, value) in _snapshot)
        {
            if (value.Kind != StoreValueKind.FloatNumber)
            {
                continue;
            }
            // JSON has no NaN or infinity, and a best score of either could never be beaten again:
            // such a value stays in memory for this run but is not saved.
            if (float.IsFinite(value.FloatValue))
            {
                w.WriteNumber(key, value.FloatValue);
            }
            else if (!_nonFiniteReported)
            {
                _nonFiniteReported = true;
                _errors.WriteLine(GameLog.OneLine($"{GameLog.Name} store: \"{StoreFileParser.Excerpt(key)}\" holds {value.FloatValue.ToString(CultureInfo.InvariantCulture)}, which is not saved."));
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
        _json.Write("\n"u8);
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; EntryExists(aside); n++)
        {
            aside = $"{path}.broken-{stamp}-{n}";
        }
        // Renames the entry itself: a link is moved, never what it points at.
        var entry = new FileInfo(path);
        if (entry.LinkTarget is null && entry.Attributes.HasFlag(FileAttributes.Directory))
        {
            System.IO.Directory.Move(path, aside);
        }
        else
        {
            File.Move(path, aside);
        }
        return aside;
    }

    private static bool EntryExists(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;
}
