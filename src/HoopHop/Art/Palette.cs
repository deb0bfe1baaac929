using HoopHop.Platform.Core;
namespace HoopHop.Art;

/// <summary>The fixed colours of the game; the theme draws the rest at every scene start.</summary>
internal static class Palette
{
    public static readonly Color Ball = new(0.96f, 0.45f, 0.12f);
    public static readonly Color BallSeam = new(0.25f, 0.1f, 0.05f);
    public static readonly Color Rim = new(0.93f, 0.26f, 0.2f);
    public static readonly Color Net = new(1f, 1f, 1f);
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.32f);
    public static readonly Color Board = new(0.97f, 0.97f, 0.99f);
    public static readonly Color BoardMark = new(0.93f, 0.26f, 0.2f);
    public static readonly Color Post = new(0.32f, 0.34f, 0.4f);
    public static readonly Color Floor = new(0.42f, 0.62f, 0.5f);
    public static readonly Color StartPad = new(0.95f, 0.85f, 0.3f);
    public static readonly Color Marker = new(1f, 1f, 1f);
    public static readonly Color MarkerEdge = new(0.02f, 0.02f, 0.04f);
    public static readonly Color AimLine = new(1f, 1f, 1f);
    /// <summary>The last throw's path beside the aim: a pale blue, fainter than the white preview.</summary>
    public static readonly Color LastThrowPath = new(0.55f, 0.8f, 1f, 0.45f);
    public static readonly Color Crystal = new(0.35f, 0.85f, 1f);
    public static readonly Color Axe = new(0.6f, 0.62f, 0.68f);
    public static readonly Color AxeEdge = new(0.9f, 0.92f, 0.95f);
    public static readonly Color AxeHandle = new(0.62f, 0.4f, 0.2f);
    public static readonly Color AxeGrip = new(0.22f, 0.12f, 0.08f);
    public static readonly Color Banana = new(1f, 0.87f, 0.2f);
    public static readonly Color BananaStem = new(0.35f, 0.25f, 0.1f);
    public static readonly Color Wine = new(0.16f, 0.32f, 0.14f);
    public static readonly Color WineLabel = new(0.95f, 0.9f, 0.78f);
    public static readonly Color Scenery = new(0.5f, 0.55f, 0.75f);

    public static readonly Color Overlay = new(0.05f, 0.06f, 0.1f, 0.72f);
    public static readonly Color Panel = new(1f, 1f, 1f, 0.12f);
    /// <summary>
    /// Behind every text and picture that stands over the 3D view: dark enough that white text reads
    /// at 4.5:1 over the brightest sky, floor or theme (10:1 over white), and the orange ball at 3:1.
    /// </summary>
    public static readonly Color HudBack = new(0.03f, 0.04f, 0.08f, 0.78f);
    /// <summary>The light plate a dark theme colour stands on instead (the level bar's track on a dark hue).</summary>
    public static readonly Color LightBack = new(1f, 1f, 1f, 0.95f);
    public static readonly Color Text = new(1f, 1f, 1f);
    public static readonly Color TextShade = new(0.1f, 0.1f, 0.15f, 0.55f);
    public static readonly Color Button = new(1f, 0.78f, 0.2f);
    public static readonly Color ButtonText = new(0.2f, 0.12f, 0.05f);
    public static readonly Color Focus = new(1f, 1f, 1f, 0.95f);
    public static readonly Color Coin = new(1f, 0.8f, 0.15f);
    public static readonly Color Ring = new(1f, 0.8f, 0.2f);
    public static readonly Color RingBack = new(1f, 1f, 1f, 0.15f);
    public static readonly Color Trail = new(1f, 0.9f, 0.55f, 0.9f);
    public static readonly Color TrailEnd = new(1f, 0.5f, 0.2f, 0f);
}
