using System.Numerics;

namespace HoopHop.Desktop;

/// <summary>
/// The portrait 540 x 960 canvas scaled uniformly into the window and centred, with bars on the
/// sides that do not fit. Window and canvas coordinates here both have y down.
/// </summary>
internal readonly record struct Letterbox(float OffsetX, float OffsetY, float Scale)
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;

    public float Width => CanvasWidth * Scale;
    public float Height => CanvasHeight * Scale;

    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        float w = Math.Max(windowWidth, 1), h = Math.Max(windowHeight, 1);
        float scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        return new Letterbox((w - CanvasWidth * scale) / 2f, (h - CanvasHeight * scale) / 2f, scale);
    }

    public Vector2 WindowToCanvas(Vector2 window) => new((window.X - OffsetX) / Scale, (window.Y - OffsetY) / Scale);

    public Vector2 CanvasToWindow(Vector2 canvas) => new(OffsetX + canvas.X * Scale, OffsetY + canvas.Y * Scale);

    /// <summary>The letterboxed area in whole window pixels: left, top, width, height.</summary>
    public (int X, int Y, int W, int H) PixelRect
    {
        get
        {
            int x = (int)MathF.Round(OffsetX), y = (int)MathF.Round(OffsetY);
            return (x, y, Math.Max(1, (int)MathF.Round(OffsetX + Width) - x), Math.Max(1, (int)MathF.Round(OffsetY + Height) - y));
        }
    }
}
