using HoopHop.Platform.Core;

namespace HoopHop.Platform.Rendering;

/// <summary>
/// A line that reads on any background: its core on an edge of black or white. Against a background
/// of any luminance one of the two stands out at least 3:1: a light core (luminance 0.4 or more) on
/// black covers the backgrounds from black up to mid grey by the edge and the rest by the core, a
/// dark one (0.067 or less) on white the other way round. A colour between the two is lifted toward
/// white or deepened toward black, keeping its hue, whichever changes it less.
/// </summary>
public static class ReadableLine
{
    public const float LightCore = 0.4f, DarkCore = 0.067f;

    public static (Color Core, Color Edge) For(Color colour)
    {
        float l = colour.Luminance;
        if (l >= LightCore) return (colour, Color.Black.WithAlpha(colour.A));
        if (l <= DarkCore) return (colour, Color.White.WithAlpha(colour.A));
        var lifted = Toward(colour, Color.White, LightCore);
        var deepened = Toward(colour, Color.Black, DarkCore);
        return Distance(colour, lifted) <= Distance(colour, deepened)
            ? (lifted, Color.Black.WithAlpha(colour.A))
            : (deepened, Color.White.WithAlpha(colour.A));
    }

    /// <summary>The least mix of <paramref name="colour"/> toward <paramref name="end"/> that reaches the luminance (by halving).</summary>
    private static Color Toward(Color colour, Color end, float luminance)
    {
        bool up = end.Luminance > colour.Luminance;
        float low = 0f, high = 1f;
        for (int i = 0; i < 20; i++)
        {
            float mid = (low + high) / 2;
            float l = Mix(colour, end, mid).Luminance;
            if (up ? l >= luminance : l <= luminance) high = mid;
            else low = mid;
        }
        return Mix(colour, end, high);
    }

    private static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t) with { A = a.A };

    private static float Distance(Color a, Color b) =>
        MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}
