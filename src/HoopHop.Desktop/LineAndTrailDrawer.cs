using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Input;
using HoopHop.Platform.Rendering;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The after-render lines as thin camera-facing strips (a one-pixel line is lost on a phone-sized
/// view), an outlined line as its core on a strip of its edge colour twice as wide, and the trails as
/// fading camera-facing ribbons. Points arrive in the game's world and are drawn in render space.
/// </summary>
internal static class LineAndTrailDrawer
{
    /// <summary>A line is this many 960ths of the view's height wide where it is this far from the camera.</summary>
    private const float LineCanvasPixels = 5f, AtDistance = 5f;

    /// <summary>The edge strip is this much wider than the line it carries.</summary>
    private const float EdgeWidth = 2f;

    /// <param name="outlined">The outlined segments (edge, then core), or the plain ones.</param>
    public static void DrawLines(LineBatch batch, Vector3 eye, float fieldOfView, bool outlined)
    {
        int count = batch.VertexCount;
        if (count < 2) return;
        float halfWidth = 0.5f * LineCanvasPixels * 2f * AtDistance * MathF.Tan(fieldOfView * 0.5f * Mathx.Deg2Rad) / Canvas.Height;
        Rlgl.Begin(DrawMode.Quads);
        if (outlined) Strips(batch, eye, halfWidth * EdgeWidth, edges: true, outlined: true);
        Strips(batch, eye, halfWidth, edges: false, outlined);
        Rlgl.End();
    }

    private static void Strips(LineBatch batch, Vector3 eye, float halfWidth, bool edges, bool outlined)
    {
        for (int i = 0; i + 1 < batch.VertexCount; i += 2)
        {
            if ((batch.GetEdge(i).A > 0f) != outlined) continue;
            var a = RenderSpace.Point(batch.GetVertex(i));
            var b = RenderSpace.Point(batch.GetVertex(i + 1));
            // Each strip runs on a little past its ends, so the joins of the arc show no notches.
            var along = b - a;
            float length = along.Length();
            var extend = length > 1e-6f ? along / length * (edges ? halfWidth * 0.5f : 0f) : Vector3.Zero;
            var side = Side(along, eye - (a + b) * 0.5f) * halfWidth;
            var ca = RenderSpace.Color(edges ? batch.GetEdge(i) : batch.GetCore(i));
            var cb = RenderSpace.Color(edges ? batch.GetEdge(i + 1) : batch.GetCore(i + 1));
            Vertex(a - extend - side, ca);
            Vertex(b + extend - side, cb);
            Vertex(b + extend + side, cb);
            Vertex(a - extend + side, ca);
        }
    }

    public static void DrawTrails(List<TrailRenderer> trails, Vector3 eye)
    {
        if (trails.Count == 0) return;
        // Trails blend over the scene and over each other without hiding what is behind them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        for (int t = 0; t < trails.Count; t++) DrawTrail(trails[t], eye);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawTrail(TrailRenderer trail, Vector3 eye)
    {
        int n = trail.PointCount;
        if (n < 2) return;
        float half = trail.Width * 0.5f;
        var previous = RenderSpace.Point(trail.GetPoint(0));
        var prevSide = RibbonSide(trail, 0, n, eye) * half;
        var prevColor = RenderSpace.Color(trail.StartColor);
        for (int i = 1; i < n; i++)
        {
            var point = RenderSpace.Point(trail.GetPoint(i));
            // The ribbon narrows toward its old end, a streak rather than a slab.
            var side = RibbonSide(trail, i, n, eye) * (half * (1f - 0.8f * i / (n - 1)));
            var color = RenderSpace.Color(HoopHop.Platform.Core.Color.Lerp(trail.StartColor, trail.EndColor, i / (float)(n - 1)));
            Vertex(previous - prevSide, prevColor);
            Vertex(point - side, color);
            Vertex(point + side, color);
            Vertex(previous + prevSide, prevColor);
            previous = point;
            prevSide = side;
            prevColor = color;
        }
    }

    /// <summary>Across the ribbon at point i: perpendicular to the path there and to the view.</summary>
    private static Vector3 RibbonSide(TrailRenderer trail, int i, int n, Vector3 eye)
    {
        var ahead = RenderSpace.Point(trail.GetPoint(i > 0 ? i - 1 : i));
        var behind = RenderSpace.Point(trail.GetPoint(i < n - 1 ? i + 1 : i));
        var here = RenderSpace.Point(trail.GetPoint(i));
        return Side(ahead - behind, eye - here);
    }

    private static Vector3 Side(Vector3 along, Vector3 towardsEye)
    {
        var side = Vector3.Cross(along, towardsEye);
        float length = side.Length();
        if (length > 1e-8f) return side / length;
        // Looking straight down the segment: any direction across it will do.
        side = Vector3.Cross(along, Vector3.UnitY);
        length = side.Length();
        return length > 1e-8f ? side / length : Vector3.UnitX;
    }

    private static void Vertex(Vector3 v, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }
}
