using HoopHop.Art;
using HoopHop.Platform.Core;

namespace HoopHop.App;

/// <summary>
/// <c>HoopHop --write-icon FILE</c>: writes the game's icon as a PNG and ends, with no window and no
/// display needed. The Linux publish uses it to put the icon beside the desktop entry.
/// </summary>
internal static class IconFile
{
    public const string Switch = "--write-icon";

    /// <summary>False when the command line asks for something else; otherwise writes the icon and gives the exit code.</summary>
    public static bool TryWrite(string[] args, TextWriter output, TextWriter errors, out int exitCode)
    {
        exitCode = 0;
        string? path = args switch
        {
            [Switch, var file] => file,
            [var single] when single.StartsWith(Switch + "=", StringComparison.Ordinal) => single[(Switch.Length + 1)..],
            [Switch] => "",
            _ => null,
        };
        if (path is null) return false;
        try
        {
            if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("no file named");
            string full = Path.GetFullPath(path);
            File.WriteAllBytes(full, GameIcon.Png(GameIcon.DesktopSize));
            output.WriteLine("icon: " + full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameIdentity.Name}: {Switch} \"{path}\": the icon could not be written ({e.Message})."));
            exitCode = 1;
        }
        return true;
    }
}
