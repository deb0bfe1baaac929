using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Hosting;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The 3D part of a frame: the camera, the fogged meshes (opaque first, then the see-through ones
/// far to near), the after-render lines and the trails, and last, over all of it, the overlays (the
/// aiming marker) and the outlined lines (the preview arc).
/// </summary>
internal sealed class SceneDrawer : IDisposable
{
    /// <summary>Towards the light, in the game's world: above, in front and to the left.</summary>
    private static readonly Vector3 TowardsLight = new(-0.45f, 0.8f, -0.4f);
    private static readonly HoopHop.Platform.Core.Color NoFogSky = new(0.55f, 0.7f, 0.85f);

    private readonly MeshCache meshes = new();
    private readonly FogShader shader = new();
    private bool culling;
    private int[] transparent = new int[64];
    private float[] transparentDepth = new float[64];

    public int MeshCount => meshes.Count;

    /// <summary>
    /// The colour behind the scene: what the fog makes of the far distance (the fog's colour in its
    /// horizon haze), so distant things melt into the sky and the horizon shows no band.
    /// </summary>
    public static HoopHop.Platform.Core.Color Background(RenderFrame frame) =>
        frame.FogEnabled ? HoopHop.Platform.Core.Color.Lerp(frame.FogColor, HoopHop.Platform.Core.Color.White, FogShader.Haze) with { A = 1f } : NoFogSky;

    /// <summary>Draws the 3D view into a rectangle of the window (pixels, y down).</summary>
    public void Draw(RenderFrame frame, (int X, int Y, int W, int H) view)
    {
        if (!frame.HasCamera) return;
        var (x, y, w, h) = view;
        var (eye, target, up) = RenderSpace.Camera(frame.CameraPosition, frame.CameraRotation);

        // Only that rectangle: its own viewport and a projection of its own aspect.
        Rlgl.DrawRenderBatchActive();
        float pixelScale = Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight());
        Rlgl.Viewport((int)(x * pixelScale), (int)((Raylib.GetScreenHeight() - y - h) * pixelScale),
            (int)(w * pixelScale), (int)(h * pixelScale));
        var camera = new Camera3D(eye, target, up, frame.CameraFieldOfView, CameraProjection.Perspective);
        Raylib.BeginMode3D(camera);
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(frame.CameraFieldOfView * Mathx.Deg2Rad, w / (double)h,
            frame.CameraNear, frame.CameraFar));
        Rlgl.DisableBackfaceCulling();
        culling = false;

        float fogStart = frame.FogEnabled ? frame.FogStart : 1e9f;
        float fogEnd = frame.FogEnabled ? frame.FogEnd : 2e9f;
        shader.SetFrame(eye, RenderSpace.Point(TowardsLight), RenderSpace.Rgb(frame.FogColor), fogStart, fogEnd);
        DrawMeshes(frame.Meshes, frame.CameraPosition);
        SetCulling(false);

        LineAndTrailDrawer.DrawLines(frame.Lines, eye, frame.CameraFieldOfView, outlined: false);
        LineAndTrailDrawer.DrawTrails(frame.Trails, eye);
        DrawOverlays(frame);

        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        meshes.EndFrame();
    }

    /// <summary>What nothing may hide: the overlay meshes in their order, then the outlined lines on top, all without the depth test.</summary>
    private void DrawOverlays(RenderFrame frame)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        var draws = frame.Meshes;
        for (int i = 0; i < draws.Count; i++)
            if (draws[i].Overlay) DrawOne(draws[i]);
        SetCulling(false);
        Rlgl.DrawRenderBatchActive();
        LineAndTrailDrawer.DrawLines(frame.Lines, RenderSpace.Camera(frame.CameraPosition, frame.CameraRotation).Eye, frame.CameraFieldOfView, outlined: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private void DrawMeshes(List<MeshDraw> draws, Vector3 cameraPosition)
    {
        int transparentCount = 0;
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (d.Overlay) continue;
            if (d.Color.A < 0.999f)
            {
                if (transparentCount == transparent.Length)
                {
                    Array.Resize(ref transparent, transparent.Length * 2);
                    Array.Resize(ref transparentDepth, transparentDepth.Length * 2);
                }
                transparent[transparentCount] = i;
                transparentDepth[transparentCount++] = Vector3.DistanceSquared(d.World.Translation, cameraPosition);
                continue;
            }
            DrawOne(d);
        }
        if (transparentCount == 0) return;

        SortFarToNear(transparentCount);
        Rlgl.DisableDepthMask();
        for (int i = 0; i < transparentCount; i++) DrawOne(draws[transparent[i]]);
        Rlgl.EnableDepthMask();
    }

    private void DrawOne(in MeshDraw d)
    {
        if (d.Color.A <= 0f || !meshes.TryGet(d.Mesh, out var mesh)) return;
        SetCulling(d.Mesh.Closed);
        shader.SetUnlit(d.Unlit);
        shader.SetColor(RenderSpace.Color(d.Color));
        Raylib.DrawMesh(mesh, shader.Material, RenderSpace.Model(d.World));
    }

    /// <summary>Back faces of closed meshes are hidden anyway; open ones (the net) show both sides.</summary>
    private void SetCulling(bool on)
    {
        if (on == culling) return;
        culling = on;
        if (on) Rlgl.EnableBackfaceCulling();
        else Rlgl.DisableBackfaceCulling();
    }

    /// <summary>Insertion sort: there are only a handful of see-through meshes.</summary>
    private void SortFarToNear(int count)
    {
        for (int i = 1; i < count; i++)
        {
            int index = transparent[i];
            float depth = transparentDepth[i];
            int j = i - 1;
            while (j >= 0 && transparentDepth[j] < depth)
            {
                transparent[j + 1] = transparent[j];
                transparentDepth[j + 1] = transparentDepth[j];
                j--;
            }
            transparent[j + 1] = index;
            transparentDepth[j + 1] = depth;
        }
    }

    public void Dispose()
    {
        meshes.Dispose();
        shader.Dispose();
    }
}
