/*
 * Paints the sprite's steps in list order into one shared canvas of premultiplied colours, then
 * converts that canvas to plain RGBA bytes. For each step the private Paint takes a rectangle from
 * Bounds, tests sample points in it with Inside, and blends the step's colour by the share of
 * samples that hit. Coordinates are in a unit box with y down, so the same sprite works at any
 * pixel size. Bounds and Inside switch on the same step kinds and must agree: a shape reaching
 * beyond its bounds would be cut off.
 */
using System.Numerics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.UI;

/// <summary>
/// Paints a sprite into a square of pixels without a window, for pictures the system shows outside
/// the game (the window's icon, a desktop entry's icon). Every step but text is drawn, with the same
/// geometry and tinting as the window draws it; edges are smoothed by sampling each pixel 4 x 4 times.
/// </summary>
public static class SpriteRasterizer
{
    /// <summary>
    /// Samples along each side of a pixel, so coverage moves in steps of 1/16; the work per pixel
    /// grows with its square.
    /// </summary>
    private const int Samples = 4;

    /// <summary>The sprite over <paramref name="size"/> x <paramref name="size"/> pixels, as RGBA bytes (not premultiplied), rows from the top.</summary>
    public static byte[] Paint(Sprite sprite, int size, Color tint)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // Premultiplied colour while painting, so steps blend over each other as on screen.
        var canvas = new Vector4[size * size];
        // List order is paint order: later steps cover earlier ones.
        foreach (var step in sprite.Primitives)
        {
            // A tinted step multiplies all four channels by the tint; an untinted one keeps its
            // own colour but still takes the tint's alpha, so the whole sprite fades together.
            var c = step.Tinted ? Multiply(step.Color, tint) : step.Color with { A = step.Color.A * tint.A };
            if (c.A <= 0f || step.Kind == PrimitiveKind.Text) continue;
            Paint(canvas, size, step, new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A));
        }

        var rgba = new byte[size * size * 4];
        for (int i = 0; i < canvas.Length; i++)
        {
            var p = canvas[i];
            // Pixels nothing touched stay at zero bytes, which also avoids dividing by a zero
            // alpha below.
            if (p.W <= 0f) continue;
            rgba[i * 4] = ToByte(p.X / p.W);
            rgba[i * 4 + 1] = ToByte(p.Y / p.W);
            rgba[i * 4 + 2] = ToByte(p.Z / p.W);
            rgba[i * 4 + 3] = ToByte(p.W);
        }
        return rgba;
    }

    private static void Paint(Vector4[] canvas, int size, SpritePrimitive step, Vector4 colour)
    {
        var (min, max) = Bounds(step);
        // Rounds outwards and clips to the canvas, so shapes partly outside the unit box are safe
        // to index. At size 32, x from 0.25 to 0.5 visits pixels 8 to 16; pixel 16 then simply
        // gets no hits.
        int x0 = Math.Max(0, (int)MathF.Floor(min.X * size)), x1 = Math.Min(size - 1, (int)MathF.Ceiling(max.X * size));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y * size)), y1 = Math.Min(size - 1, (int)MathF.Ceiling(max.Y * size));
        const float perSample = 1f / (Samples * Samples);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int hits = 0;
                // Samples sit at the centres of a 4 x 4 grid: 0.125, 0.375, 0.625 and 0.875 of the
                // pixel, divided by size to reach the unit box.
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                        if (Inside(step, new Vector2((x + (sx + 0.5f) / Samples) / size, (y + (sy + 0.5f) / Samples) / size))) hits++;
                if (hits == 0) continue;
                float cover = hits * perSample;
                ref var dst = ref canvas[y * size + x];
                // Source-over blending, valid only because both colours are premultiplied. An
                // opaque step hitting 8 of 16 samples gives half its colour plus half of what was
                // there.
                dst = colour * cover + dst * (1f - colour.W * cover);
            }
        }
    }

    /// <summary>The unit-box rectangle a step can touch.</summary>
    private static (Vector2 Min, Vector2 Max) Bounds(SpritePrimitive p)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Disc:
            case PrimitiveKind.Ring:
                return (p.A - new Vector2(p.Size), p.A + new Vector2(p.Size));
            case PrimitiveKind.Line:
                // Pads by the full width although Inside reaches only half of it to each side; the
                // spare pixels get no hits.
                var pad = new Vector2(p.Size);
                return (Vector2.Min(p.A, p.B) - pad, Vector2.Max(p.A, p.B) + pad);
            case PrimitiveKind.Polygon:
                // Avoids reading a first point that does not exist; InConvex then rejects the
                // samples of the one pixel visited.
                if (p.Points.Length == 0) return (Vector2.Zero, Vector2.Zero);
                Vector2 lo = p.Points[0], hi = p.Points[0];
                foreach (var q in p.Points)
                {
                    lo = Vector2.Min(lo, q);
                    hi = Vector2.Max(hi, q);
                }
                return (lo, hi);
            default:
                return (Vector2.Min(p.A, p.B), Vector2.Max(p.A, p.B));
        }
    }

    private static bool Inside(SpritePrimitive p, Vector2 at)
    {
        switch (p.Kind)
        {
            case PrimitiveKind.Rectangle:
                // Needs A as the top left corner and B as the bottom right; the edges themselves
                // count as inside.
                return at.X >= p.A.X && at.X <= p.B.X && at.Y >= p.A.Y && at.Y <= p.B.Y;
            case PrimitiveKind.RoundedRectangle:
                return InRounded(p.A, p.B, p.Size, at);
            case PrimitiveKind.RoundedOutline:
                // Here Inner is the border's width in unit-box units, unlike a ring, where it is a
                // share of the radius.
                var inset = new Vector2(p.Inner);
                float outerRadius = RoundedRadius(p.A, p.B, p.Size);
                var (a, b) = (p.A + inset, p.B - inset);
                float side = MathF.Min(b.X - a.X, b.Y - a.Y);
                // Turns the inner radius back into a roundness, the inverse of RoundedRadius. A 1
                // x 1 box with Size 0.4 has radius 0.2; with Inner 0.05 the inner side is 0.9 and
                // the radius 0.15, so the roundness is 0.15 * 2 / 0.9 = 0.333.
                float innerRoundness = side <= 0f ? 0f : Math.Clamp((outerRadius - p.Inner) * 2f / side, 0f, 1f);
                // When the border is so wide that no hole is left (side at or below 0), the whole
                // outer shape is filled.
                return InRounded(p.A, p.B, p.Size, at) && !(side > 0f && InRounded(a, b, innerRoundness, at));
            case PrimitiveKind.Disc:
                return Vector2.DistanceSquared(at, p.A) <= p.Size * p.Size;
            case PrimitiveKind.Ring:
                float d = Vector2.Distance(at, p.A);
                // Size 0.4 with Inner 0.75 leaves a hole of radius 0.3.
                return d <= p.Size && d >= p.Size * p.Inner && InSweep(p.StartDegrees, p.EndDegrees, at - p.A);
            case PrimitiveKind.Polygon:
                return InConvex(p.Points, at);
            case PrimitiveKind.Line:
                var along = p.B - p.A;
                float length = along.Length();
                // A line without length has no direction to divide by, so it draws nothing.
                if (length <= 0f) return false;
                var dir = along / length;
                var rel = at - p.A;
                float t = Vector2.Dot(rel, dir);
                // With dir of length 1, the cross product is the distance from the line; t is the
                // position along it, and limiting t to the length gives flat ends.
                float off = MathF.Abs(rel.X * dir.Y - rel.Y * dir.X);
                return t >= 0f && t <= length && off <= p.Size / 2f;
            default:
                return false;
        }
    }

    /// <summary>The window library's corner radius: the roundness share of half the shorter side.</summary>
    private static float RoundedRadius(Vector2 a, Vector2 b, float roundness) =>
        Math.Clamp(roundness, 0f, 1f) * MathF.Min(b.X - a.X, b.Y - a.Y) / 2f;

    private static bool InRounded(Vector2 a, Vector2 b, float roundness, Vector2 at)
    {
        if (at.X < a.X || at.X > b.X || at.Y < a.Y || at.Y > b.Y) return false;
        float r = RoundedRadius(a, b, roundness);
        // The nearest point of the box shrunk by r: within r of it is inside. With a unit box and
        // r 0.2, the point (0.05, 0.05) is compared with (0.2, 0.2); 0.045 exceeds 0.04, so the
        // corner is cut. RoundedRadius keeps r within half the shorter side, so the clamp limits
        // do not cross.
        var nearest = Vector2.Clamp(at, a + new Vector2(r), b - new Vector2(r));
        return Vector2.DistanceSquared(at, nearest) <= r * r;
    }

    /// <summary>Degrees clockwise from 12 o'clock (y down), as ring steps give them.</summary>
    private static bool InSweep(float start, float end, Vector2 offset)
    {
        float sweep = end - start;
        if (MathF.Abs(sweep) >= 360f) return true;
        // Swapping the usual arguments puts 0 degrees straight up and 90 to the right.
        float angle = MathF.Atan2(offset.X, -offset.Y) * 180f / MathF.PI;
        // A backwards sweep covers the same arc from its other end: 90 to 0 becomes 90 degrees
        // starting at 0.
        if (sweep < 0f)
        {
            (start, sweep) = (end, -sweep);
        }
        // The remainder keeps the sign of its left side, so 360 is added and the remainder taken
        // again. From 350 to 370, an angle of 5 gives -345, then 15, which is within the sweep of
        // 20.
        float from = ((angle - start) % 360f + 360f) % 360f;
        return from <= sweep;
    }

    /// <summary>
    /// A point is inside when it lies on the same side of every edge, whichever way round the
    /// points run.
    /// </summary>
    private static bool InConvex(Vector2[] points, Vector2 at)
    {
        if (points.Length < 3) return false;
        int sign = 0;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            float cross = (b.X - a.X) * (at.Y - a.Y) - (b.Y - a.Y) * (at.X - a.X);
            // On the edge's own line, or between two equal points, there is no side to compare, so
            // the edge has no say.
            if (cross == 0f) continue;
            int s = cross > 0f ? 1 : -1;
            if (sign == 0) sign = s;
            else if (s != sign) return false;
        }
        return true;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
