using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The UI canvas over the 3D view: images and texts screen by screen in drawing order, in canvas
/// coordinates (540 x 960, y down) mapped onto the letterboxed area by a 2D camera.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private static readonly Sprite Plain = new SpriteBuilder("plain", stretch: true).Rectangle(Vector2.Zero, Vector2.One).Build();

    private readonly TextRenderer text;
    private readonly SpriteDrawer sprites;

    public UiDrawer(string? fontPath)
    {
        text = new TextRenderer(fontPath);
        sprites = new SpriteDrawer(text);
    }

    public void Draw(RenderFrame frame, in Letterbox box)
    {
        var elements = frame.Ui;
        var camera = new Camera2D { Offset = new Vector2(box.OffsetX, box.OffsetY), Target = Vector2.Zero, Rotation = 0f, Zoom = box.Scale };
        Raylib.BeginMode2D(camera);
        for (int i = 0; i < elements.Count; i++)
        {
            switch (elements[i])
            {
                case UiImage image:
                    DrawImage(image, box);
                    break;
                case UiText t:
                    text.Draw(t);
                    break;
            }
        }
        DrawFocus(frame);
        Raylib.EndMode2D();
    }

    /// <summary>The game's focus frame around the button the keys are on, over everything else.</summary>
    private void DrawFocus(RenderFrame frame)
    {
        if (frame.FocusedButton is not { } button || frame.FocusRing is not { } ring) return;
        var (x, y, w, h) = button.CanvasRect;
        float m = frame.FocusRingMargin;
        sprites.Draw(ring, new Rectangle(x - m, y - m, w + 2 * m, h + 2 * m), frame.FocusRingColor);
    }

    private void DrawImage(UiImage image, in Letterbox box)
    {
        if (image.Color.A <= 0f) return;
        var (x, y, w, h) = image.CanvasRect;
        if (w <= 0f || h <= 0f) return;
        var rect = new Rectangle(x, y, w, h);
        var sprite = image.Sprite ?? Plain;
        float fill = image.FillAmount;

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal when fill < 1f:
                if (fill <= 0f) return;
                ClipTo(box, x, y, w * fill, h);
                sprites.Draw(sprite, rect, image.Color);
                ClipTo(box, 0f, 0f, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
                break;
            case FillMethod.Radial360 when fill < 1f:
                sprites.Draw(sprite, rect, image.Color, fill, image.FillClockwise);
                break;
            default:
                sprites.Draw(sprite, rect, image.Color);
                break;
        }
    }

    /// <summary>Restricts drawing to a canvas rectangle, never beyond the letterboxed area.</summary>
    private static void ClipTo(in Letterbox box, float x, float y, float w, float h)
    {
        var a = box.CanvasToWindow(new Vector2(MathF.Max(x, 0f), MathF.Max(y, 0f)));
        var b = box.CanvasToWindow(new Vector2(MathF.Min(x + w, Letterbox.CanvasWidth), MathF.Min(y + h, Letterbox.CanvasHeight)));
        int left = (int)MathF.Round(a.X), top = (int)MathF.Round(a.Y);
        Raylib.BeginScissorMode(left, top, Math.Max(0, (int)MathF.Round(b.X) - left), Math.Max(0, (int)MathF.Round(b.Y) - top));
    }

    public void Dispose() => text.Dispose();
}
