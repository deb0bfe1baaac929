using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace HoopHop.Desktop;

/// <summary>
/// For start-up measurements: with <see cref="Variable"/> set to 1, every assembly loaded from the
/// start of the program to its first presented frame is listed on the error stream at that frame,
/// with when (milliseconds since the program began) and on which thread, so what the first frame
/// waits for can be seen without a tracer.
/// </summary>
public static class StartupLoadLog
{
    public const string Variable = "HOOPHOP_LOAD_LOG";

    private static readonly ConcurrentQueue<(double Ms, int Thread, string Name)> Loads = new();
    private static readonly long Began = Stopwatch.GetTimestamp();
    private static bool listening;

    /// <summary>Starts listening when the variable asks for it; call it first thing.</summary>
    public static void BeginIfAsked()
    {
        if (Environment.GetEnvironmentVariable(Variable) != "1" || listening) return;
        listening = true;
        foreach (var loaded in AppDomain.CurrentDomain.GetAssemblies()) Loads.Enqueue((0, Environment.CurrentManagedThreadId, Named(loaded)));
        AppDomain.CurrentDomain.AssemblyLoad += OnLoad;
    }

    /// <summary>The first frame is presented: the list so far goes out and listening stops.</summary>
    internal static void FirstFrame(TextWriter to)
    {
        if (!listening) return;
        listening = false;
        AppDomain.CurrentDomain.AssemblyLoad -= OnLoad;
        double now = Stopwatch.GetElapsedTime(Began).TotalMilliseconds;
        int count = 0;
        while (Loads.TryDequeue(out var load))
        {
            if (!load.Name.StartsWith("-- ", StringComparison.Ordinal)) count++;
            to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"at {load.Ms,7:F1} ms  thread {load.Thread,3}  {load.Name}"));
        }
        to.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame presented {now:F1} ms after the program began, {count} assemblies loaded"));
    }

    /// <summary>Notes a step of the start-up among the loads, when listening.</summary>
    internal static void Mark(string step)
    {
        if (listening) Loads.Enqueue((Stopwatch.GetElapsedTime(Began).TotalMilliseconds, Environment.CurrentManagedThreadId, "-- " + step));
    }

    private static void OnLoad(object? sender, AssemblyLoadEventArgs e) =>
        Loads.Enqueue((Stopwatch.GetElapsedTime(Began).TotalMilliseconds, Environment.CurrentManagedThreadId, Named(e.LoadedAssembly)));

    private static string Named(Assembly assembly) => assembly.GetName().Name ?? assembly.FullName ?? "?";
}
