using System.Numerics;
using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.UI;

/// <summary>
/// How the UI under an object is placed in the window. Every element takes the nearest anchor on
/// its own object or above it; a screen without one is a centred column. The anchor is a point
/// given as fractions of the canvas and of the window (0,0 top left, 1,1 bottom right): an element
/// designed 48 units below the canvas's top edge and 85 left of its right edge, anchored top right,
/// stays 48 units below the window's top and 85 left of its right edge, whatever the window's shape.
/// <see cref="Fill"/> on an element's own object stretches it over the whole window (backdrops).
/// </summary>
public sealed class UiAnchor : Component
{
    public static readonly Vector2 TopLeft = new(0f, 0f);
    public static readonly Vector2 Top = new(0.5f, 0f);
    public static readonly Vector2 TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 1f);
    public static readonly Vector2 BottomRight = new(1f, 1f);

    public Vector2 Point { get; set; } = Centre;

    /// <summary>The element on this object covers the whole window; what hangs below it is placed by <see cref="Point"/>.</summary>
    public bool Fill { get; set; }

    /// <summary>The element's rectangle in the window, in UI units (y down).</summary>
    public static UiRect Place(UiElement element, in UiViewport viewport)
    {
        var point = Centre;
        for (var t = element.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiAnchor>() is not { } anchor) continue;
            if (anchor.Fill && t == element.Transform) return new UiRect(0f, 0f, viewport.Width, viewport.Height);
            point = anchor.Point;
            break;
        }
        var (x, y, w, h) = element.CanvasRect;
        var centre = viewport.Place(new Vector2(x + w / 2, y + h / 2), point);
        return new UiRect(centre.X - w / 2, centre.Y - h / 2, w, h);
    }
}
