using System.Globalization;
using System.Text.Json;
using HoopHop.Platform.Core;
using HoopHop.Platform.Storage;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The window's size, position and fullscreen state when the game last quit, kept in window.json in
/// the data folder (beside, not inside, the game's store) by <see cref="WindowPlacementFile"/>.
/// </summary>
public sealed record WindowPlacement(int Width, int Height, int? X, int? Y, bool Fullscreen)
{
    public const string FileName = "window.json";
    public const int MinSize = 64;
    public const int MaxSize = 16384;

    /// <summary>Window corners further out than this are no position any desktop has.</summary>
    public const int MaxCoordinate = 65536;

    internal const int MaxFileBytes = 64 * 1024;

    // The file's own names, written and read back: a renamed property must not rename them.
    private const string WidthKey = "Width", HeightKey = "Height", XKey = "X", YKey = "Y", FullscreenKey = "Fullscreen";

    internal void Write(Utf8JsonWriter json)
    {
        json.WriteStartObject();
        json.WriteNumber(WidthKey, Width);
        json.WriteNumber(HeightKey, Height);
        if (X is int x) json.WriteNumber(XKey, x);
        if (Y is int y) json.WriteNumber(YKey, y);
        json.WriteBoolean(FullscreenKey, Fullscreen);
        json.WriteEndObject();
    }

    /// <summary>
    /// The options the window opens with: a remembered value beats the settings file and the
    /// environment, and a switch given on this command line beats the remembered value. A size
    /// switch asks for a window of that size, so a remembered fullscreen gives way to it too.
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
            Fullscreen = fullscreenSwitched || widthSwitched || heightSwitched ? options.Fullscreen : remembered.Fullscreen,
            X = remembered.X,
            Y = remembered.Y,
        };
    }

    /// <summary>
    /// Puts the just-opened window where it was, fitted to the monitor it lands on (see <see cref="WindowFit"/>):
    /// a size switch or a smaller or missing monitor never leaves part of it off the screen.
    /// </summary>
    internal static void MoveToRemembered(DesktopOptions options)
    {
        if (options.X is not int x || options.Y is not int y || options.Fullscreen) return;
        int count = Raylib.GetMonitorCount();
        if (count <= 0) return;
        Span<DesktopRect> monitors = stackalloc DesktopRect[Math.Min(count, 16)];
        for (int m = 0; m < monitors.Length; m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            monitors[m] = new DesktopRect((int)origin.X, (int)origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
        var (fitX, fitY) = WindowFit.Fit(new DesktopRect(x, y, Math.Max(1, options.Width), Math.Max(1, options.Height)), monitors);
        Raylib.SetWindowPosition(fitX, fitY);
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
        // A position no desktop has (what a lost window answers) is left out, so the file stays one the next start reads.
        bool placed = Math.Abs(position.X) <= MaxCoordinate && Math.Abs(position.Y) <= MaxCoordinate;
        return new WindowPlacement(Clamp(Raylib.GetScreenWidth()), Clamp(Raylib.GetScreenHeight()),
            placed ? (int)position.X : null, placed ? (int)position.Y : null, false);
    }

    private static int Clamp(int size) => Math.Clamp(size, MinSize, MaxSize);

    /// <summary>The placement a window.json holds, or why there is none (with the line and byte of a JSON error).</summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, out WindowPlacement placement)
    {
        placement = null!;
        int? width = null, height = null, x = null, y = null;
        bool? fullscreen = null;
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) bytes = bytes[3..];
        try
        {
            using var document = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
            foreach (var member in root.EnumerateObject())
            {
                string? problem = member.Name switch
                {
                    WidthKey => Whole(member.Value, member.Name, MinSize, MaxSize, out width),
                    HeightKey => Whole(member.Value, member.Name, MinSize, MaxSize, out height),
                    XKey => Whole(member.Value, member.Name, -MaxCoordinate, MaxCoordinate, out x),
                    YKey => Whole(member.Value, member.Name, -MaxCoordinate, MaxCoordinate, out y),
                    FullscreenKey => Boolean(member.Value, out fullscreen),
                    _ => null,
                };
                if (problem is not null) return problem;
            }
        }
        catch (JsonException e)
        {
            return string.Create(CultureInfo.InvariantCulture, $"not valid JSON at line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}");
        }

        if (width is null || height is null) return "\"Width\" and \"Height\" are both needed";
        if ((x is null) != (y is null)) return "\"X\" and \"Y\" go together";
        placement = new WindowPlacement(width.Value, height.Value, x, y, fullscreen ?? false);
        return null;
    }

    private static string? Whole(JsonElement json, string name, int min, int max, out int? value)
    {
        value = null;
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int n) && n >= min && n <= max)
        {
            value = n;
            return null;
        }
        return string.Create(CultureInfo.InvariantCulture, $"\"{name}\" is not a whole number from {min} to {max}");
    }

    private static string? Boolean(JsonElement json, out bool? value)
    {
        value = json.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => null,
        };
        return value is null ? "\"Fullscreen\" is not true or false" : null;
    }
}
