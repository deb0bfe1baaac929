using HoopHop.Testing;

namespace HoopHop.Tests.Storage;

/// <summary>
/// Makes a file or folder truly read-only for this process. Permission bits alone mean nothing to
/// root (and the tests run as root here), so for root the entry is made immutable with chattr +i,
/// which even root cannot write, rename or delete through. <see cref="Apply"/> then proves it bites
/// by trying a write; when nothing bites on this machine it says so, and <see cref="ReadOnlyFolderFactAttribute"/>
/// reports its cases as skipped.
/// </summary>
public sealed class ReadOnlyPath : IDisposable
{
    private readonly string path;
    private readonly bool immutable;

    private ReadOnlyPath(string path, bool immutable)
    {
        this.path = path;
        this.immutable = immutable;
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    private static readonly Lazy<string?> LazyUnavailable = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("hoophop-readonly-probe-");
        try
        {
            using var readOnly = Apply(probe.FullName, out string why);
            return readOnly is null ? why : null;
        }
        finally
        {
            probe.Delete(recursive: true);
        }
    });

    /// <summary>Why no folder can be made read-only on this machine, or null when one can.</summary>
    public static string? Unavailable => LazyUnavailable.Value;

    /// <summary>Null when this machine cannot make <paramref name="path"/> read-only for us; <paramref name="why"/> says why.</summary>
    public static ReadOnlyPath? Apply(string path, out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows())
        {
            why = "read-only entries are not tried on Windows";
            return null;
        }
        bool folder = Directory.Exists(path);
        ReadOnlyPath made;
        if (IsRoot)
        {
            if (!ExternalTool.Run("chattr", "+i", path))
            {
                why = "running as root and chattr +i is not available here (no CAP_LINUX_IMMUTABLE, or the file system has no such flag)";
                return null;
            }
            made = new ReadOnlyPath(path, immutable: true);
        }
        else
        {
            File.SetUnixFileMode(path, folder
                ? UnixFileMode.UserRead | UnixFileMode.UserExecute
                : UnixFileMode.UserRead);
            made = new ReadOnlyPath(path, immutable: false);
        }

        if (!Bites(path, folder))
        {
            made.Dispose();
            why = "the entry is still writable after making it read-only";
            return null;
        }
        return made;
    }

    public void Dispose()
    {
        if (immutable) ExternalTool.Run("chattr", "-i", path);
        else if (OperatingSystem.IsWindows()) return;
        else if (Directory.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else if (File.Exists(path)) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static bool Bites(string path, bool folder)
    {
        try
        {
            if (folder)
            {
                string probe = Path.Combine(path, ".probe");
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            else
            {
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Write);
            }
            return false;
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            return true;
        }
    }
}
