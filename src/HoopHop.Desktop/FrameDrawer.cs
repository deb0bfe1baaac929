using HoopHop.Platform;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Draws a recorded frame: dark bars around the letterboxed area, the scene's background there,
/// the 3D scene, then the UI canvas on top.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(14, 15, 20, 255);

    private readonly SceneDrawer scene = new();
    private readonly UiDrawer ui;

    public FrameDrawer(string? fontPath) => ui = new UiDrawer(fontPath);

    public int MeshCount => scene.MeshCount;

    public void Draw(RenderFrame frame, in Letterbox box)
    {
        Raylib.ClearBackground(Bars);
        var (x, y, w, h) = box.PixelRect;
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(RenderSpace.Color(SceneDrawer.Background(frame)));
        scene.Draw(frame, box);
        ui.Draw(frame, box);
        Raylib.EndScissorMode();
    }

    public void Dispose()
    {
        scene.Dispose();
        ui.Dispose();
    }
}
