using System.Numerics;
using HoopHop.Platform.Input;

namespace HoopHop.Platform.UI;

/// <summary>
/// Where the UI goes in a window of a given size. Screens are designed on the portrait 540 x 960
/// canvas; the window is measured in UI units, its pixels divided by <see cref="Scale"/>, so a
/// design that fits the canvas fits the window. The scale is the one that fits the canvas into the
/// window, kept between a floor (text stays readable in a small window) and a ceiling (a large
/// window does not balloon the UI). Each element is placed by its anchor: the same point of the
/// canvas and of the window coincide, and the element keeps its distance from it (see <see cref="UiAnchor"/>).
/// </summary>
public readonly record struct UiViewport
{
    /// <summary>
    /// The smallest scale, that of a 320 x 480 window: a text of 22 units, the smallest the game
    /// draws, is 11 pixels there. A smaller window keeps this scale.
    /// </summary>
    public const float MinScale = 0.5f;

    /// <summary>The largest scale: the 960-unit design is 1200 pixels tall at most.</summary>
    public const float MaxScale = 1.25f;

    /// <summary>
    /// The smallest window the UI lays out whole, the canvas at the floor scale: 270 pixels wide,
    /// 480 tall. Below it the design would have to squeeze (its texts, buttons and rows would run
    /// into one another), so the desktop window does not go smaller.
    /// </summary>
    public const int MinWindowWidth = (int)(Canvas.Width * MinScale);

    /// <inheritdoc cref="MinWindowWidth"/>
    public const int MinWindowHeight = (int)(Canvas.Height * MinScale);

    /// <summary>A window size as the desktop window takes it: never below <see cref="MinWindowWidth"/> x <see cref="MinWindowHeight"/>.</summary>
    public static (int Width, int Height) AllowedWindow(int width, int height) =>
        (Math.Max(MinWindowWidth, width), Math.Max(MinWindowHeight, height));

    private UiViewport(int pixelWidth, int pixelHeight, float scale)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        Scale = scale;
    }

    /// <summary>The window of the portrait reference size: one UI unit is one pixel.</summary>
    public static UiViewport Reference { get; } = For((int)Canvas.Width, (int)Canvas.Height);

    public int PixelWidth { get; }
    public int PixelHeight { get; }

    /// <summary>Window pixels per UI unit.</summary>
    public float Scale { get; }

    /// <summary>The window's width in UI units.</summary>
    public float Width => PixelWidth / Scale;

    /// <summary>The window's height in UI units.</summary>
    public float Height => PixelHeight / Scale;

    public Vector2 Size => new(Width, Height);

    public static UiViewport For(int pixelWidth, int pixelHeight)
    {
        int w = Math.Max(pixelWidth, 1), h = Math.Max(pixelHeight, 1);
        float fit = MathF.Min(w / Canvas.Width, h / Canvas.Height);
        return new UiViewport(w, h, Math.Clamp(fit, MinScale, MaxScale));
    }

    /// <summary>
    /// A design point placed by an anchor (fractions of the canvas and of the window, 0,0 top left).
    /// Where the window is smaller than the canvas in UI units (only below the floor), distances from
    /// the anchor shrink in proportion while sizes stay, so most of the design still shows and its text stays readable.
    /// </summary>
    public Vector2 Place(Vector2 designPoint, Vector2 anchor)
    {
        var size = Size;
        var squeeze = new Vector2(MathF.Min(1f, size.X / Canvas.Width), MathF.Min(1f, size.Y / Canvas.Height));
        var canvasAnchor = anchor * new Vector2(Canvas.Width, Canvas.Height);
        return anchor * size + (designPoint - canvasAnchor) * squeeze;
    }

    /// <summary>A pointer position (UI units, y up from the window's bottom) as a screen point (y down from its top).</summary>
    public Vector2 ToScreen(Vector2 pointerPosition) => new(pointerPosition.X, Height - pointerPosition.Y);

    /// <summary>A screen point (UI units, y down) as a pointer position (y up).</summary>
    public Vector2 ToPointer(Vector2 screen) => new(screen.X, Height - screen.Y);

    /// <summary>A window pixel (y down) as a pointer position in UI units (y up).</summary>
    public Vector2 PixelToPointer(Vector2 pixel) => ToPointer(pixel / Scale);
}

/// <summary>A rectangle in UI units: left, top, width, height (y down).</summary>
public readonly record struct UiRect(float X, float Y, float W, float H)
{
    public float Right => X + W;
    public float Bottom => Y + H;
    public Vector2 Centre => new(X + W / 2, Y + H / 2);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= Right && point.Y >= Y && point.Y <= Bottom;

    public bool Overlaps(UiRect other) => X < other.Right && other.X < Right && Y < other.Bottom && other.Y < Bottom;

    /// <summary>Whether <paramref name="other"/> lies wholly inside this one.</summary>
    public bool Holds(UiRect other) => other.X >= X && other.Right <= Right && other.Y >= Y && other.Bottom <= Bottom;
}
