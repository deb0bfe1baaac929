using System.Globalization;
using System.Text.Json;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The window's size, position and fullscreen state when the game last quit, kept in window.json in
/// the data folder (beside, not inside, the game's store). Written at quit through a temporary file
/// and a rename; a broken file is ignored with one line and the window opens as the settings say.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinSize = 64;
    public const int MaxSize = 16384;

    /// <summary>Window corners further out than this are no position any desktop has.</summary>
    public const int MaxCoordinate = 65536;

    private const int MaxFileBytes = 64 * 1024;

    // The file's own names, written and read back: a renamed property must not rename them.
    private const string WidthKey = "Width", HeightKey = "Height", XKey = "X", YKey = "Y", FullscreenKey = "Fullscreen";

    /// <summary>The remembered placement in <paramref name="directory"/>, or null when there is none or it is unusable.</summary>
    public static WindowPlacement? Load(string directory, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(errors);
        string path = Path.Combine(directory, FileName);
        var read = SmallFile.Read(path, MaxFileBytes);
        if (read.Status == SmallFileStatus.Missing) return null;

        WindowPlacement? placement = null;
        string? problem = read.Status == SmallFileStatus.Read ? Parse(read.Bytes, out placement) : read.Detail;
        if (problem is null) return placement;
        errors.WriteLine(GameLog.OneLine($"{GameLog.Name} window: '{path}' is ignored ({problem}); the window opens as the settings say."));
        return null;
    }

    /// <summary>Writes this placement to window.json in <paramref name="directory"/>; a failure is one line.</summary>
    public bool Save(string directory, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(directory);
        ArgumentNullException.ThrowIfNull(errors);
        string path = Path.Combine(directory, FileName);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            File.Delete(temp); // never write through a link or into a pipe left under that name
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    json.WriteStartObject();
                    json.WriteNumber(WidthKey, Width);
                    json.WriteNumber(HeightKey, Height);
                    if (X is int x) json.WriteNumber(XKey, x);
                    if (Y is int y) json.WriteNumber(YKey, y);
                    json.WriteBoolean(FullscreenKey, Fullscreen);
                    json.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine(GameLog.OneLine($"{GameLog.Name} window: cannot write '{path}' ({e.Message}); the window will open as the settings say next time."));
            return false;
        }
    }

    /// <summary>
    /// The options the window opens with: a remembered value beats the settings file and the
    /// environment, and a switch given on this command line beats the remembered value.
    /// </summary>
    public static DesktopOptions Apply(DesktopOptions options, WindowPlacement? remembered,
        bool widthSwitched, bool heightSwitched, bool fullscreenSwitched)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (remembered is null) return options;
        return options with
        {
            Width = widthSwitched ? options.Width : remembered.Width,
            Height = heightSwitched ? options.Height : remembered.Height,
            Fullscreen = fullscreenSwitched ? options.Fullscreen : remembered.Fullscreen,
            X = remembered.X,
            Y = remembered.Y,
        };
    }

    /// <summary>Puts the just-opened window where it was, if that spot still lies on a monitor.</summary>
    internal static void MoveToRemembered(DesktopOptions options)
    {
        if (options.X is not int x || options.Y is not int y || options.Fullscreen) return;
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            int left = (int)origin.X, top = (int)origin.Y;
            // The title bar must stay reachable: the corner within the monitor, with a margin.
            if (x >= left - MinSize && x < left + Raylib.GetMonitorWidth(m) - MinSize
                && y >= top && y < top + Raylib.GetMonitorHeight(m) - MinSize)
            {
                Raylib.SetWindowPosition(x, y);
                return;
            }
        }
    }

    /// <summary>What the open window looks like now; in fullscreen the windowed size is the one it opened with.</summary>
    internal static WindowPlacement Capture(DesktopOptions options)
    {
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (fullscreen)
        {
            return new WindowPlacement(Clamp(options.Width), Clamp(options.Height), options.X, options.Y, true);
        }
        var position = Raylib.GetWindowPosition();
        return new WindowPlacement(Clamp(Raylib.GetScreenWidth()), Clamp(Raylib.GetScreenHeight()),
            (int)position.X, (int)position.Y, false);
    }

    private static int Clamp(int size) => Math.Clamp(size, MinSize, MaxSize);

    internal static string? Parse(ReadOnlySpan<byte> bytes, out WindowPlacement placement)
    {
        placement = null!;
        int? width = null, height = null, x = null, y = null;
        bool? fullscreen = null;
        SmallJsonValue root;
        try
        {
            root = SmallJson.Parse(bytes, maxDepth: 8);
        }
        catch (SmallJsonException e)
        {
            return e.Message;
        }
        if (root.Kind != SmallJsonKind.Object) return "not a JSON object";
        foreach (var (name, value) in root.Members)
        {
            string? problem = name switch
            {
                WidthKey => Whole(value, name, MinSize, MaxSize, out width),
                HeightKey => Whole(value, name, MinSize, MaxSize, out height),
                XKey => Whole(value, name, -MaxCoordinate, MaxCoordinate, out x),
                YKey => Whole(value, name, -MaxCoordinate, MaxCoordinate, out y),
                FullscreenKey => Boolean(value, out fullscreen),
                _ => null,
            };
            if (problem is not null) return problem;
        }

        if (width is null || height is null) return "\"Width\" and \"Height\" are both needed";
        if ((x is null) != (y is null)) return "\"X\" and \"Y\" go together";
        placement = new WindowPlacement(width.Value, height.Value, x, y, fullscreen ?? false);
        return null;
    }

    private static string? Whole(SmallJsonValue json, string name, int min, int max, out int? value)
    {
        value = null;
        if (json.Kind == SmallJsonKind.Number
            && int.TryParse(json.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
        {
            value = n;
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is not a whole number from {min} to {max}");
    }

    private static string? Boolean(SmallJsonValue json, out bool? value)
    {
        value = json.Kind switch
        {
            SmallJsonKind.True => true,
            SmallJsonKind.False => false,
            _ => null,
        };
        return value is null ? "\"Fullscreen\" is not true or false" : null;
    }
}
