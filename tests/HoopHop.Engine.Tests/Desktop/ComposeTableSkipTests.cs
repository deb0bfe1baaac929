/*
 * Checks that ComposeTableSkip.Apply points XCOMPOSEFILE at /dev/null in the C library's
 * environment only, and leaves it alone when the player has set one. On Unix .NET works on its own
 * copy of the environment, so the tests call getenv, setenv and unsetenv directly to see the
 * native side. The constructor saves and clears the native value and Dispose restores it, since it
 * is shared by the whole process.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HoopHop.Desktop;
using HoopHop.Testing;

namespace HoopHop.Tests.Desktop;

/// <summary>Each case starts with no table set in the C library's environment and puts back whatever was there.</summary>
public sealed partial class ComposeTableSkipTests : IDisposable
{
    /// <summary>
    /// Returns the raw pointer because the C library owns that memory; a string return type would
    /// have the marshaller free it.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "getenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetEnv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int UnsetEnv(string name);

    /// <summary>
    /// Null means the variable was not set, and Dispose then unsets it instead of writing an empty
    /// value.
    /// </summary>
    private readonly string? before;

    public ComposeTableSkipTests()
    {
        if (!OperatingSystem.IsLinux()) return;
        before = NativeValue();
        NativeUnset();
    }

    public void Dispose()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (before is null) NativeUnset();
        else Check(SetEnv("XCOMPOSEFILE", before, 1), "setenv");
    }

    private static string? NativeValue() => Marshal.PtrToStringUTF8(GetEnv("XCOMPOSEFILE"));

    private static void NativeUnset() => Check(UnsetEnv("XCOMPOSEFILE"), "unsetenv");

    /// <summary>
    /// The errno is available only because the imports ask for SetLastError.
    /// </summary>
    private static void Check(int result, string call)
    {
        if (result != 0) throw new InvalidOperationException($"{call} failed with errno {Marshal.GetLastPInvokeError()}");
    }

    [LinuxFact]
    public void The_x_library_skips_the_table_while_programs_the_game_starts_keep_the_players_environment()
    {
        Assert.True(ComposeTableSkip.Apply(_ => null));

        Assert.Equal("/dev/null", NativeValue());
        Assert.Null(Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
        Assert.False(Environment.GetEnvironmentVariables().Contains("XCOMPOSEFILE"));
        // What a link's browser would get.
        using var child = Process.Start(new ProcessStartInfo("sh", ["-c", "echo ${XCOMPOSEFILE-unset}"]) { RedirectStandardOutput = true })!;
        // The shell prints the fallback only for a variable that is not set at all; an empty one
        // would print a blank line.
        Assert.Equal("unset", child.StandardOutput.ReadToEnd().Trim());
        child.WaitForExit();
    }

    [LinuxFact]
    public void A_table_the_player_chose_is_left_alone()
    {
        Assert.False(ComposeTableSkip.Apply(name => name == "XCOMPOSEFILE" ? "/home/player/.XCompose" : null));
        // Still unset, as the constructor left it: the player's value comes from the lookup passed
        // in, and Apply must not write anything.
        Assert.Null(NativeValue());
    }
}
