using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;

namespace HoopHop.Tests.Look;

/// <summary>
/// What an image paints at a point of the window, from its sprite's primitives as the window's sprite
/// drawer lays them out (a stretched sprite over the whole rectangle, an icon in its centred square):
/// a pill paints nothing in its rounded-off corners, a ring nothing in its hole.
/// </summary>
internal static class SpritePaint
{
    /// <summary>The colour the image leaves over <paramref name="below"/> at the point (unchanged where it paints nothing).</summary>
    public static Color Over(UiImage image, UiRect rect, Vector2 point, Color below)
    {
        if (image.Color.A <= 0f) return below;
        if (image.FillMethod == FillMethod.Horizontal && point.X > rect.X + rect.W * image.FillAmount) return below;
        var box = Box(image.Sprite, rect);
        float unit = MathF.Min(box.W, box.H);
        var u = new Vector2((point.X - box.X) / box.W, (point.Y - box.Y) / box.H);
        var colour = below;
        foreach (var p in image.Sprite?.Primitives ?? [Plain])
        {
            if (!Covers(p, u, box, unit)) continue;
            colour = Paint(p, image.Color).Over(colour);
        }
        return colour;
    }

    /// <summary>
    /// Points to look at a picture by: its middle and rings of points toward the edge of its box, where
    /// an outline or the shape's rim would be.
    /// </summary>
    public static IEnumerable<Vector2> Samples(UiImage image, UiRect rect)
    {
        if (image.FillMethod == FillMethod.Horizontal) rect = rect with { W = rect.W * image.FillAmount };
        var box = Box(image.Sprite, rect);
        var centre = box.Centre;
        yield return centre;
        foreach (float reach in (float[])[0.45f, 0.7f, 0.9f])
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4;
                yield return centre + new Vector2(MathF.Cos(a) * box.W, MathF.Sin(a) * box.H) * (reach / 2);
            }
    }

    private static Color Paint(SpritePrimitive p, Color tint) => p.Tinted
        ? new Color(p.Color.R * tint.R, p.Color.G * tint.G, p.Color.B * tint.B, p.Color.A * tint.A)
        : p.Color.WithAlpha(p.Color.A * tint.A);

    private static readonly SpritePrimitive Plain = new() { Kind = PrimitiveKind.Rectangle, A = Vector2.Zero, B = Vector2.One };

    private static UiRect Box(Sprite? sprite, UiRect r)
    {
        if (sprite is null || sprite.Stretch) return r;
        float s = MathF.Min(r.W, r.H);
        return new UiRect(r.X + (r.W - s) / 2, r.Y + (r.H - s) / 2, s, s);
    }

    private static bool Covers(SpritePrimitive p, Vector2 u, UiRect box, float unit)
    {
        // Distances in window units, so radii (shares of the shorter side) compare as drawn.
        Vector2 At(Vector2 v) => new(v.X * box.W, v.Y * box.H);
        var q = At(u);
        switch (p.Kind)
        {
            case PrimitiveKind.Rectangle:
                return u.X >= p.A.X && u.X <= p.B.X && u.Y >= p.A.Y && u.Y <= p.B.Y;
            case PrimitiveKind.RoundedRectangle:
                {
                    var a = At(p.A);
                    var b = At(p.B);
                    float r = p.Size * MathF.Min(b.X - a.X, b.Y - a.Y) / 2;
                    var nearest = Vector2.Clamp(q, a + new Vector2(r), b - new Vector2(r));
                    return q.X >= a.X && q.X <= b.X && q.Y >= a.Y && q.Y <= b.Y && Vector2.Distance(q, nearest) <= r + 0.01f;
                }
            case PrimitiveKind.Disc:
                return Vector2.Distance(q, At(p.A)) <= p.Size * unit;
            case PrimitiveKind.Ring:
                {
                    float d = Vector2.Distance(q, At(p.A));
                    return d <= p.Size * unit && d >= p.Size * p.Inner * unit;
                }
            case PrimitiveKind.Polygon:
                return Inside(p.Points, u);
            case PrimitiveKind.Line:
                {
                    var a = At(p.A);
                    var ab = At(p.B) - a;
                    float t = Math.Clamp(Vector2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
                    return Vector2.Distance(q, a + ab * t) <= MathF.Max(1f, p.Size * unit) / 2;
                }
            default:
                return false;
        }
    }

    private static bool Inside(Vector2[] polygon, Vector2 u)
    {
        bool inside = false;
        for (int i = 0, j = polygon.Length - 1; i < polygon.Length; j = i++)
        {
            var (a, b) = (polygon[i], polygon[j]);
            if ((a.Y > u.Y) != (b.Y > u.Y) && u.X < (b.X - a.X) * (u.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }
}
