namespace HoopHop.Platform.Core;

/// <summary>A colour of four single-precision channels in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => new(R, G, B, a);

    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Standard HSV to RGB conversion; hue 0 and hue 1 are both red.</summary>
    public static Color FromHsv(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v);
        float hue = h * 6f;
        if (hue >= 6f || hue < 0f) hue -= 6f * MathF.Floor(hue / 6f);
        int sector = (int)MathF.Floor(hue);
        if (sector > 5) sector = 5;
        float f = hue - sector;
        float p = v * (1f - s);
        float q = v * (1f - s * f);
        float t = v * (1f - s * (1f - f));
        return sector switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>The relative luminance of the colour's opaque channels (sRGB), 0 for black to 1 for white.</summary>
    public float Luminance => 0.2126f * Linear(R) + 0.7152f * Linear(G) + 0.0722f * Linear(B);

    /// <summary>The contrast ratio of two opaque colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = a.Luminance, lb = b.Luminance;
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>This colour drawn over <paramref name="below"/> with its alpha; the result is opaque.</summary>
    public Color Over(Color below) => new(
        R * A + below.R * (1f - A), G * A + below.G * (1f - A), B * A + below.B * (1f - A), 1f);

    private static float Linear(float c)
    {
        c = Mathx.Clamp01(c);
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }
}
