using System.Diagnostics;
using HoopHop.Platform.Core;
using HoopHop.Desktop.Input;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.Timing;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// One frame of the game in the window, as the player gets it: the window's input into the game, the
/// game's step over the real time since the last frame, its sounds, its drawing and the buffer swap,
/// counted from its start to the swap. The window's loop runs it, and so does the window benchmark,
/// so both time the same work.
/// </summary>
internal sealed class DesktopFrame : IDisposable
{
    private readonly GameLoop loop;
    private readonly FrameDrawer drawer;
    private readonly SoundPlayer? sounds;
    private readonly DesktopInput input = new();
    private readonly WindowControls controls = new();
    private readonly YoungHeapBudget heap = new();
    private long previous = Stopwatch.GetTimestamp();
    private long started;
    private bool first = true;
    // Real time not yet run as fixed frames, while the game plays on fixed frames.
    private readonly FixedFrameBudget fixedFrames = new();

    /// <param name="sounds">Where the frame's sounds go; none are played when null.</param>
    public DesktopFrame(GameLoop loop, FrameDrawer drawer, SoundPlayer? sounds = null)
    {
        this.loop = loop;
        this.drawer = drawer;
        this.sounds = sounds;
    }

    /// <summary>The window is unfocused or minimised: the loop idles.</summary>
    public bool Away => controls.Away;

    /// <summary>Where each frame's time goes, when set.</summary>
    public FrameStats? Stats { get; set; }

    /// <summary>Starts a frame: the real time since the last one started, in seconds.</summary>
    public double Begin()
    {
        started = Stopwatch.GetTimestamp();
        double real = (started - previous) / (double)Stopwatch.Frequency;
        previous = started;
        return real;
    }

    /// <summary>
    /// Runs the game for <paramref name="real"/> seconds (at most <see cref="DesktopHost.MaxFrameTime"/>),
    /// plays its sounds and draws it. The first frame only draws: it was run before the window opened.
    /// </summary>
    /// <param name="screenshotPath">Where to save this frame's picture, if anywhere.</param>
    public void Finish(double real, bool last = false, string? screenshotPath = null)
    {
        var raw = loop.Scene.RawInput;
        if (!first)
        {
            // The frame lays its UI out for the window as it is now, and the pointer is read in that layout.
            raw.Window.Width = Raylib.GetScreenWidth();
            raw.Window.Height = Raylib.GetScreenHeight();
            input.Update(raw, loop.Scene.Viewport);
            if (controls.Report(raw.Window)) input.Release(raw);
            if (loop.Scene.Time.FixedFrames) RunFixedFrames(real);
            else
            {
                fixedFrames.Reset();
                loop.RunFrame((float)Math.Min(real, DesktopHost.MaxFrameTime));
                PlaySounds();
            }
        }
        else PlaySounds();
        first = false;
        WindowControls.ApplyRequests(raw.Window);
        if (loop.Frame.Clipboard is { } copied) Raylib.SetClipboardText(copied);

        // Drawing also polls the window's events, so it goes on while minimised, with nothing in it.
        Raylib.BeginDrawing();
        if (!controls.Minimized || last) drawer.Draw(loop.Frame);
        if (screenshotPath is not null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        heap.EndOfFrame();
        Stats?.Add(Stopwatch.GetTimestamp() - started);
    }

    /// <summary>
    /// The frames of exactly the fixed frame time the real time asks for (see <see cref="FixedFrameBudget"/>).
    /// Each frame's sounds play as it ends; the last frame is the one drawn. A draw that comes before
    /// a whole frame is due runs none, and the input waits for the next.
    /// </summary>
    private void RunFixedFrames(double real)
    {
        int frames = fixedFrames.Take(real);
        for (int i = 0; i < frames; i++)
        {
            loop.RunFrame(GameTime.FixedFrameTime);
            PlaySounds();
            // The run may have ended in that frame: the rest of this draw's time is real time again.
            if (!loop.Scene.Time.FixedFrames)
            {
                fixedFrames.Reset();
                break;
            }
        }
    }

    private void PlaySounds() => sounds?.Play(loop.Scene.Audio.Started, loop.Scene.Audio.MasterVolume);

    private static void SaveScreenshot(string path)
    {
        try
        {
            Console.WriteLine(GameLog.OneLine("screenshot: " + Screenshot.Save(path)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A screenshot is asked for by whoever runs the game; the game and its saves go on without it.
            GameLog.Warn($"{GameLog.Name}: no screenshot: {e.Message}");
        }
    }

    public void Dispose() => input.Dispose();
}
