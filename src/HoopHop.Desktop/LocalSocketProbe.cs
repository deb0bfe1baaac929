using System.Text;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// Knocks on a local (Unix domain) socket through the C library directly: the display check runs
/// while the game starts, and the .NET socket stack costs several times longer to load than the
/// knock takes. Null when the C library cannot be bound or the path does not fit a socket address;
/// the caller then asks .NET.
/// What it saves, measured on 2026-12-25 in three runs of 60 to 100 start-ups under Xvfb, each beside
/// one whose check asked .NET: the first frame comes a median 20 to 34 ms (5 to 10 %) sooner. The window opens only
/// once the check has answered, so the socket stack's loading would be on the way to the first frame.
/// </summary>
internal static unsafe class LocalSocketProbe
{
    private const int PathOffset = 2; // sa_family_t, then char sun_path[108]
    private const int PathCapacity = 108;

    // Set once a call found no C library to make it in; the caller asks .NET from then on.
    private static volatile bool unavailable;

    /// <summary>
    /// True when something accepts on <paramref name="path"/> (a leading NUL names an abstract
    /// socket), false when nothing does, null when this probe cannot tell.
    /// </summary>
    public static bool? Answers(string path)
    {
        bool? answered = Connect(path, out int descriptor);
        if (answered == true) _ = LibC.Close(descriptor); // nothing was sent; a failed close loses nothing
        return answered;
    }

    /// <summary>
    /// As <see cref="Answers"/>, but an accepted connection stays open: <paramref name="descriptor"/>
    /// is the caller's to close (with <see cref="LibC.Close"/>) when true, -1 otherwise.
    /// </summary>
    public static bool? Connect(string path, out int descriptor)
    {
        ArgumentNullException.ThrowIfNull(path);
        descriptor = -1;
        if (!OperatingSystem.IsLinux() || unavailable) return null;
        byte[] name = Encoding.UTF8.GetBytes(path);
        bool isAbstract = name.Length > 0 && name[0] == 0;
        // A file path needs its terminating NUL inside the address; an abstract name has none.
        if (name.Length + (isAbstract ? 0 : 1) > PathCapacity) return null;

        byte* address = stackalloc byte[PathOffset + PathCapacity];
        new Span<byte>(address, PathOffset + PathCapacity).Clear();
        *(ushort*)address = LibC.AfUnix;
        name.CopyTo(new Span<byte>(address + PathOffset, PathCapacity));
        uint length = (uint)(PathOffset + name.Length + (isAbstract ? 0 : 1));

        try
        {
            int fd = LibC.Socket(LibC.AfUnix, LibC.SockStream | LibC.SockCloexec, 0);
            if (fd < 0) return null;
            if (LibC.Connect(fd, address, length) == 0)
            {
                descriptor = fd;
                return true;
            }
            _ = LibC.Close(fd); // nothing was sent; a failed close loses nothing
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
    }
}
