using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;

namespace HoopHop.Online.Files;

/// <summary>
/// One small file of the online client in the data folder, read once at start and written whole on
/// every change, at once and durably (a temporary file beside it, flushed to disk, renamed over it),
/// so a kill right after a write loses nothing. Reads go through the engine's safe read (a regular
/// file of sane size only); a file that cannot be read is moved aside with one line. Writes come from
/// workers, never from a frame. On a folder another game holds (or one that cannot be used) the file
/// is read but never moved nor written: what changes stays in memory. Thread-safe.
/// </summary>
internal sealed class KeptFile
{
    private readonly DataFolder folder;
    private readonly string label;
    private readonly int maxBytes;
    private readonly UnixFileMode? mode;
    private readonly Lock gate = new();
    private bool writeFailureReported;

    /// <param name="mode">The file's mode where the system has modes (0600 for secrets); the default otherwise.</param>
    public KeptFile(DataFolder folder, string fileName, string label, int maxBytes, UnixFileMode? mode)
    {
        this.folder = folder;
        Path = folder.PathOf(fileName);
        this.label = label;
        this.maxBytes = maxBytes;
        this.mode = mode;
        IsPersisting = folder.CanSave;
    }

    public string Path { get; }

    /// <summary>
    /// False when the folder is not this game's to write in, or once the file could not be read nor
    /// moved aside: it then stays as it is and nothing is written over it.
    /// </summary>
    public bool IsPersisting { get; private set; }

    /// <summary>
    /// The file's bytes handed to <paramref name="load"/>, which returns null when it took them or a
    /// short phrase why they are not a file of this kind; then the file is moved aside with one line.
    /// A missing file reads as nothing. <paramref name="quiet"/>: a look again at a file read before,
    /// which leaves a file it cannot take as it is and says nothing.
    /// </summary>
    public void Load(Func<byte[], string?> load, bool quiet = false)
    {
        lock (gate)
        {
            // The folder has said why it cannot be used; its files need not say it again.
            if (!folder.IsUsable) return;
            var read = SafeFile.Read(Path, maxBytes);
            string? problem = read.Status switch
            {
                SafeFileStatus.Missing => null,
                SafeFileStatus.Read when read.Bytes.Length == 0 => "an empty file",
                SafeFileStatus.Read when !IsPrivateEnough() => null,
                SafeFileStatus.Read => load(read.Bytes),
                SafeFileStatus.TooLarge => $"larger than {maxBytes} bytes",
                SafeFileStatus.NotARegularFile => "not a regular file",
                _ => read.Detail,
            };
            if (problem is null || quiet) return;
            if (!folder.CanSave)
            {
                Warn($"\"{Path}\" could not be read ({problem}); left as it is, started afresh in memory.");
                return;
            }
            if (read.Status == SafeFileStatus.Unreadable)
            {
                IsPersisting = false;
                Warn($"cannot read \"{Path}\" ({problem}); left alone, kept in memory only.");
                return;
            }
            try
            {
                string aside = MoveAside();
                Warn($"\"{Path}\" could not be read ({problem}); moved aside as \"{aside}\", started afresh.");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                IsPersisting = false;
                Warn($"\"{Path}\" could not be read ({problem}) nor moved aside ({e.Message}); left alone, kept in memory only.");
            }
        }
    }

    /// <summary>Replaces the file with <paramref name="bytes"/>, durably. False (and one line until a write works again) when it cannot.</summary>
    public bool Write(ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if (!IsPersisting) return false;
            if (SafeFile.TryWrite(Path, bytes, maxBytes, out string problem, mode))
            {
                writeFailureReported = false;
                return true;
            }
            if (!writeFailureReported)
            {
                writeFailureReported = true;
                Warn($"cannot write \"{Path}\" ({problem}); kept in memory, tried again at the next change.");
            }
            return false;
        }
    }

    private string MoveAside() => SafeFile.MoveAside(Path, folder.Clock);

    /// <summary>
    /// A file kept private (the secret's) that other users may read or change is made private again,
    /// with one line; when its mode cannot be set it is moved aside and not used. False then.
    /// </summary>
    private bool IsPrivateEnough()
    {
        if (mode is not { } wanted || OperatingSystem.IsWindows() || !folder.CanSave) return true;
        UnixFileMode found;
        try
        {
            found = File.GetUnixFileMode(Path);
            if ((found & ~wanted) == 0) return true;
            File.SetUnixFileMode(Path, wanted);
            Warn($"\"{Path}\" was open to other users (mode {Octal(found)}); set to {Octal(wanted)}.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                string aside = MoveAside();
                Warn($"\"{Path}\" is open to other users and its mode cannot be set ({e.Message}); moved aside as \"{aside}\", not used.");
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                IsPersisting = false;
                Warn($"\"{Path}\" is open to other users and can be neither made private nor moved aside ({again.Message}); not used, kept in memory only.");
            }
            return false;
        }
    }

    private static string Octal(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1ff, 8);

    private void Warn(string what) => GameLog.Warn($"{GameLog.Name} {label}: {what}");
}
