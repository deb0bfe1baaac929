using System.Runtime.InteropServices;

namespace HoopHop.Platform;

/// <summary>
/// Functions of the C library, bound once by address: the few calls made while the game starts
/// (a file's type, a knock on the display's socket) are cheaper this way than through the .NET
/// wrappers that would have to load first.
/// </summary>
internal static class LibC
{
    private static readonly object Gate = new();
    private static nint library;
    private static bool tried;

    /// <summary>The address of <paramref name="name"/> in the C library; false off Linux or when it is not there.</summary>
    public static bool TryGetExport(string name, out nint address)
    {
        address = 0;
        if (!OperatingSystem.IsLinux()) return false;
        lock (Gate)
        {
            if (!tried)
            {
                tried = true;
                // glibc names its library libc.so.6; other C libraries answer to libc.so or libc.
                foreach (string candidate in (ReadOnlySpan<string>)["libc.so.6", "libc.so", "libc"])
                {
                    if (NativeLibrary.TryLoad(candidate, out library)) break;
                }
            }
            return library != 0 && NativeLibrary.TryGetExport(library, name, out address);
        }
    }
}
