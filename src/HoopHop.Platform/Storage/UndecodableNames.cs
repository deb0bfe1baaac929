using System.Runtime.InteropServices;
using System.Text;
using System.Text.Unicode;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Storage;

/// <summary>
/// File names that are not valid UTF-8. Linux allows any bytes in a name, but .NET decodes names as
/// UTF-8, so such a file is listed under a name that does not exist and can be neither opened nor
/// moved through .NET. These are found and moved by their bytes instead, through the C library.
/// </summary>
internal static class UndecodableNames
{
    private const int NameOffset = 19;   // d_name in struct dirent of every 64-bit Linux C library
    private const int DirectoryType = 4; // DT_DIR
    private static bool unavailable;

    /// <summary>The names in <paramref name="folder"/> that end in <paramref name="suffix"/> and are not valid UTF-8; none off 64-bit Linux or when the folder cannot be read.</summary>
    public static unsafe List<byte[]> Find(string folder, ReadOnlySpan<byte> suffix)
    {
        var found = new List<byte[]>();
        if (!Available || folder.Contains('\0', StringComparison.Ordinal)) return found;
        nint dir;
        try
        {
            fixed (byte* path = Terminated(Encoding.UTF8.GetBytes(folder)))
            {
                dir = LibC.OpenDir(path);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return found;
        }
        if (dir == 0) return found;
        try
        {
            for (nint entry = LibC.ReadDir(dir); entry != 0; entry = LibC.ReadDir(dir))
            {
                byte* name = (byte*)entry + NameOffset;
                var bytes = MemoryMarshal.CreateReadOnlySpanFromNullTerminated(name);
                if (*((byte*)entry + NameOffset - 1) == DirectoryType || !bytes.EndsWith(suffix) || Utf8.IsValid(bytes)) continue;
                found.Add(bytes.ToArray());
            }
        }
        finally
        {
            _ = LibC.CloseDir(dir);
        }
        return found;
    }

    /// <summary>Moves <paramref name="folder"/>/<paramref name="name"/> to <paramref name="destination"/> (on the same file system); false with the reason when it cannot.</summary>
    public static unsafe bool TryMove(string folder, byte[] name, string destination, out string problem)
    {
        problem = "";
        if (!Available || folder.Contains('\0', StringComparison.Ordinal) || destination.Contains('\0', StringComparison.Ordinal))
        {
            problem = "names that are not UTF-8 cannot be moved here";
            return false;
        }
        byte[] from = Terminated([.. Encoding.UTF8.GetBytes(Path.TrimEndingDirectorySeparator(folder) + "/"), .. name]);
        byte[] to = Terminated(Encoding.UTF8.GetBytes(destination));
        int result;
        int errno = 0;
        fixed (byte* f = from)
        fixed (byte* t = to)
        {
            result = LibC.Rename(f, t);
            if (result != 0) errno = Marshal.GetLastPInvokeError();
        }
        if (result == 0) return true;
        problem = Marshal.GetPInvokeErrorMessage(errno);
        return false;
    }

    /// <summary>The name for a message: each byte that is not part of valid UTF-8 written as \xHH.</summary>
    public static string Shown(ReadOnlySpan<byte> name)
    {
        var text = new StringBuilder(name.Length + 8);
        while (!name.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf8(name, out var rune, out int used) == System.Buffers.OperationStatus.Done)
            {
                text.Append(rune.ToString());
            }
            else
            {
                used = 1;
                text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{name[0]:x2}");
            }
            name = name[used..];
        }
        return text.ToString();
    }

    private static byte[] Terminated(byte[] bytes) => [.. bytes, 0];

    private static bool Available => OperatingSystem.IsLinux() && IntPtr.Size == 8 && !unavailable;
}
