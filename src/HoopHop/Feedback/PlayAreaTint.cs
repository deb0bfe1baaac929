using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Progress;

namespace HoopHop.Feedback;

/// <summary>
/// Carries the colour theme onto the play area: whenever the theme draws, the floor takes a
/// muted shade of the theme's hue leaning toward the fog, so every theme reads as its own place.
/// </summary>
public sealed class PlayAreaTint : Component
{
    public RandomColor Theme { get; set; } = null!;
    public Material Floor { get; set; } = null!;
    private float appliedHue = -1f;
    private Color appliedFog;

    protected override void Update()
    {
        var fog = Scene.Render.FogColor;
        if (Theme.numb == appliedHue && fog == appliedFog) return;
        appliedHue = Theme.numb;
        appliedFog = fog;
        Floor.MainColor = FloorFor(Theme.numb, fog);
    }

    /// <summary>The floor's colour for a theme hue and fog colour.</summary>
    public static Color FloorFor(float hue, Color fog)
    {
        var shade = Color.FromHsv(hue, 0.45f, 0.62f);
        // A third of the way toward the fog, and never so dark or pale that the shadows vanish.
        var mixed = Color.Lerp(shade, fog, 0.3f);
        float luma = 0.2126f * mixed.R + 0.7152f * mixed.G + 0.0722f * mixed.B;
        float target = Math.Clamp(luma, 0.3f, 0.65f);
        float gain = luma > 1e-4f ? target / luma : 1f;
        return new Color(Math.Clamp(mixed.R * gain, 0f, 1f), Math.Clamp(mixed.G * gain, 0f, 1f), Math.Clamp(mixed.B * gain, 0f, 1f));
    }
}
