using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HoopHop.Desktop;

/// <summary>
/// Keeps ALSA's own error lines (about 35 of them on a machine without a sound card) off the
/// console while the audio device opens; the game says what matters in one line of its own.
/// It swaps ALSA's error handler rather than redirecting fd 2, so a line any other thread writes
/// to stderr meanwhile still gets through. Where there is no ALSA this does nothing.
/// </summary>
internal static unsafe partial class AlsaErrorSilencer
{
    // The same library the sound backend opens later, so the handler is the one it uses.
    private const string Alsa = "libasound.so.2";

    private static bool unavailable;

    /// <summary>Runs <paramref name="action"/> with ALSA's error output swallowed, then puts its default back.</summary>
    public static void Run(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!Swap((nint)(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>)&Ignore))
        {
            action();
            return;
        }
        try
        {
            action();
        }
        finally
        {
            Swap(0); // null: ALSA's default handler again
        }
    }

    /// <summary>True when ALSA took the handler; false where there is no ALSA.</summary>
    private static bool Swap(nint handler)
    {
        if (unavailable || !OperatingSystem.IsLinux()) return false;
        try
        {
            return SetErrorHandler(handler) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return false;
        }
    }

    [LibraryImport(Alsa, EntryPoint = "snd_lib_error_set_handler")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int SetErrorHandler(nint handler);

    // ALSA's handler is variadic; ignoring every argument after the fixed ones is safe for a no-op.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(nint file, int line, nint function, int error, nint format)
    {
    }
}
