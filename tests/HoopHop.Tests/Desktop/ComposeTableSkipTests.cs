/*
 * Checks that ComposeTableSkip.Apply points XCOMPOSEFILE at /dev/null in the C library's
 * environment alone, and does nothing when the lookup it is given finds a value. What libc reports
 * is compared with what .NET and a child process see. Each test returns at once off Linux or when
 * the variable is already set.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using HoopHop.Desktop;

namespace HoopHop.Tests.Desktop;

public sealed class ComposeTableSkipTests
{
    [DllImport("libc", EntryPoint = "getenv")] private static extern nint GetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libc", EntryPoint = "unsetenv")] private static extern int UnsetEnv([MarshalAs(UnmanagedType.LPUTF8Str)] string name);

    /// <summary>
    /// Asks libc, because .NET on Unix keeps its own copy of the variables, which does not follow
    /// native changes. A null pointer, meaning unset, becomes a null string.
    /// </summary>
    private static string? NativeValue() => Marshal.PtrToStringUTF8(GetEnv("XCOMPOSEFILE"));

    private static void NativeUnset() => UnsetEnv("XCOMPOSEFILE");

    [Fact]
    public void The_x_library_skips_the_table_while_programs_the_game_starts_keep_the_players_environment()
    {
        if (!OperatingSystem.IsLinux() || NativeValue() is not null) return;
        try
        {
            Assert.True(ComposeTableSkip.Apply(_ => null));

            Assert.Equal("/dev/null", NativeValue());
            Assert.Null(Environment.GetEnvironmentVariable("XCOMPOSEFILE"));
            Assert.False(Environment.GetEnvironmentVariables().Contains("XCOMPOSEFILE"));
            // What a link's browser would get.
            using var child = Process.Start(new ProcessStartInfo("sh", ["-c", "echo ${XCOMPOSEFILE-unset}"]) { RedirectStandardOutput = true })!;
            Assert.Equal("unset", child.StandardOutput.ReadToEnd().Trim());
            child.WaitForExit();
        }
        finally
        {
            // The native environment belongs to the whole process, so a value left behind would
            // make the other test return early.
            NativeUnset();
        }
    }

    [Fact]
    public void A_table_the_player_chose_is_left_alone()
    {
        if (!OperatingSystem.IsLinux() || NativeValue() is not null) return;
        Assert.False(ComposeTableSkip.Apply(name => name == "XCOMPOSEFILE" ? "/home/player/.XCompose" : null));
        Assert.Null(NativeValue());
    }
}
