using System.Numerics;
using HoopHop.Desktop;
using HoopHop.Desktop.Input;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
namespace HoopHop.Tests.Desktop;

/// <summary>The window's mouse as the game's finger: canvas pixels through the letterbox, every click in order.</summary>
public class PointerWriterTests
{
    private sealed class Window(int width, int height) : IDisposable
    {
        public readonly Scene Scene = Load();
        public readonly PointerWriter Writer = new();
        public readonly Letterbox Box = Letterbox.Fit(width, height);
        private readonly List<bool> transitions = new();
        public GameLoop Loop = null!;

        public void Dispose() => Scene.Dispose();

        private static Scene Load()
        {
            var scene = new Scene(_ => { });
            scene.Load();
            return scene;
        }

        /// <summary>The mouse at a window pixel (y down) with the button changes since the last frame; returns the game's touch.</summary>
        public Touch? Frame(float x, float y, params bool[] changes)
        {
            Loop ??= new GameLoop(Scene);
            transitions.AddRange(changes);
            Writer.Write(Scene.RawInput, Box, new Vector2(x, y), cursorInWindow: x >= 0, transitions);
            Loop.RunFrame(1f / 60f);
            return Scene.Input.TouchCount == 0 ? null : Scene.Input.GetTouch(0);
        }
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_reaches_the_game()
    {
        using var w = new Window(540, 960);
        Assert.Equal(new Touch(0, TouchPhase.Began, new(100, 260)), w.Frame(100, 700, true, false));
        Assert.Equal(TouchPhase.Ended, w.Frame(100, 700)?.Phase);
        Assert.Null(w.Frame(100, 700));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(300, 900)]
    public void A_drag_counts_in_canvas_pixels_whatever_the_window_size(int width, int height)
    {
        using var w = new Window(width, height);
        var from = w.Box.CanvasToWindow(new Vector2(100, 700));
        var to = w.Box.CanvasToWindow(new Vector2(150, 600));
        var began = w.Frame(from.X, from.Y, true)!.Value;
        var moved = w.Frame(to.X, to.Y)!.Value;
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        var travel = moved.Position - began.Position;
        Assert.Equal(50f, travel.X, 0.01f);
        Assert.Equal(100f, travel.Y, 0.01f);   // up the screen is +y
    }

    [Fact]
    public void A_press_outside_the_window_is_ignored_but_a_release_outside_ends_the_drag()
    {
        using var w = new Window(540, 960);
        Assert.Null(w.Frame(-5, 100, true));
        Assert.Null(w.Frame(-5, 100, false));
        Assert.Equal(TouchPhase.Began, w.Frame(50, 50, true)?.Phase);
        Assert.Equal(TouchPhase.Ended, w.Frame(-5, 100, false)?.Phase);
    }
}
