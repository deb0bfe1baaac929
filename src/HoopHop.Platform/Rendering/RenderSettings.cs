using HoopHop.Platform.Core;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Rendering;

/// <summary>Scene-wide look: fog, and how the key focus is marked on the UI.</summary>
public sealed class RenderSettings
{
    /// <summary>Drawn around the button that has the key focus, stretched over its rectangle grown by <see cref="FocusRingMargin"/>.</summary>
    public Sprite? FocusRing { get; set; }
    public Color FocusRingColor { get; set; } = Color.White;
    /// <summary>Canvas pixels the ring stands out from the button on every side.</summary>
    public float FocusRingMargin { get; set; } = 8f;

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.6f, 0.75f, 0.9f);
    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 8f;
    public float FogEnd { get; set; } = 40f;

    internal void Reset()
    {
        FogEnabled = true;
        FocusRing = null;
    }
}
