using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HoopHop.Desktop;

/// <summary>
/// Keeps ALSA's own error lines (about 35 of them on a machine without a sound card) off the
/// console while the audio device opens; the game says what matters in one line of its own.
/// It swaps ALSA's error handler rather than redirecting fd 2, so a line any other thread writes
/// to stderr meanwhile still gets through. Where there is no ALSA this does nothing.
/// </summary>
internal static unsafe class AlsaErrorSilencer
{
    private static delegate* unmanaged[Cdecl]<nint, int> SetHandler;
    private static bool looked;

    /// <summary>Runs <paramref name="action"/> with ALSA's error output swallowed, then puts its default back.</summary>
    public static void Run(Action action)
    {
        var set = Find();
        if (set is null)
        {
            action();
            return;
        }
        set((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore);
        try
        {
            action();
        }
        finally
        {
            set(0); // null: ALSA's default handler again
        }
    }

    private static delegate* unmanaged[Cdecl]<nint, int> Find()
    {
        if (looked) return SetHandler;
        looked = true;
        // The same library the sound backend opens later, so the handler is the one it uses.
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var export))
        {
            SetHandler = (delegate* unmanaged[Cdecl]<nint, int>)export;
        }
        return SetHandler;
    }

    // ALSA's handler is variadic; ignoring every argument after the fixed ones is safe for a no-op.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
