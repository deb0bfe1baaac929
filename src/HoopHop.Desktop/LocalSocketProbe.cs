using System.Text;
using HoopHop.Platform;

namespace HoopHop.Desktop;

/// <summary>
/// Knocks on a local (Unix domain) socket through the C library directly: the display check runs
/// while the game starts, and the .NET socket stack costs several times longer to load than the
/// knock takes. Null when the C library cannot be bound or the path does not fit a socket address;
/// the caller then asks .NET.
/// </summary>
internal static unsafe class LocalSocketProbe
{
    private const int AfUnix = 1;
    private const int SockStream = 1;
    private const int SockCloexec = 0x80000;
    private const int PathOffset = 2; // sa_family_t, then char sun_path[108]
    private const int PathCapacity = 108;

    private static readonly object Gate = new();
    private static bool bound, unavailable;
    private static delegate* unmanaged<int, int, int, int> socket;
    private static delegate* unmanaged<int, byte*, uint, int> connect;
    private static delegate* unmanaged<int, int> close;

    /// <summary>
    /// True when something accepts on <paramref name="path"/> (a leading NUL names an abstract
    /// socket), false when nothing does, null when this probe cannot tell.
    /// </summary>
    public static bool? Answers(string path)
    {
        if (!OperatingSystem.IsLinux() || !Bind()) return null;
        byte[] name = Encoding.UTF8.GetBytes(path);
        bool isAbstract = name.Length > 0 && name[0] == 0;
        // A file path needs its terminating NUL inside the address; an abstract name has none.
        if (name.Length + (isAbstract ? 0 : 1) > PathCapacity) return null;

        byte* address = stackalloc byte[PathOffset + PathCapacity];
        new Span<byte>(address, PathOffset + PathCapacity).Clear();
        *(ushort*)address = AfUnix;
        name.CopyTo(new Span<byte>(address + PathOffset, PathCapacity));
        uint length = (uint)(PathOffset + name.Length + (isAbstract ? 0 : 1));

        int fd = socket(AfUnix, SockStream | SockCloexec, 0);
        if (fd < 0) return null;
        try
        {
            return connect(fd, address, length) == 0;
        }
        finally
        {
            close(fd);
        }
    }

    private static bool Bind()
    {
        lock (Gate)
        {
            if (bound || unavailable) return bound;
            if (LibC.TryGetExport("socket", out var socketExport)
                && LibC.TryGetExport("connect", out var connectExport)
                && LibC.TryGetExport("close", out var closeExport))
            {
                socket = (delegate* unmanaged<int, int, int, int>)socketExport;
                connect = (delegate* unmanaged<int, byte*, uint, int>)connectExport;
                close = (delegate* unmanaged<int, int>)closeExport;
                return bound = true;
            }
            unavailable = true;
            return false;
        }
    }
}
