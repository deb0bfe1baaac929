using HoopHop.Platform.Hosting;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Draws a recorded frame: the 3D scene over the whole window, whatever its shape, then the UI on
/// top as the frame laid it out for the window.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    private readonly SceneDrawer scene = new();
    private readonly UiDrawer ui;

    public FrameDrawer(string? fontPath) => ui = new UiDrawer(fontPath);

    public int MeshCount => scene.MeshCount;

    public void Draw(RenderFrame frame)
    {
        Raylib.ClearBackground(RenderSpace.Color(SceneDrawer.Background(frame)));
        scene.Draw(frame, (0, 0, Math.Max(1, Raylib.GetScreenWidth()), Math.Max(1, Raylib.GetScreenHeight())));
        ui.Draw(frame);
    }

    public void Dispose()
    {
        scene.Dispose();
        ui.Dispose();
    }
}
