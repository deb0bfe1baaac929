namespace HoopHop.Platform;

/// <summary>Scene-wide look: fog and the light direction.</summary>
public sealed class RenderSettings
{
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.6f, 0.75f, 0.9f);
    /// <summary>Distance from the camera where fog starts and where it is complete.</summary>
    public float FogStart { get; set; } = 8f;
    public float FogEnd { get; set; } = 40f;

    internal void Reset()
    {
        FogEnabled = true;
    }
}
