using System.Runtime.InteropServices;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// Maps the raylib and OpenGL libraries into the process on a worker, before the window asks for
/// them: loading and relocating a software GL driver takes a good part of opening the window, and
/// nothing else needs the main thread meanwhile. A library that is not there is simply skipped;
/// the window loads what it needs as usual.
/// What it saves, measured on 2026-12-25 in three runs of 60 to 100 start-ups under Xvfb (Mesa's
/// llvmpipe), each beside one without it: the first frame comes a median 25 to 35 ms (7 to 9 %) sooner, though the window
/// now starts opening as soon as the display has answered: the driver is mapped while the window
/// library connects to the display and sets up its input.
/// </summary>
internal static class DriverPreload
{
    /// <summary>Mesa's software rasteriser: the driver of a display without a GPU, such as Xvfb.</summary>
    public const string SoftwareDriver = "swrast_dri.so";

    /// <summary>The folders Mesa looks in for its drivers instead of its own, colon-separated.</summary>
    public const string DriversPathVariable = "LIBGL_DRIVERS_PATH";

    private const string MesaGlx = "libGLX_mesa.so.0";

    public static void Start()
    {
        if (!OperatingSystem.IsLinux()) return;
        Task.Run(() =>
        {
            NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _);
            NativeLibrary.TryLoad("libGL.so.1", out _);
            if (!NativeLibrary.TryLoad(MesaGlx, out var mesa)) return;
            foreach (var folder in DriverFolders(Environment.GetEnvironmentVariable(DriversPathVariable), LibC.LoadedFrom(mesa)))
            {
                if (NativeLibrary.TryLoad(Path.Combine(folder, SoftwareDriver), out _)) return;
            }
        });
    }

    /// <summary>
    /// Where Mesa will look for the driver, in its order: the folders <see cref="DriversPathVariable"/>
    /// lists when it is set, else the dri folder beside Mesa's own GL library (the folder it was built for).
    /// </summary>
    internal static string[] DriverFolders(string? driversPath, string? mesaLibraryFile)
    {
        if (!string.IsNullOrEmpty(driversPath)) return driversPath.Split(':', StringSplitOptions.RemoveEmptyEntries);
        string? folder = Path.GetDirectoryName(mesaLibraryFile);
        return string.IsNullOrEmpty(folder) ? [] : [Path.Combine(folder, "dri")];
    }
}
