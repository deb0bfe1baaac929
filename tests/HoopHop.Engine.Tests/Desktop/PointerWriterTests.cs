/*
 * Checks how PointerWriter turns mouse positions and button changes into the touch that the game
 * sees. The nested Window joins a real Scene, a UiViewport and a GameLoop; each call to Frame
 * writes the mouse into the scene's raw input, runs one frame and returns the resulting touch.
 * State carries over between calls, so the order of the Frame calls in a test is the story of the
 * click.
 */
using System.Numerics;
using HoopHop.Desktop;
using HoopHop.Desktop.Input;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Tests.Desktop;

/// <summary>The window's mouse as the game's finger: UI units of the window's layout, every click in order.</summary>
public class PointerWriterTests
{
    private sealed class Window(int width, int height) : IDisposable
    {
        public readonly Scene Scene = Load(width, height);
        public readonly PointerWriter Writer = new();
        public readonly UiViewport Viewport = UiViewport.For(width, height);
        /// <summary>
        /// Button changes waiting for the writer, true for down and false for up. Frame only adds
        /// to it, so Write has to remove what it has handled, and a change it leaves is offered
        /// again in the next frame.
        /// </summary>
        private readonly List<bool> transitions = new();
        public GameLoop Loop = null!;

        public void Dispose() => Scene.Dispose();

        private static Scene Load(int width, int height)
        {
            var scene = new Scene(_ => { });
            scene.Load();
            scene.Window.Width = width;
            scene.Window.Height = height;
            return scene;
        }

        /// <summary>The mouse at a window pixel (y down) with the button changes since the last frame; returns the game's touch.</summary>
        public Touch? Frame(float x, float y, params bool[] changes)
        {
            Loop ??= new GameLoop(Scene);
            transitions.AddRange(changes);
            // A negative x is how a test says that the cursor is outside the window.
            Writer.Write(Scene.RawInput, Viewport, new Vector2(x, y), cursorInWindow: x >= 0, transitions);
            Loop.RunFrame(1f / 60f);
            return Scene.Input.TouchCount == 0 ? null : Scene.Input.GetTouch(0);
        }
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_reaches_the_game()
    {
        using var w = new Window(540, 960);
        // Window y runs down and touch y runs up, so 700 in a window 960 high becomes 260. Both
        // changes come in this one frame, yet only the press shows; the release follows in the
        // next.
        Assert.Equal(new Touch(0, TouchPhase.Began, new(100, 260)), w.Frame(100, 700, true, false));
        Assert.Equal(TouchPhase.Ended, w.Frame(100, 700)?.Phase);
        Assert.Null(w.Frame(100, 700));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(300, 900)]
    public void A_drag_counts_in_ui_units_whatever_the_window_size(int width, int height)
    {
        using var w = new Window(width, height);
        // Scaling the points keeps the drag the same in UI units: at a scale of 2 it covers 100 by
        // 200 pixels but still counts as 50 by 100.
        var from = new Vector2(100, 700) * w.Viewport.Scale;
        var to = new Vector2(150, 600) * w.Viewport.Scale;
        var began = w.Frame(from.X, from.Y, true)!.Value;
        var moved = w.Frame(to.X, to.Y)!.Value;
        Assert.Equal(TouchPhase.Moved, moved.Phase);
        // Taking the difference cancels any offset of the layout in the window, leaving only scale
        // and direction to check.
        var travel = moved.Position - began.Position;
        Assert.Equal(50f, travel.X, 0.01f);
        Assert.Equal(100f, travel.Y, 0.01f);   // up the screen is +y
    }

    [Fact]
    public void A_press_outside_the_window_is_ignored_but_a_release_outside_ends_the_drag()
    {
        using var w = new Window(540, 960);
        Assert.Null(w.Frame(-5, 100, true));
        // The release of the ignored press must not surface as a touch either.
        Assert.Null(w.Frame(-5, 100, false));
        Assert.Equal(TouchPhase.Began, w.Frame(50, 50, true)?.Phase);
        Assert.Equal(TouchPhase.Ended, w.Frame(-5, 100, false)?.Phase);
    }
}
