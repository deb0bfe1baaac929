using System.Globalization;
using System.Text.Json;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// Keeps <see cref="Store"/> in <c>store.json</c> in the data folder, as a <see cref="DocumentFile"/>:
/// written from a worker when the store changed, at most once a second, and at quit, whole or not at
/// all, so a killed game loses at most the last second and never leaves a half-written file behind.
/// A file broken part-way gives every entry it held before the break.
/// </summary>
public sealed class StoreFile : IDisposable
{
    public const string FileName = "store.json";

    /// <summary>A store of a few dozen numbers is a few kilobytes; anything past this is not ours, read or written.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly DocumentFile file;
    private readonly Action<string, StoreValue, StoreValueKind> onUnreadable;

    private StoreFile(DocumentFile file, string directory)
    {
        this.file = file;
        Directory = directory;
        onUnreadable = OnUnreadable;
        Store.ValueNotReadable += onUnreadable;
    }

    /// <summary>The folder holding store.json.</summary>
    public string Directory { get; }

    /// <summary>Full path of store.json.</summary>
    public string FilePath => this.file.FilePath;

    /// <summary>False when the folder or file could not be used, or another game holds the folder; the store then lives in memory only.</summary>
    public bool IsPersisting => this.file.IsPersisting;

    /// <summary>
    /// Loads the folder's store.json into <see cref="Store"/> (file values replace what the store holds
    /// under the same keys) and starts the once-a-second writes. Problems never throw: each gets one
    /// line in the game's log and the game goes on.
    /// </summary>
    public static StoreFile Open(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        return Open(folder, ownedFolder: null);
    }

    /// <summary>As above, on a folder of its own (made when missing, taken without its lock).</summary>
    /// <param name="time">The clock of the once-a-second writes; the system's when null.</param>
    public static StoreFile Open(string directory, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(directory);
        var folder = DataFolder.Open(directory, time);
        return Open(folder, ownedFolder: folder);
    }

    private static StoreFile Open(DataFolder folder, DataFolder? ownedFolder)
    {
        // What the store held before the file is read is not in the file yet: written soon.
        bool storeHeldEntries = StoreDocument.HoldsEntries();
        var document = new StoreDocument();
        var file = DocumentFile.Open(folder, FileName, document, "store", new DocumentFileOptions(MaxFileBytes), storeHeldEntries, ownedFolder);
        return new StoreFile(file, folder.Path);
    }

    /// <summary>Writes the store now if it changed since the last write.</summary>
    public void Flush() => this.file.Flush();

    /// <summary>Stops the timed writes and writes what is left.</summary>
    public void Dispose()
    {
        Store.ValueNotReadable -= onUnreadable;
        this.file.Dispose();
    }

    private void OnUnreadable(string key, StoreValue value, StoreValueKind asked)
    {
        string held = value.Kind == StoreValueKind.WholeNumber
            ? value.IntValue.ToString(CultureInfo.InvariantCulture)
            : value.FloatValue.ToString("R", CultureInfo.InvariantCulture);
        string wanted = asked == StoreValueKind.WholeNumber ? "a whole number" : "a float without rounding";
        this.file.KeepAsideBeforeNextWrite($"\"{StoreFileParser.Excerpt(key)}\" holds {held}, which cannot be read as {wanted}, so the game did not take it in");
    }
}

/// <summary>
/// <see cref="Store"/> as the content of store.json: a version, then the ints and the floats, each
/// by key. The written form is held to the file's limit: entries that do not fit are left out (the
/// largest first) with one line, and stay in memory for the run.
/// </summary>
internal sealed class StoreDocument : IFileDocument
{
    private const int FormatVersion = StoreFileParser.FormatVersion;
    // Room for the frame around the entries: the version, the two sections, the line breaks.
    private const int FrameBytes = 96;

    private readonly List<KeyValuePair<string, StoreValue>> snapshot = new();
    private readonly List<bool> refused = new();
    private Utf8JsonWriter? measure;
    private System.Buffers.ArrayBufferWriter<byte>? measured;
    private int keptOnLoad;
    private bool nonFiniteReported;
    private bool refusalReported;

    public long Version => Store.Version;

    public string KeptOfABrokenFile => keptOnLoad == 1 ? "kept 1 entry" : $"kept {keptOnLoad} entries";

    public static bool HoldsEntries()
    {
        var probe = new List<KeyValuePair<string, StoreValue>>();
        Store.CopyEntries(probe);
        return probe.Count > 0;
    }

    public string? Load(ReadOnlySpan<byte> json)
    {
        var entries = new List<KeyValuePair<string, StoreValue>>();
        string? problem = StoreFileParser.Parse(json, entries);
        foreach (var (key, value) in entries)
        {
            if (value.Kind == StoreValueKind.WholeNumber) Store.SetInt(key, value.IntValue);
            else Store.SetFloat(key, value.FloatValue);
        }
        keptOnLoad = entries.Count;
        return problem;
    }

    public long Save(Utf8JsonWriter w)
    {
        long version = Store.CopyEntries(snapshot);
        snapshot.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        LeaveOutWhatDoesNotFit();

        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("ints");
        for (int i = 0; i < snapshot.Count; i++)
        {
            var (key, value) = snapshot[i];
            if (value.Kind == StoreValueKind.WholeNumber && !refused[i]) w.WriteNumber(key, value.IntValue);
        }
        w.WriteEndObject();
        w.WriteStartObject("floats");
        for (int i = 0; i < snapshot.Count; i++)
        {
            var (key, value) = snapshot[i];
            if (value.Kind != StoreValueKind.FloatNumber || refused[i]) continue;
            // JSON has no NaN or infinity, and a best score of either could never be beaten again:
            // such a value stays in memory for this run but is not saved.
            if (float.IsFinite(value.FloatValue))
            {
                w.WriteNumber(key, value.FloatValue);
            }
            else if (!nonFiniteReported)
            {
                nonFiniteReported = true;
                GameLog.Warn($"{GameLog.Name} store: \"{StoreFileParser.Excerpt(key)}\" holds {value.FloatValue.ToString(CultureInfo.InvariantCulture)}, which is not saved.");
            }
        }
        w.WriteEndObject();
        w.WriteEndObject();
        return version;
    }

    /// <summary>
    /// Marks the entries that are left out so that the compact form fits the file's limit. A game's
    /// few dozen short keys always fit; only then is each entry's written size measured.
    /// </summary>
    private void LeaveOutWhatDoesNotFit()
    {
        refused.Clear();
        long bound = FrameBytes;
        foreach (var (key, _) in snapshot)
        {
            refused.Add(false);
            // At worst every character is written as \uXXXX, with the value, the quotes and the indent.
            bound += key.Length * 6L + 48;
        }
        const int budget = StoreFile.MaxFileBytes - FrameBytes;
        if (bound <= budget) return;

        var costs = Measure();
        long total = 0;
        foreach (int cost in costs) total += cost;
        if (total <= budget) return;

        var largestFirst = Enumerable.Range(0, costs.Length).OrderByDescending(i => costs[i]).ToList();
        int refusedCount = 0;
        string? first = null;
        foreach (int i in largestFirst)
        {
            if (total <= budget) break;
            refused[i] = true;
            total -= costs[i];
            refusedCount++;
            first ??= snapshot[i].Key;
        }
        if (refusalReported) return;
        refusalReported = true;
        string more = refusedCount > 1 ? $" and {refusedCount - 1} more entries are" : " is";
        GameLog.Warn($"{GameLog.Name} store: \"{StoreFileParser.Excerpt(first!)}\"{more} not saved, as {StoreFile.FileName} may hold at most {StoreFile.MaxFileBytes} bytes; they stay for this run only, every other entry is saved.");
    }

    /// <summary>The bytes each entry takes in the compact form, its comma included.</summary>
    private int[] Measure()
    {
        measured ??= new System.Buffers.ArrayBufferWriter<byte>(1 << 16);
        measured.ResetWrittenCount();
        measure ??= new Utf8JsonWriter(measured);
        measure.Reset(measured);
        var costs = new int[snapshot.Count];
        measure.WriteStartObject();
        long before = measure.BytesPending + measure.BytesCommitted;
        bool first = true;
        for (int i = 0; i < snapshot.Count; i++)
        {
            var (key, value) = snapshot[i];
            if (value.Kind == StoreValueKind.WholeNumber) measure.WriteNumber(key, value.IntValue);
            else if (float.IsFinite(value.FloatValue)) measure.WriteNumber(key, value.FloatValue);
            long after = measure.BytesPending + measure.BytesCommitted;
            // Every entry but the first of an object comes with its comma already.
            costs[i] = (int)(after - before) + (first ? 1 : 0);
            first = false;
            before = after;
            // What was measured is not needed again: the scratch buffer starts over before it grows large.
            if (measure.BytesPending + measure.BytesCommitted > 1 << 16)
            {
                measured.ResetWrittenCount();
                measure.Reset(measured);
                measure.WriteStartObject();
                before = measure.BytesPending + measure.BytesCommitted;
                first = true;
            }
        }
        return costs;
    }
}
