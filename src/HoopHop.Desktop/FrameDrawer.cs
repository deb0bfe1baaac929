using HoopHop.Platform.Hosting;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Draws a recorded frame: the 3D scene, then the UI canvas on top in its centred portrait column.
/// In a window wider than the canvas the 3D view fills the whole window (the same height of view,
/// more of the course beside it); in a taller one it keeps to the canvas, with dark bars above and below.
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
        var view = SceneView(box, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.BeginScissorMode(view.X, view.Y, view.W, view.H);
        Raylib.ClearBackground(RenderSpace.Color(SceneDrawer.Background(frame)));
        scene.Draw(frame, view);
        Raylib.EndScissorMode();
        var (x, y, w, h) = box.PixelRect;
        Raylib.BeginScissorMode(x, y, w, h);
        ui.Draw(frame, box);
        Raylib.EndScissorMode();
    }

    /// <summary>Where the 3D view goes: the whole window when it is wider than the canvas, else the canvas's own area.</summary>
    public static (int X, int Y, int W, int H) SceneView(in Letterbox box, int windowWidth, int windowHeight) =>
        box.OffsetX > 0.5f ? (0, 0, Math.Max(1, windowWidth), Math.Max(1, windowHeight)) : box.PixelRect;

    public void Dispose()
    {
        scene.Dispose();
        ui.Dispose();
    }
}
