using System.Numerics;
using HoopHop.Platform;
using Raylib_cs;
using RayColor = Raylib_cs.Color;

namespace HoopHop.Desktop;

/// <summary>
/// The UI's sprites as flat vector shapes on the canvas (y down), tinted by the image's colour,
/// with the sprite's accent colour for details.
/// </summary>
internal static class SpriteDrawer
{
    private const int Segments = 48;

    public static void Draw(SpriteShape shape, float roundness, Rectangle r, RayColor color, RayColor accent)
    {
        var c = new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f);
        float s = MathF.Min(r.Width, r.Height);
        float radius = s / 2f;
        switch (shape)
        {
            case SpriteShape.Rectangle:
                Raylib.DrawRectangleRec(r, color);
                break;
            case SpriteShape.RoundedRectangle:
                Raylib.DrawRectangleRounded(r, roundness, 12, color);
                break;
            case SpriteShape.Circle:
                Disc(c, radius, color);
                break;
            case SpriteShape.Ring:
                Raylib.DrawRing(c, radius * RingInner, radius, 0f, 360f, Segments, color);
                break;
            case SpriteShape.Coin:
                Coin(c, radius, color, accent);
                break;
            case SpriteShape.Gem:
                Gem(c, radius, color, accent);
                break;
            case SpriteShape.Pause:
                Bar(c.X - 0.22f * s, c.Y, 0.26f * s, 0.8f * s, color);
                Bar(c.X + 0.22f * s, c.Y, 0.26f * s, 0.8f * s, color);
                break;
            case SpriteShape.Play:
                Triangle(new(c.X - 0.32f * s, c.Y - 0.42f * s), new(c.X - 0.32f * s, c.Y + 0.42f * s), new(c.X + 0.42f * s, c.Y), color);
                break;
            case SpriteShape.Hand:
                Hand(c, s, color, accent);
                break;
            case SpriteShape.Star:
                Star(c, radius, color);
                break;
            case SpriteShape.Lock:
                Lock(c, s, color, accent);
                break;
            case SpriteShape.Ball:
                Ball(c, radius, color, accent);
                break;
            case SpriteShape.Arrow:
                Raylib.DrawRectangleRec(new Rectangle(c.X - 0.42f * s, c.Y - 0.11f * s, 0.5f * s, 0.22f * s), color);
                Triangle(new(c.X + 0.04f * s, c.Y - 0.36f * s), new(c.X + 0.04f * s, c.Y + 0.36f * s), new(c.X + 0.46f * s, c.Y), color);
                break;
        }
    }

    /// <summary>Inner radius of a ring as a share of its outer radius.</summary>
    public const float RingInner = 0.72f;

    /// <summary>A pie from 12 o'clock covering <paramref name="fill"/> of the turn, as radial fills show.</summary>
    public static void Pie(Vector2 c, float inner, float outer, float fill, bool clockwise, RayColor color)
    {
        float start = -90f, end = clockwise ? -90f + 360f * fill : -90f - 360f * fill;
        int segments = Math.Max(2, (int)(Segments * fill) + 1);
        if (inner > 0f) Raylib.DrawRing(c, inner, outer, start, end, segments, color);
        else Raylib.DrawCircleSector(c, outer, start, end, segments, color);
    }

    private static void Disc(Vector2 c, float radius, RayColor color) =>
        Raylib.DrawCircleSector(c, radius, 0f, 360f, Segments, color);

    private static void Bar(float cx, float cy, float w, float h, RayColor color) =>
        Raylib.DrawRectangleRounded(new Rectangle(cx - w / 2f, cy - h / 2f, w, h), 0.5f, 6, color);

    private static void Triangle(Vector2 a, Vector2 b, Vector2 c, RayColor color) => Raylib.DrawTriangle(a, b, c, color);

    private static void Coin(Vector2 c, float r, RayColor color, RayColor accent)
    {
        Disc(c, r, color);
        Raylib.DrawRing(c, r * 0.7f, r * 0.82f, 0f, 360f, Segments, accent);
        Bar(c.X, c.Y, r * 0.22f, r * 0.8f, accent);
    }

    private static void Gem(Vector2 c, float r, RayColor color, RayColor accent)
    {
        var tl = new Vector2(c.X - 0.5f * r, c.Y - 0.55f * r);
        var tr = new Vector2(c.X + 0.5f * r, c.Y - 0.55f * r);
        var gl = new Vector2(c.X - 0.95f * r, c.Y - 0.15f * r);
        var gr = new Vector2(c.X + 0.95f * r, c.Y - 0.15f * r);
        var tip = new Vector2(c.X, c.Y + 0.9f * r);
        Triangle(tl, gl, gr, color);
        Triangle(tl, gr, tr, color);
        Triangle(gl, tip, gr, color);
        // Facets: a lighter table and the cut lines down to the tip.
        var ml = new Vector2(c.X - 0.25f * r, c.Y - 0.15f * r);
        var mr = new Vector2(c.X + 0.25f * r, c.Y - 0.15f * r);
        Triangle(tl, ml, mr, Translucent(accent, 0.45f));
        Triangle(tl, mr, tr, Translucent(accent, 0.45f));
        float t = MathF.Max(1f, 0.06f * r);
        Raylib.DrawLineEx(gl, gr, t, accent);
        Raylib.DrawLineEx(ml, tip, t, accent);
        Raylib.DrawLineEx(mr, tip, t, accent);
    }

    private static void Hand(Vector2 c, float s, RayColor color, RayColor accent)
    {
        // A hand pointing up with its index finger, as on a touch-screen hint.
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.3f * s, c.Y - 0.02f * s, 0.6f * s, 0.44f * s), 0.45f, 8, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.3f * s, c.Y - 0.5f * s, 0.2f * s, 0.62f * s), 1f, 8, color);
        for (int k = 0; k < 3; k++)
            Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.1f * s + k * 0.135f * s, c.Y - 0.12f * s + k * 0.02f * s, 0.13f * s, 0.3f * s), 1f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.46f * s, c.Y + 0.02f * s, 0.24f * s, 0.14f * s), 1f, 6, color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.24f * s, c.Y + 0.4f * s, 0.48f * s, 0.1f * s), 0.5f, 4, accent);
    }

    private static void Star(Vector2 c, float r, RayColor color)
    {
        float inner = r * 0.45f;
        for (int i = 0; i < 10; i++)
        {
            var a = StarPoint(c, i, i % 2 == 0 ? r : inner);
            var b = StarPoint(c, i + 1, (i + 1) % 2 == 0 ? r : inner);
            Triangle(c, a, b, color);
        }
    }

    private static Vector2 StarPoint(Vector2 c, int i, float radius)
    {
        float angle = (-90f + 36f * i) * Mathx.Deg2Rad;
        return new Vector2(c.X + MathF.Cos(angle) * radius, c.Y + MathF.Sin(angle) * radius);
    }

    private static void Lock(Vector2 c, float s, RayColor color, RayColor accent)
    {
        var shackle = new Vector2(c.X, c.Y - 0.1f * s);
        Raylib.DrawRing(shackle, 0.17f * s, 0.27f * s, 180f, 360f, 24, color);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.27f * s, shackle.Y, 0.1f * s, 0.12f * s), color);
        Raylib.DrawRectangleRec(new Rectangle(c.X + 0.17f * s, shackle.Y, 0.1f * s, 0.12f * s), color);
        Raylib.DrawRectangleRounded(new Rectangle(c.X - 0.4f * s, c.Y, 0.8f * s, 0.48f * s), 0.25f, 8, color);
        Disc(new Vector2(c.X, c.Y + 0.19f * s), 0.07f * s, accent);
        Raylib.DrawRectangleRec(new Rectangle(c.X - 0.03f * s, c.Y + 0.2f * s, 0.06f * s, 0.15f * s), accent);
    }

    private static void Ball(Vector2 c, float r, RayColor color, RayColor accent)
    {
        Disc(c, r, color);
        float t = MathF.Max(1f, 0.07f * r);
        Raylib.DrawLineEx(new(c.X - r, c.Y), new(c.X + r, c.Y), t, accent);
        Raylib.DrawLineEx(new(c.X, c.Y - r), new(c.X, c.Y + r), t, accent);
        // The two curved seams, arcs of circles off either side.
        Raylib.DrawRing(new Vector2(c.X - 1.1f * r, c.Y), 0.8f * r - t / 2f, 0.8f * r + t / 2f, -58f, 58f, 20, accent);
        Raylib.DrawRing(new Vector2(c.X + 1.1f * r, c.Y), 0.8f * r - t / 2f, 0.8f * r + t / 2f, 122f, 238f, 20, accent);
    }

    private static RayColor Translucent(RayColor c, float alpha) => new(c.R, c.G, c.B, (byte)(c.A * alpha));
}
