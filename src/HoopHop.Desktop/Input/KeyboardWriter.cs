using HoopHop.Platform.Input;
using Raylib_cs;

namespace HoopHop.Desktop.Input;

/// <summary>The window's keys as the game's: what is held, and every press from the window's queue.</summary>
internal static class KeyboardWriter
{
    private static readonly (KeyboardKey Window, Key Game)[] Map =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        .. Run(KeyboardKey.A, Key.A, 26),
        .. Run(KeyboardKey.Zero, Key.Digit0, 10),
        .. Run(KeyboardKey.F1, Key.F1, 12),
    ];

    /// <summary>A row of keys that both sides number in order: the letters, the digits, F1 to F12.</summary>
    private static IEnumerable<(KeyboardKey Window, Key Game)> Run(KeyboardKey window, Key game, int count) =>
        Enumerable.Range(0, count).Select(i => ((KeyboardKey)((int)window + i), (Key)((int)game + i)));

    public static void Write(KeyboardInput keys)
    {
        for (int i = 0; i < Map.Length; i++) keys.SetHeld(Map[i].Game, Raylib.IsKeyDown(Map[i].Window));
        // The queue keeps a key that went down and up within one frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var game = ToGame((KeyboardKey)code);
            if (game != Key.None) keys.ReportPress(game);
        }
    }

    public static Key ToGame(KeyboardKey key)
    {
        for (int i = 0; i < Map.Length; i++)
            if (Map[i].Window == key) return Map[i].Game;
        return Key.None;
    }
}
