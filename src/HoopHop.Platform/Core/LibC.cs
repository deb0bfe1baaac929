using System.Runtime.InteropServices;

namespace HoopHop.Platform.Core;

/// <summary>
/// The few calls into the C library: those made while the game starts (a file's type, a knock on the
/// display's socket, one environment variable, where a library was loaded from), cheaper than the
/// .NET wrappers that would have to load first, and those .NET has no way to make (an open that never
/// waits, names that are not UTF-8). Linux only. A C library without one of them throws
/// <see cref="EntryPointNotFoundException"/> at the call, so every caller has a way without it.
/// </summary>
internal static unsafe partial class LibC
{
    // The runtime maps this name to the system's own C library (libc.so.6 on glibc).
    private const string Library = "libc";
    // Before glibc 2.34 the dynamic loader's functions lived in a library of their own.
    private const string OldLoaderLibrary = "libdl.so.2";

    public const int AtFdCwd = -100;
    public const int AtEmptyPath = 0x1000;
    // O_RDONLY | O_NOCTTY | O_NONBLOCK | O_CLOEXEC, the same on every architecture .NET runs on.
    public const int OpenForReadingNonBlocking = 0x0 | 0x100 | 0x800 | 0x80000;
    public const uint StatxType = 0x1;
    public const uint StatxSize = 0x200;
    public const int Enoent = 2;
    public const int Enotdir = 20;
    public const int AfUnix = 1;
    public const int SockStream = 1;
    public const int SockCloexec = 0x80000;
    private const int RtldDiLinkmap = 2;

    /// <summary>
    /// The leading fields of struct statx, whose layout is the same on every Linux architecture
    /// (unlike struct stat's), so no per-architecture offsets are needed.
    /// </summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    public struct StatxRecord
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(40)] public ulong Size;
    }

    /// <summary>statx(2); on failure -1, and errno through <see cref="Marshal.GetLastPInvokeError"/>.</summary>
    [LibraryImport(Library, EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Statx(int directory, string path, int flags, uint mask, out StatxRecord record);

    /// <summary>open(2) without creating, so without a mode; on failure -1 and errno.</summary>
    [LibraryImport(Library, EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    public static partial int Open(string path, int flags);

    /// <summary>opendir(3) of a folder named by its bytes (NUL-terminated); 0 on failure.</summary>
    [LibraryImport(Library, EntryPoint = "opendir", SetLastError = true)]
    public static partial nint OpenDir(byte* path);

    /// <summary>readdir(3): the next entry (a struct dirent), or 0 at the end.</summary>
    [LibraryImport(Library, EntryPoint = "readdir")]
    public static partial nint ReadDir(nint directory);

    [LibraryImport(Library, EntryPoint = "closedir")]
    public static partial int CloseDir(nint directory);

    /// <summary>rename(2) of paths given as their bytes (NUL-terminated); on failure -1 and errno.</summary>
    [LibraryImport(Library, EntryPoint = "rename", SetLastError = true)]
    public static partial int Rename(byte* from, byte* to);

    [LibraryImport(Library, EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    public static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport(Library, EntryPoint = "socket")]
    public static partial int Socket(int domain, int type, int protocol);

    [LibraryImport(Library, EntryPoint = "connect")]
    public static partial int Connect(int socket, byte* address, uint addressLength);

    [LibraryImport(Library, EntryPoint = "close")]
    public static partial int Close(int descriptor);

    /// <summary>The file a library was loaded from, by its <see cref="NativeLibrary"/> handle; null when the loader cannot say.</summary>
    public static string? LoadedFrom(nint library)
    {
        nint map;
        try
        {
            if (DlInfo(library, RtldDiLinkmap, out map) != 0) return null;
        }
        catch (EntryPointNotFoundException)
        {
            try
            {
                if (OldDlInfo(library, RtldDiLinkmap, out map) != 0) return null;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                return null;
            }
        }
        return map == 0 ? null : Marshal.PtrToStringUTF8((nint)((LinkMap*)map)->Name);
    }

    /// <summary>The leading fields of the loader's struct link_map, the same in glibc and musl.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct LinkMap
    {
        public nint BaseAddress;
        public byte* Name;
    }

    [LibraryImport(Library, EntryPoint = "dlinfo")]
    private static partial int DlInfo(nint handle, int request, out nint info);

    [LibraryImport(OldLoaderLibrary, EntryPoint = "dlinfo")]
    private static partial int OldDlInfo(nint handle, int request, out nint info);
}
