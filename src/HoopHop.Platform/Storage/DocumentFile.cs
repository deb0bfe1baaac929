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

    /// <summary>Takes in what the file held. Returns null when it read, or why it is not a document of this kind.</summary>
    string? Load(ReadOnlySpan<byte> json);

    /// <summary>Writes the current content and returns the version it belongs to.</summary>
    long Save(Utf8JsonWriter writer);
}

/// <summary>
/// Keeps one small JSON document in a file of its own in the data folder. A timer on a worker thread
/// writes it when it changed, at most once a second, and once more when disposed (at quit): to a temporary file
/// in the same folder, flushed to disk, then renamed over the old one, so the file is always whole.
/// A file that cannot be read is moved aside with one line; only a regular file of sane size is read.
/// </summary>
public sealed class DocumentFile : IDisposable
{
    public const long MaxFileBytes = 256 * 1024;
    private static readonly TimeSpan WriteInterval = TimeSpan.FromSeconds(1);

    private readonly IFileDocument _document;
    private readonly string _label;
    private readonly string _tempPath;
    private readonly TextWriter _errors;
    private readonly ITimer? _timer;
    // Held by every write, so a timer tick never overlaps another write or the last one at quit.
    private readonly Lock _writeGate = new();
    private readonly ArrayBufferWriter<byte> _json = new(2048);
    private readonly Utf8JsonWriter _jsonWriter;
    private long _savedVersion;
    private bool _failureReported;
    private bool _disposed;

    private DocumentFile(string path, IFileDocument document, string label, TextWriter errors, TimeProvider time, bool persist, long savedVersion)
    {
        FilePath = path;
        _tempPath = path + ".tmp";
        _document = document;
        _label = label;
        _errors = errors;
        _savedVersion = savedVersion;
        _jsonWriter = new Utf8JsonWriter(_json, new JsonWriterOptions { Indented = true });
        IsPersisting = persist;
        if (persist) _timer = time.CreateTimer(_ => Tick(), null, WriteInterval, WriteInterval);
    }

    public string FilePath { get; }

    /// <summary>False when the folder or the file could not be used: the document then lives in memory only.</summary>
    public bool IsPersisting { get; }

    /// <summary>
    /// Loads <paramref name="fileName"/> from <paramref name="directory"/> into the document and starts
    /// the writes. Never throws: a problem gets one line on <paramref name="errors"/> and the game goes on.
    /// </summary>
    /// <param name="time">The clock of the once-a-second writes; the system's when null.</param>
    public static DocumentFile Open(string directory, string fileName, IFileDocument document, TextWriter errors, string label,
        TimeProvider? time = null)
    {
        time ??= TimeProvider.System;
        ArgumentNullException.ThrowIfNull(document);
        errors = TextWriter.Synchronized(errors);
        directory = Path.GetFullPath(directory);
        string path = Path.Combine(directory, fileName);
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: cannot use data folder '{directory}' ({e.Message}); kept in memory only."));
            return new DocumentFile(path, document, label, errors, time, persist: false, document.Version);
        }

        var info = new FileInfo(path);
        if (!info.Exists && info.LinkTarget is null)
        {
            if (Directory.Exists(path))
            {
                errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: '{path}' is a folder, not a file; left alone and kept in memory only."));
                return new DocumentFile(path, document, label, errors, time, persist: false, document.Version);
            }
            // Nothing yet: the first change writes it.
            return new DocumentFile(path, document, label, errors, time, persist: true, document.Version);
        }
        if (info.LinkTarget is not null || (info.Attributes & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: '{path}' is not a regular file; left alone and kept in memory only."));
            return new DocumentFile(path, document, label, errors, time, persist: false, document.Version);
        }

        string? problem;
        if (info.Length > MaxFileBytes)
        {
            problem = $"{info.Length} bytes, more than {MaxFileBytes}";
        }
        else if (info.Length == 0)
        {
            // Never opened: a pipe or a device also reads as 0 bytes, and reading one would never end.
            problem = "an empty file";
        }
        else
        {
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: cannot read '{path}' ({e.Message}); left alone and kept in memory only."));
                return new DocumentFile(path, document, label, errors, time, persist: false, document.Version);
            }
            problem = document.Load(bytes);
        }
        if (problem is null)
        {
            return new DocumentFile(path, document, label, errors, time, persist: true, document.Version);
        }

        try
        {
            string aside = MoveAside(path);
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: '{path}' could not be read ({problem}); moved it to '{aside}' and started afresh."));
            // -1: write the fresh document out soon.
            return new DocumentFile(path, document, label, errors, time, persist: true, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {label}: '{path}' could not be read ({problem}) nor moved aside ({e.Message}); left alone and kept in memory only."));
            return new DocumentFile(path, document, label, errors, time, persist: false, document.Version);
        }
    }

    /// <summary>Stops the writes after one last write of what changed.</summary>
    public void Dispose()
    {
        lock (_writeGate)
        {
            if (_disposed) return;
            _disposed = true;
            _timer?.Dispose();
            if (IsPersisting) WriteIfChanged();
            _jsonWriter.Dispose();
        }
    }

    private void Tick()
    {
        lock (_writeGate)
        {
            if (!_disposed) WriteIfChanged();
        }
    }

    private void WriteIfChanged()
    {
        if (_document.Version == _savedVersion) return;
        _json.Clear();
        _jsonWriter.Reset(_json);
        long version = _document.Save(_jsonWriter);
        _jsonWriter.Flush();
        try
        {
            using (var stream = new FileStream(_tempPath, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
            {
                stream.Write(_json.WrittenSpan);
                stream.Flush(flushToDisk: true);
            }
            File.Move(_tempPath, FilePath, overwrite: true);
            _savedVersion = version;
            _failureReported = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_failureReported)
            {
                _errors.WriteLine(GameLog.OneLine($"{GameLog.Name} {_label}: cannot write '{FilePath}' ({e.Message}); will try again."));
                _failureReported = true;
            }
        }
    }

    private static string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        File.Move(path, aside);
        return aside;
    }
}
