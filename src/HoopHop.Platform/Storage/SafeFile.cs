using System.Globalization;
using System.Runtime.InteropServices;
using HoopHop.Platform.Core;
using Microsoft.Win32.SafeHandles;

namespace HoopHop.Platform.Storage;

/// <summary>What became of an attempt to read a small file of the game's own.</summary>
public enum SafeFileStatus
{
    /// <summary>Read whole; the bytes are in <see cref="SafeFileRead.Bytes"/>.</summary>
    Read,
    /// <summary>No such file (a dangling link counts as none).</summary>
    Missing,
    /// <summary>A folder, a device, a pipe, a socket (or a link to one): never opened, since a pipe would hang the start.</summary>
    NotARegularFile,
    /// <summary>Larger than the limit: not read, since /dev/zero behind a link would never end.</summary>
    TooLarge,
    /// <summary>The system refused (permissions, I/O error); <see cref="SafeFileRead.Detail"/> says why.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="SafeFile.Read"/>.</summary>
public readonly record struct SafeFileRead(SafeFileStatus Status, byte[] Bytes, string Detail);

/// <summary>
/// The one way the game reads and writes its own small files (the store, the record, the
/// preferences, the window's placement, the online client's files), so every one of them follows
/// the same rules:
/// <list type="bullet">
/// <item>Only a regular file of at most the file's limit is read. A link is followed to what it ends
/// at, which is checked before anything is opened and, on Linux, again on the handle, opened without
/// waiting: a folder, a pipe, a device or a socket (or a link to one) is never read.</item>
/// <item>A write is whole or not at all: a temporary file beside the real one, flushed to disk, then
/// renamed over it. A link to a regular file is written through (the file it ends at is replaced,
/// the link stays); anything else in the way is replaced, never written into. What is written is held
/// to the same limit as what is read, so the game never writes a file it would refuse at its next
/// start. A failed write leaves no temporary file behind.</item>
/// <item>A file moved aside keeps its name with <c>.broken-</c> and the time (UTC, yyyyMMdd-HHmmss)
/// appended, and <c>-2</c>, <c>-3</c>... when that name is taken: nothing moved aside ever replaces
/// something moved aside before.</item>
/// </list>
/// </summary>
public static class SafeFile
{
    /// <summary>What a temporary file is called, beside the file it will replace.</summary>
    public const string TemporarySuffix = ".tmp";

    /// <summary>What is put between a file's name and the time when it is moved aside.</summary>
    public const string AsideInfix = ".broken-";

    /// <summary>Reads <paramref name="path"/> whole when it is (or a link ends at) a regular file of at most <paramref name="maxBytes"/>.</summary>
    public static SafeFileRead Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The system's calls take the path as a C string, which would end at the NUL and name another file.
        if (path.Contains('\0', StringComparison.Ordinal)) return new(SafeFileStatus.Unreadable, [], "the path holds a NUL character");
        var kind = Inspect(path, out long size, out string detail);
        if (kind != SafeFileStatus.Read) return new(kind, [], detail);
        if (size > maxBytes) return TooLarge(size, maxBytes);

        try
        {
            using var handle = Open(path, out kind, out size, out detail);
            if (handle is null) return new(kind, [], detail);
            if (size > maxBytes) return TooLarge(size, maxBytes);
            // The size may have changed since the look: read at most one byte past the limit.
            var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(size, 0) + 1)];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (buffer.Length > maxBytes) return new(SafeFileStatus.TooLarge, [], $"more than the limit of {maxBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            return new(SafeFileStatus.Read, buffer, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(SafeFileStatus.Missing, [], "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(SafeFileStatus.Unreadable, [], e.Message);
        }
    }

    /// <summary>
    /// Opens the file for reading, or gives null and why not. On Linux the open never waits (a pipe
    /// or a device put in the file's place after the first look opens at once) and the kind of what
    /// was opened is checked again on the handle itself, so only a regular file is ever read.
    /// </summary>
    private static SafeFileHandle? Open(string path, out SafeFileStatus kind, out long size, out string detail)
    {
        detail = "";
        if (OperatingSystem.IsLinux() && LinuxFileType.TryOpen(path, out var handle, out var type, out size, out int errno))
        {
            kind = Status(type, errno, out detail);
            if (kind == SafeFileStatus.Read) return handle;
            handle?.Dispose();
            return null;
        }
        var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
        kind = SafeFileStatus.Read;
        size = RandomAccess.GetLength(opened);
        return opened;
    }

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="content"/>, whole or not at all (see the
    /// class). Content longer than <paramref name="maxBytes"/> is not written. The new file gets
    /// <paramref name="mode"/> where the system has modes, or else the mode of the file it replaces
    /// (a new one: the system's default). Returns false with one phrase saying why; never throws for
    /// the disk's sake.
    /// </summary>
    public static bool TryWrite(string path, ReadOnlySpan<byte> content, int maxBytes, out string problem, UnixFileMode? mode = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = "";
        if (content.Length > maxBytes)
        {
            problem = string.Create(CultureInfo.InvariantCulture, $"{content.Length} bytes, more than the limit of {maxBytes}");
            return false;
        }

        string target = WriteTarget(path);
        string temp = target + TemporarySuffix;
        try
        {
            // Whatever a crash (or anyone) left under the temporary name goes first: a link there
            // must not be followed into another file, and a pipe there would block the write.
            File.Delete(temp);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
                BufferSize = 0,
            };
            if (!OperatingSystem.IsWindows() && (mode ?? ExistingMode(target)) is { } unixMode) options.UnixCreateMode = unixMode;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            TryDelete(temp);
            return false;
        }
    }

    /// <summary>
    /// Moves the entry at <paramref name="path"/> (a file, a link, a pipe, a folder: the entry itself,
    /// never what a link points at) to the first free name <c>&lt;path&gt;.broken-&lt;UTC time&gt;</c>,
    /// with <c>-2</c>, <c>-3</c>... after the time when that is taken, and returns it. Each of
    /// <paramref name="companions"/> (suffixes such as "-wal") that exists beside the file moves with
    /// it to the same name plus its suffix. Throws <see cref="IOException"/> or
    /// <see cref="UnauthorizedAccessException"/> when the entry cannot be moved.
    /// </summary>
    public static string MoveAside(string path, TimeProvider clock, params string[] companions)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(companions);
        string aside = Aside(path, clock, companions, candidate =>
        {
            if (Directory.Exists(path) && new FileInfo(path).LinkTarget is null)
                Directory.Move(path, candidate);
            else
                File.Move(path, candidate, overwrite: false);
        });
        foreach (string suffix in companions)
        {
            if (EntryExists(path + suffix)) File.Move(path + suffix, aside + suffix, overwrite: false);
        }
        return aside;
    }

    /// <summary>
    /// Copies the file at <paramref name="path"/> to the name <see cref="MoveAside"/> would give it and
    /// returns that name; the file itself stays. For a file whose content must be kept as it is just
    /// before the game writes over it.
    /// </summary>
    public static string CopyAside(string path, int maxBytes, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(clock);
        var read = Read(path, maxBytes);
        if (read.Status != SafeFileStatus.Read) throw new IOException(read.Status == SafeFileStatus.Missing ? "there is no such file" : read.Detail);
        return Aside(path, clock, [], candidate =>
        {
            using var stream = new FileStream(candidate, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            stream.Write(read.Bytes);
            stream.Flush(flushToDisk: true);
        });
    }

    /// <summary>Tries the free names in turn; a name taken between the look and the move is passed over.</summary>
    private static string Aside(string path, TimeProvider clock, string[] companions, Action<string> moveTo)
    {
        string stem = path + AsideInfix + clock.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? stem : string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}");
            if (EntryExists(candidate) || Array.Exists(companions, suffix => EntryExists(candidate + suffix))) continue;
            try
            {
                moveTo(candidate);
                return candidate;
            }
            catch (IOException) when (EntryExists(candidate) && n < 1000)
            {
                // Someone took the name meanwhile: the next one.
            }
        }
    }

    /// <summary>Whether anything at all (a dangling link included) has this name.</summary>
    public static bool EntryExists(string path) => Path.Exists(path) || new FileInfo(path).LinkTarget is not null;

    /// <summary>Where a write of <paramref name="path"/> lands: the regular file a link there ends at, or the path itself.</summary>
    private static string WriteTarget(string path)
    {
        try
        {
            var entry = new FileInfo(path);
            if (entry.LinkTarget is null) return path;
            if (entry.ResolveLinkTarget(returnFinalTarget: true) is FileInfo { Exists: true } end
                && Inspect(end.FullName, out _, out _) == SafeFileStatus.Read)
            {
                return end.FullName;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A loop of links, or one that cannot be followed: the link itself is replaced.
        }
        return path;
    }

    /// <summary>Removes what a write of <paramref name="path"/> that never finished left under the temporary name.</summary>
    public static void RemoveTemporary(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        TryDelete(path + TemporarySuffix);
    }

    private static UnixFileMode? ExistingMode(string path)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            return File.Exists(path) ? File.GetUnixFileMode(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done; the next write clears it first.
        }
    }

    private static SafeFileRead TooLarge(long size, int maxBytes) =>
        new(SafeFileStatus.TooLarge, [], $"{size} bytes, more than the limit of {maxBytes}");

    /// <summary>The kind of what <paramref name="path"/> ends at (Read meaning a regular file), and its size.</summary>
    internal static SafeFileStatus Inspect(string path, out long size, out string detail)
    {
        size = 0;
        detail = "";
        if (OperatingSystem.IsLinux() && LinuxFileType.TryGet(path, out var type, out size, out int errno))
            return Status(type, errno, out detail);

        // Elsewhere: what .NET can tell. Folders are caught; devices are caught by the size limit.
        try
        {
            var info = new FileInfo(path);
            if (info.Attributes.HasFlag(FileAttributes.Directory))
            {
                detail = "it is a folder, not a regular file";
                return SafeFileStatus.NotARegularFile;
            }
            if (!info.Exists) return SafeFileStatus.Missing;
            size = info.Length;
            return SafeFileStatus.Read;
        }
        catch (FileNotFoundException)
        {
            return SafeFileStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            return SafeFileStatus.Unreadable;
        }
    }

    private static SafeFileStatus Status(LinuxFileType.Kind type, int errno, out string detail)
    {
        detail = "";
        switch (type)
        {
            case LinuxFileType.Kind.Regular:
                return SafeFileStatus.Read;
            case LinuxFileType.Kind.Missing:
                return SafeFileStatus.Missing;
            case LinuxFileType.Kind.Failed:
                detail = Marshal.GetPInvokeErrorMessage(errno);
                return SafeFileStatus.Unreadable;
            default:
                detail = $"it is {Describe(type)}, not a regular file";
                return SafeFileStatus.NotARegularFile;
        }
    }

    private static string Describe(LinuxFileType.Kind kind) => kind switch
    {
        LinuxFileType.Kind.Directory => "a folder",
        LinuxFileType.Kind.Fifo => "a named pipe",
        LinuxFileType.Kind.CharacterDevice => "a character device",
        LinuxFileType.Kind.BlockDevice => "a block device",
        LinuxFileType.Kind.Socket => "a socket",
        _ => "something unknown",
    };

    /// <summary>
    /// The file type through statx(2), which tells a link's end apart without opening it, and a
    /// non-blocking open(2) whose handle is asked again what it is.
    /// </summary>
    private static class LinuxFileType
    {
        public enum Kind { Regular, Directory, Fifo, CharacterDevice, BlockDevice, Socket, Other, Missing, Failed }

        // A C library older than statx (glibc before 2.28): .NET's own look is used instead.
        private static bool unavailable;

        public static bool TryGet(string path, out Kind kind, out long size, out int errno)
        {
            kind = Kind.Failed;
            size = 0;
            errno = 0;
            if (unavailable) return false;
            int result;
            LibC.StatxRecord record;
            try
            {
                result = LibC.Statx(LibC.AtFdCwd, path, 0, LibC.StatxType | LibC.StatxSize, out record);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (result != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                kind = errno is LibC.Enoent or LibC.Enotdir ? Kind.Missing : Kind.Failed;
                return true;
            }
            size = (long)record.Size;
            kind = KindOf(record.Mode);
            return true;
        }

        /// <summary>
        /// Opens <paramref name="path"/> without waiting and says what the open handle is; the handle
        /// is null when the open failed. False when the C library's calls are not there.
        /// </summary>
        public static bool TryOpen(string path, out SafeFileHandle? handle, out Kind kind, out long size, out int errno)
        {
            handle = null;
            kind = Kind.Failed;
            size = 0;
            errno = 0;
            if (unavailable) return false;
            int fd;
            try
            {
                fd = LibC.Open(path, LibC.OpenForReadingNonBlocking);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                return false;
            }
            if (fd < 0)
            {
                errno = Marshal.GetLastPInvokeError();
                kind = errno is LibC.Enoent or LibC.Enotdir ? Kind.Missing : Kind.Failed;
                return true;
            }
            handle = new SafeFileHandle(fd, ownsHandle: true);
            int result;
            LibC.StatxRecord record;
            try
            {
                result = LibC.Statx(fd, "", LibC.AtEmptyPath, LibC.StatxType | LibC.StatxSize, out record);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                unavailable = true;
                handle.Dispose();
                handle = null;
                return false;
            }
            if (result != 0)
            {
                errno = Marshal.GetLastPInvokeError();
                return true;
            }
            size = (long)record.Size;
            kind = KindOf(record.Mode);
            return true;
        }

        private static Kind KindOf(ushort mode) =>
            (mode & 0xF000) switch
            {
                0x8000 => Kind.Regular,
                0x4000 => Kind.Directory,
                0x1000 => Kind.Fifo,
                0x2000 => Kind.CharacterDevice,
                0x6000 => Kind.BlockDevice,
                0xC000 => Kind.Socket,
                _ => Kind.Other,
            };
    }
}
