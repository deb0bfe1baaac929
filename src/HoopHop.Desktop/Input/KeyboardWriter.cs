using HoopHop.Platform;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>The window's keys as the game's: what is held, and every press from the window's queue.</summary>
internal static class KeyboardWriter
{
    private static readonly (KeyboardKey Window, Key Game)[] Map =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.P, Key.P), (KeyboardKey.R, Key.R),
        (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
        (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.RightAlt, Key.RightAlt),
        (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
        (KeyboardKey.F11, Key.F11),
    ];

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
