using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Interface;

/// <summary>
/// Keeps a shape whose colour the theme draws visible on its backing: the backing turns dark or light,
/// whichever leaves the shape the more contrast over the brightest and the darkest of what may lie
/// behind both (the level bar on its track: a yellow bar on a dark track, a blue one on a light track).
/// </summary>
public sealed class ReadableBacking : Component
{
    public UiImage Shape { get; set; } = null!;
    public UiImage Backing { get; set; } = null!;
    public Color Dark { get; set; }
    public Color Light { get; set; }
    private Color seen = new(-1f, -1f, -1f, -1f);

    protected override void Update()
    {
        var shape = Shape.Color;
        if (shape == seen) return;
        seen = shape;
        Backing.Color = WorstContrast(shape, Dark) >= WorstContrast(shape, Light) ? Dark : Light;
    }

    /// <summary>The lowest contrast of an opaque shape on a see-through backing, over white and over black.</summary>
    public static float WorstContrast(Color shape, Color backing) =>
        MathF.Min(Color.Contrast(shape, backing.Over(Color.White)), Color.Contrast(shape, backing.Over(Color.Black)));
}
