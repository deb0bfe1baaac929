using HoopHop.Platform.Core;
using HoopHop.Platform.Services;
using HoopHop.Platform.Storage;

namespace HoopHop.Platform.Hosting;

/// <summary>What the engine holds once per process, put back as a fresh process has it.</summary>
public static class ProcessState
{
    /// <summary>
    /// The store emptied (unless <paramref name="keepStore"/>: a new process that finds the store as
    /// the last one left it), the null services, no frame-rate cap. The game's own reset calls this
    /// with its class-level fields; a test of the engine alone calls it directly.
    /// </summary>
    public static void ResetForNewProcess(bool keepStore = false)
    {
        if (!keepStore) Store.DeleteAll();
        PlatformServices.UseNone();
        Application.TargetFrameRate = -1;
    }
}
