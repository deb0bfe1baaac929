using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// The folder the game keeps its files in, opened once at start and handed to every file kept
/// there. It says in one line when the folder cannot be used at all, so the files opened on it stay
/// quiet about that. Opened with <c>exclusive</c>, it holds <see cref="LockFileName"/> locked for as
/// long as the game runs: a second game started on the same folder reads the saves but writes
/// nothing, and says so, so neither game's progress is lost without a word. The lock goes with the
/// process, however it ends.
/// </summary>
public sealed class DataFolder : IDisposable
{
    public const string LockFileName = "save.lock";

    // What .NET reports for a file another process holds with FileShare.None: the lock's "would
    // block" (EWOULDBLOCK: 11 on Linux, 35 on macOS), or the sharing violation on Windows.
    private static readonly int[] HeldElsewhere = [11, 35, unchecked((int)0x80070020), unchecked((int)0x80070021)];

    private readonly FileStream? lockFile;

    private DataFolder(string path, TimeProvider clock, bool usable, bool canSave, FileStream? lockFile)
    {
        Path = path;
        Clock = clock;
        IsUsable = usable;
        CanSave = canSave;
        this.lockFile = lockFile;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>The clock of the files' timed writes and of the times in moved-aside names.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The folder is there (or was made): its files can be read.</summary>
    public bool IsUsable { get; }

    /// <summary>The folder is usable and this game may write in it: no other game holds it.</summary>
    public bool CanSave { get; }

    /// <summary>This game holds the folder's lock: whatever half-written file lies there is no one else's.</summary>
    public bool IsHeld => lockFile is not null;

    /// <summary>
    /// Makes the folder when it is missing and, with <paramref name="exclusive"/>, takes its lock.
    /// Never throws: a folder that cannot be used, or one another game holds, is one line in
    /// the game's log (<see cref="GameLog.Warn"/>) and the game goes on without saving.
    /// </summary>
    public static DataFolder Open(string path, TimeProvider? clock = null, bool exclusive = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        clock ??= TimeProvider.System;
        path = System.IO.Path.GetFullPath(path);
        try
        {
            if (System.IO.File.Exists(path)) throw new IOException("it is a file, not a folder");
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            GameLog.Warn($"{GameLog.Name}: cannot use the data folder '{path}' ({e.Message}); nothing is saved this run.");
            return new DataFolder(path, clock, usable: false, canSave: false, lockFile: null);
        }
        if (!exclusive) return new DataFolder(path, clock, usable: true, canSave: true, lockFile: null);

        string lockPath = System.IO.Path.Combine(path, LockFileName);
        var kind = SafeFile.Inspect(lockPath, out _, out string detail);
        if (kind is not (SafeFileStatus.Read or SafeFileStatus.Missing))
        {
            // Whatever it is, it is not ours to remove: another game may be relying on it.
            GameLog.Warn($"{GameLog.Name}: '{lockPath}' cannot be used as the lock ({detail}); another game on this folder would go unnoticed.");
            return new DataFolder(path, clock, usable: true, canSave: true, lockFile: null);
        }
        try
        {
            // FileShare.None takes an exclusive lock (flock on Unix) that a second game cannot get.
            var held = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            return new DataFolder(path, clock, usable: true, canSave: true, held);
        }
        catch (UnauthorizedAccessException)
        {
            // A folder that cannot be written in: no lock, and nothing will be saved anyway; each file says so when it tries.
            return new DataFolder(path, clock, usable: true, canSave: true, lockFile: null);
        }
        catch (IOException e) when (Array.IndexOf(HeldElsewhere, e.HResult) >= 0)
        {
            GameLog.Warn($"{GameLog.Name}: another game is playing on the data folder '{path}'; this one starts from the saves there but does not write them, so what it earns is not kept.");
            return new DataFolder(path, clock, usable: true, canSave: false, lockFile: null);
        }
        catch (IOException e)
        {
            GameLog.Warn($"{GameLog.Name}: cannot take the lock '{lockPath}' ({e.Message}); another game on this folder would go unnoticed.");
            return new DataFolder(path, clock, usable: true, canSave: true, lockFile: null);
        }
    }

    /// <summary>The full path of a file in this folder.</summary>
    public string PathOf(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Lets another game use the folder.</summary>
    public void Dispose() => lockFile?.Dispose();
}
