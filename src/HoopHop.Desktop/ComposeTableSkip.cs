using HoopHop.Platform.Core;

namespace HoopHop.Desktop;

/// <summary>
/// The game reads no typed text, yet opening an X window opens the X input method, which parses
/// the locale's whole compose table (thousands of lines, a good part of the time the window takes to
/// open). Pointing XCOMPOSEFILE at an empty file skips that; a table the player set is left alone.
/// Only the process's native environment changes, the one the X library reads: the .NET view of the
/// environment, from which the programs the game starts (the browser for a link) get theirs, keeps
/// the player's own.
/// What it saves, measured on 2026-12-25 in three runs of 60 to 100 start-ups under Xvfb (C.UTF-8,
/// whose table is en_US.UTF-8's 5,700 lines), each beside one without it: the first frame comes a
/// median 31 to 37 ms (8 to 10 %) sooner. The window waits for the table, so all of it is on the way to the first frame.
/// </summary>
internal static class ComposeTableSkip
{
    public const string Variable = "XCOMPOSEFILE";
    public const string EmptyTable = "/dev/null";

    /// <summary>Call before any thread that might read the environment starts. True when the table is skipped.</summary>
    public static bool Apply(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!OperatingSystem.IsLinux() || environment(Variable) is not null) return false;
        int result;
        try
        {
            // Not overwriting: a value set natively meanwhile wins.
            result = LibC.SetEnv(Variable, EmptyTable, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        // .NET copies the native environment the first time it is changed or listed, so list it only
        // now and take the variable out of the copy: child processes start from the copy.
        Environment.SetEnvironmentVariable(Variable, null);
        return result == 0;
    }
}
