using System.Numerics;
using HoopHop.Platform.UI;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace HoopHop.Desktop;

/// <summary>
/// Draws a sprite's primitives into a rectangle of the canvas (y down): a stretched sprite over the whole
/// rectangle, an icon in its centred square. Tinted steps take the image's colour; the others keep
/// their own, faded with the image. Knows nothing of what the pictures are. Whole discs and rounded
/// rectangles are quads of one disc texture; rings and part-filled discs are triangle fans.
/// </summary>
internal sealed class SpriteDrawer(TextRenderer text) : IDisposable
{
    private const int CircleSegments = 48;
    private const int MinSegments = 8;
    private const float MaxError = 0.1f;

    private float pixelsPerUnit = 1f;
    private readonly DiscTexture disc = new();

    /// <summary>
    /// From here to <see cref="End"/> the window library's own shapes draw from the disc's solid
    /// middle, so they share the discs' texture and do not break the batch.
    /// </summary>
    /// <param name="pixelsPerUnit">Window pixels to a unit of the rectangles drawn into, for the smoothness of circles.</param>
    public void Begin(float pixelsPerUnit)
    {
        this.pixelsPerUnit = MathF.Max(pixelsPerUnit, 1e-3f);
        Raylib.SetShapesTexture(disc.Texture, DiscTexture.Solid);
    }

    /// <summary>The window library's shapes go back to their own blank texture.</summary>
    public static void End() => Raylib.SetShapesTexture(default, default);

    /// <param name="radialFill">Below 1, discs and rings are drawn as the share of the turn from 12 o'clock, clockwise or not.</param>
    public void Draw(Sprite sprite, Rectangle rect, HoopHop.Platform.Core.Color tint, float radialFill = 1f, bool clockwise = true)
    {
        var box = sprite.Stretch ? rect : Square(rect);
        float unit = MathF.Min(box.Width, box.Height);
        var primitives = sprite.Primitives;
        for (int i = 0; i < primitives.Length; i++)
        {
            var p = primitives[i];
            var color = RenderSpace.Color(p.Tinted ? Multiply(p.Color, tint) : p.Color.WithAlpha(p.Color.A * tint.A));
            if (color.A == 0) continue;
            switch (p.Kind)
            {
                case PrimitiveKind.Rectangle:
                    if (radialFill < 1f) break;
                    Raylib.DrawRectangleRec(Span(box, p.A, p.B), color);
                    break;
                case PrimitiveKind.RoundedRectangle:
                    if (radialFill < 1f) break;
                    Rounded(Span(box, p.A, p.B), p.Size, color);
                    break;
                case PrimitiveKind.RoundedOutline:
                    if (radialFill < 1f) break;
                    RoundedOutline(Span(box, p.A, p.B), p.Size, p.Inner * unit, color);
                    break;
                case PrimitiveKind.Disc:
                    if (radialFill >= 1f) Disc(At(box, p.A), p.Size * unit, color);
                    else Sector(At(box, p.A), 0f, p.Size * unit, 0f, 360f, radialFill, clockwise, color);
                    break;
                case PrimitiveKind.Ring:
                    Sector(At(box, p.A), p.Size * p.Inner * unit, p.Size * unit, p.StartDegrees, p.EndDegrees, radialFill, clockwise, color);
                    break;
                case PrimitiveKind.Polygon:
                    if (radialFill < 1f) break;
                    Polygon(box, p.Points, color);
                    break;
                case PrimitiveKind.Line:
                    if (radialFill < 1f) break;
                    Line(At(box, p.A), At(box, p.B), MathF.Max(1f, p.Size * unit), color);
                    break;
                case PrimitiveKind.Text:
                    if (radialFill < 1f) break;
                    text.DrawLine(p.Text, Span(box, p.A, p.B), p.Size * box.Height, color);
                    break;
            }
        }
    }

    /// <summary>The library draws an outline's thickness outside the rectangle: it is moved in by that much.</summary>
    private static void RoundedOutline(Rectangle r, float roundness, float thickness, RayColor color)
    {
        thickness = MathF.Max(1f, thickness);
        var inner = new Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        if (inner.Width <= 0f || inner.Height <= 0f) return;
        // Keep the corners' radius that of the outer edge.
        float outerRadius = roundness * MathF.Min(r.Width, r.Height) / 2f;
        float innerRoundness = Math.Clamp((outerRadius - thickness) * 2f / MathF.Min(inner.Width, inner.Height), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(inner, innerRoundness, 16, thickness, color);
    }

    private void Disc(Vector2 c, float radius, RayColor color)
    {
        if (radius <= 0f) return;
        Quad(DiscTexture.Whole, new Rectangle(c.X - radius, c.Y - radius, 2f * radius, 2f * radius), color);
    }

    /// <summary>
    /// A rounded rectangle as the window library rounds it (the corner radius a share of half the
    /// shorter side): four quarter discs and three flat bands that tile it without overlapping.
    /// </summary>
    private void Rounded(Rectangle r, float roundness, RayColor color)
    {
        if (r.Width <= 0f || r.Height <= 0f) return;
        float radius = Math.Clamp(roundness, 0f, 1f) * MathF.Min(r.Width, r.Height) / 2f;
        if (radius < 0.5f)
        {
            Quad(DiscTexture.Solid, r, color);
            return;
        }
        float right = r.X + r.Width - radius, bottom = r.Y + r.Height - radius;
        Quad(DiscTexture.Quarter(0), new Rectangle(r.X, r.Y, radius, radius), color);
        Quad(DiscTexture.Quarter(1), new Rectangle(right, r.Y, radius, radius), color);
        Quad(DiscTexture.Quarter(2), new Rectangle(right, bottom, radius, radius), color);
        Quad(DiscTexture.Quarter(3), new Rectangle(r.X, bottom, radius, radius), color);
        float between = r.Width - 2f * radius;
        if (between > 0f)
        {
            Quad(DiscTexture.Solid, new Rectangle(r.X + radius, r.Y, between, radius), color);
            Quad(DiscTexture.Solid, new Rectangle(r.X + radius, bottom, between, radius), color);
        }
        float middle = r.Height - 2f * radius;
        if (middle > 0f) Quad(DiscTexture.Solid, new Rectangle(r.X, r.Y + radius, r.Width, middle), color);
    }

    /// <summary>A line as one turned quad of the disc's solid middle (the library's own lines are untextured triangles, a batch of their own).</summary>
    private void Line(Vector2 from, Vector2 to, float thickness, RayColor color)
    {
        var along = to - from;
        float length = along.Length();
        if (length <= 0f) return;
        Raylib.DrawTexturePro(disc.Texture, DiscTexture.Solid, new Rectangle(from.X, from.Y, length, thickness),
            new Vector2(0f, thickness / 2f), MathF.Atan2(along.Y, along.X) * (180f / MathF.PI), color);
    }

    private void Quad(Rectangle source, Rectangle target, RayColor color) =>
        Raylib.DrawTexturePro(disc.Texture, source, target, Vector2.Zero, 0f, color);

    public void Dispose() => disc.Dispose();

    private static Rectangle Square(Rectangle r)
    {
        float s = MathF.Min(r.Width, r.Height);
        return new Rectangle(r.X + (r.Width - s) / 2f, r.Y + (r.Height - s) / 2f, s, s);
    }

    private static Vector2 At(Rectangle box, Vector2 unit) => new(box.X + unit.X * box.Width, box.Y + unit.Y * box.Height);

    private static Rectangle Span(Rectangle box, Vector2 a, Vector2 b)
    {
        var p = At(box, a);
        var q = At(box, b);
        return new Rectangle(p.X, p.Y, q.X - p.X, q.Y - p.Y);
    }

    /// <summary>A disc or ring between two angles (degrees clockwise from 12 o'clock), cut to the fill's share of the turn.</summary>
    private void Sector(Vector2 c, float inner, float outer, float start, float end, float fill, bool clockwise, RayColor color)
    {
        if (outer <= 0f) return;
        if (fill < 1f)
        {
            if (fill <= 0f) return;
            start = 0f;
            end = clockwise ? 360f * fill : -360f * fill;
        }
        // The window library's angles start at 3 o'clock.
        float from = start - 90f, to = end - 90f;
        int segments = Math.Max(2, (int)(Segments(outer * pixelsPerUnit) * MathF.Abs(end - start) / 360f) + 1);
        if (inner > 0f) Raylib.DrawRing(c, inner, outer, from, to, segments, color);
        else Raylib.DrawCircleSector(c, outer, from, to, segments, color);
    }

    /// <summary>
    /// Segments for a whole turn of this radius (window pixels): enough that the straight edges stay
    /// within a tenth of a pixel of the circle, and never more than a large ring needs.
    /// </summary>
    private static int Segments(float radius) =>
        radius <= MaxError ? MinSegments : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - MaxError / radius)), MinSegments, CircleSegments);

    /// <summary>A convex polygon as a fan; drawn whichever way round its points go.</summary>
    private static void Polygon(Rectangle box, Vector2[] points, RayColor color)
    {
        if (points.Length < 3) return;
        var first = At(box, points[0]);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            var b = At(box, points[i]);
            var c = At(box, points[i + 1]);
            float cross = (b.X - first.X) * (c.Y - first.Y) - (b.Y - first.Y) * (c.X - first.X);
            // The library draws only counter-clockwise triangles, as seen with y down.
            if (cross < 0f) Raylib.DrawTriangle(first, b, c, color);
            else Raylib.DrawTriangle(first, c, b, color);
        }
    }

    private static HoopHop.Platform.Core.Color Multiply(HoopHop.Platform.Core.Color a, HoopHop.Platform.Core.Color b) =>
        new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
