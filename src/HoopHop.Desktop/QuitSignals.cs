using System.Runtime.InteropServices;
using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// SIGTERM (logout, shutdown, kill), SIGINT (Ctrl+C) and SIGHUP (the terminal closed) ask the main
/// loop to end, so the game quits as it does when the window is closed: the last frame, the quit
/// save, the window's placement. A second signal while that runs is left to its default action and
/// ends the process at once (the runtime's exit handlers still save what they can).
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = [];
    private volatile bool requested;

    private QuitSignals()
    {
    }

    /// <summary>A quit was asked for by a signal.</summary>
    public bool Requested => requested;

    public static QuitSignals Register()
    {
        var signals = new QuitSignals();
        foreach (var signal in (PosixSignal[])[PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP])
        {
            try
            {
                signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                // A system without this signal cannot send it either.
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (requested) return;
        requested = true;
        context.Cancel = true;
        GameLog.Warn($"{GameLog.Name}: {context.Signal} received; saving and quitting.");
    }

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
