using System.Runtime.InteropServices;
using HoopHop.Platform.Core;
using Microsoft.Win32.SafeHandles;

namespace HoopHop.Platform.Storage;

/// <summary>What became of an attempt to read a small file of the game's own.</summary>
public enum SmallFileStatus
{
    /// <summary>Read whole; the bytes are in <see cref="SmallFileRead.Bytes"/>.</summary>
    Read,
    /// <summary>No such file (a dangling link counts as none).</summary>
    Missing,
    /// <summary>A folder, a device, a pipe, a socket (or a link to one): never opened, since a pipe would hang the start.</summary>
    NotARegularFile,
    /// <summary>Larger than the limit: not read, since /dev/zero behind a link would never end.</summary>
    TooLarge,
    /// <summary>The system refused (permissions, I/O error); <see cref="SmallFileRead.Detail"/> says why.</summary>
    Unreadable,
}

/// <summary>The outcome of <see cref="SmallFile.Read"/>.</summary>
public readonly record struct SmallFileRead(SmallFileStatus Status, byte[] Bytes, string Detail);

/// <summary>
/// Reads a settings or save file only when it is a regular file of sane size. Links are followed;
/// what they end at is checked before anything is opened, and on Linux again on the open handle,
/// which is opened without waiting, so a pipe put in the file's place meanwhile cannot hang a read.
/// </summary>
public static class SmallFile
{
    public static SmallFileRead Read(string path, int maxBytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        // The system's calls take the path as a C string, which would end at the NUL and name another file.
        if (path.Contains('\0', StringComparison.Ordinal)) return new(SmallFileStatus.Unreadable, [], "the path holds a NUL character");
        var kind = Inspect(path, out long size, out string detail);
        if (kind != SmallFileStatus.Read) return new(kind, [], detail);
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
                    if (buffer.Length > maxBytes) return new(SmallFileStatus.TooLarge, [], $"more than the limit of {maxBytes} bytes");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(total), total);
                if (n == 0) break;
                total += n;
            }
            Array.Resize(ref buffer, total);
            return new(SmallFileStatus.Read, buffer, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(SmallFileStatus.Missing, [], "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(SmallFileStatus.Unreadable, [], e.Message);
        }
    }

    /// <summary>
    /// Opens the file for reading, or gives null and why not. On Linux the open never waits (a pipe
    /// or a device put in the file's place after the first look opens at once) and the kind of what
    /// was opened is checked again on the handle itself, so only a regular file is ever read.
    /// </summary>
    private static SafeFileHandle? Open(string path, out SmallFileStatus kind, out long size, out string detail)
    {
        detail = "";
        if (OperatingSystem.IsLinux() && LinuxFileType.TryOpen(path, out var handle, out var type, out size, out int errno))
        {
            kind = Status(type, errno, out detail);
            if (kind == SmallFileStatus.Read) return handle;
            handle?.Dispose();
            return null;
        }
        var opened = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.SequentialScan);
        kind = SmallFileStatus.Read;
        size = RandomAccess.GetLength(opened);
        return opened;
    }

    private static SmallFileRead TooLarge(long size, int maxBytes) =>
        new(SmallFileStatus.TooLarge, [], $"{size} bytes, more than the limit of {maxBytes}");

    /// <summary>The kind of what <paramref name="path"/> ends at (Read meaning a regular file), and its size.</summary>
    private static SmallFileStatus Inspect(string path, out long size, out string detail)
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
                return SmallFileStatus.NotARegularFile;
            }
            if (!info.Exists) return SmallFileStatus.Missing;
            size = info.Length;
            return SmallFileStatus.Read;
        }
        catch (FileNotFoundException)
        {
            return SmallFileStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            detail = e.Message;
            return SmallFileStatus.Unreadable;
        }
    }

    private static SmallFileStatus Status(LinuxFileType.Kind type, int errno, out string detail)
    {
        detail = "";
        switch (type)
        {
            case LinuxFileType.Kind.Regular:
                return SmallFileStatus.Read;
            case LinuxFileType.Kind.Missing:
                return SmallFileStatus.Missing;
            case LinuxFileType.Kind.Failed:
                detail = Marshal.GetPInvokeErrorMessage(errno);
                return SmallFileStatus.Unreadable;
            default:
                detail = $"it is {Describe(type)}, not a regular file";
                return SmallFileStatus.NotARegularFile;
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
