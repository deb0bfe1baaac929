using System.Runtime.InteropServices;

namespace HoopHop.Desktop;

/// <summary>
/// Maps the raylib and OpenGL libraries into the process on a worker, before the window asks for
/// them: loading and relocating a software GL driver takes a good part of opening the window, and
/// nothing else needs the main thread meanwhile. A library that is not there is simply skipped;
/// the window loads what it needs as usual.
/// </summary>
internal static class DriverPreload
{
    private static readonly string[] LinuxLibraries =
    [
        "libGL.so.1",
        "libGLX_mesa.so.0",
        "/usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
        "/usr/lib/aarch64-linux-gnu/dri/swrast_dri.so",
    ];

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        Task.Run(() =>
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
            foreach (var name in LinuxLibraries) NativeLibrary.TryLoad(name, out _);
        });
    }
}
