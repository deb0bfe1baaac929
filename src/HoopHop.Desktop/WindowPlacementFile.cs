using System.Text.Json;
using HoopHop.Platform.Storage;

namespace HoopHop.Desktop;

/// <summary>
/// window.json in the data folder, kept by the engine's safe-file rules like every file the game
/// writes: read once at start, written when the window closes. A broken one is moved aside with
/// one line and the window opens as the settings say.
/// </summary>
public sealed class WindowPlacementFile : IDisposable
{
    private readonly Document document = new();
    private readonly DocumentFile file;

    private WindowPlacementFile(DataFolder folder)
    {
        file = DocumentFile.Open(folder, WindowPlacement.FileName, document, "window",
            new DocumentFileOptions(WindowPlacement.MaxFileBytes, Timed: false));
    }

    /// <summary>The placement the last run left, or null when there is none or it was unusable.</summary>
    public WindowPlacement? Remembered { get; private set; }

    public string FilePath => file.FilePath;

    public static WindowPlacementFile Open(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var opened = new WindowPlacementFile(folder);
        opened.Remembered = opened.document.Current;
        return opened;
    }

    /// <summary>Writes <paramref name="placement"/> now; a failure is one line.</summary>
    public void Save(WindowPlacement placement)
    {
        ArgumentNullException.ThrowIfNull(placement);
        document.Set(placement);
        file.Flush();
    }

    public void Dispose() => file.Dispose();

    private sealed class Document : IFileDocument
    {
        private readonly Lock gate = new();
        private long version;

        public WindowPlacement? Current { get; private set; }

        public long Version
        {
            get
            {
                lock (gate) return version;
            }
        }

        public string KeptOfABrokenFile => "the window opens as the settings say";

        public void Set(WindowPlacement placement)
        {
            lock (gate)
            {
                if (placement == Current) return;
                Current = placement;
                version++;
            }
        }

        public string? Load(ReadOnlySpan<byte> json)
        {
            string? problem = WindowPlacement.Parse(json, out var placement);
            if (problem is null) Current = placement;
            return problem;
        }

        public long Save(Utf8JsonWriter writer)
        {
            lock (gate)
            {
                Current?.Write(writer);
                return version;
            }
        }
    }
}
