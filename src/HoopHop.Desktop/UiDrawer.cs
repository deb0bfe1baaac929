/*
 * Draws one frame's UI in a single pass: Draw opens the camera, walks the elements in list order
 * so later ones cover earlier ones, then adds the focus ring and the notice on top. Images go
 * through the shared sprite drawer and texts through the text renderer, which the sprite and
 * notice drawers also hold. Sprite drawing belongs between Begin and End, inside the camera's
 * mode.
 */
using System.Numerics;
using HoopHop.Platform.Hosting;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The UI over the 3D view: images and texts screen by screen in drawing order, each where the
/// frame laid it out (UI units, y down), scaled into window pixels by a 2D camera.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private static readonly Sprite Plain = new SpriteBuilder("plain", stretch: true).Rectangle(Vector2.Zero, Vector2.One).Build();

    private readonly TextRenderer text;
    private readonly SpriteDrawer sprites;
    private readonly NoticeDrawer notice;

    public UiDrawer(string? fontPath)
    {
        text = new TextRenderer(fontPath);
        sprites = new SpriteDrawer(text);
        notice = new NoticeDrawer(text);
    }

    public void Draw(RenderFrame frame)
    {
        var elements = frame.Ui;
        var rects = frame.UiRects;
        var alphas = frame.UiAlphas;
        var viewport = frame.Viewport;
        var camera = new Camera2D { Offset = Vector2.Zero, Target = Vector2.Zero, Rotation = 0f, Zoom = viewport.Scale };
        Raylib.BeginMode2D(camera);
        sprites.Begin(viewport.Scale);
        // The three lists run in parallel: index i gives an element, its rectangle and its fade.
        // Elements of other types are passed over.
        for (int i = 0; i < elements.Count; i++)
        {
            switch (elements[i])
            {
                case UiImage image:
                    DrawImage(image, rects[i], alphas[i], viewport);
                    break;
                case UiText t:
                    text.Draw(t, rects[i], alphas[i]);
                    break;
            }
        }
        DrawFocus(frame);
        SpriteDrawer.End();
        notice.Draw(frame);
        Raylib.EndMode2D();
    }

    /// <summary>The game's focus frame around the button the keys are on, over everything else.</summary>
    private void DrawFocus(RenderFrame frame)
    {
        if (frame.FocusedButton is null || frame.FocusRing is not { } ring) return;
        var (x, y, w, h) = frame.FocusedRect;
        float m = frame.FocusRingMargin;
        // The ring grows by the margin on each side: with a margin of 4, a 100 by 40 button gets a
        // 108 by 48 ring.
        sprites.Draw(ring, new Rectangle(x - m, y - m, w + 2 * m, h + 2 * m), frame.FocusRingColor);
    }

    private void DrawImage(UiImage image, UiRect at, float fade, in UiViewport viewport)
    {
        var color = image.Color.WithAlpha(image.Color.A * fade);
        if (color.A <= 0f) return;
        var (x, y, w, h) = at;
        if (w <= 0f || h <= 0f) return;
        var rect = new Rectangle(x, y, w, h);
        var sprite = image.Sprite ?? Plain;
        float fill = image.FillAmount;

        switch (image.FillMethod)
        {
            case FillMethod.Horizontal when fill < 1f:
                // Leaves before the scissor opens, so each ClipTo is matched by EndScissorMode.
                if (fill <= 0f) return;
                ClipTo(viewport, x, y, w * fill, h);
                // The sprite keeps its full rectangle and is only cut off, not squeezed: at fill
                // 0.25 a 200-wide bar shows its left 50 units.
                sprites.Draw(sprite, rect, color);
                Raylib.EndScissorMode();
                break;
            case FillMethod.Radial360 when fill < 1f:
                sprites.Draw(sprite, rect, color, fill, image.FillClockwise);
                break;
            default:
                sprites.Draw(sprite, rect, color);
                break;
        }
    }

    /// <summary>Restricts drawing to a rectangle in UI units, never beyond the window.</summary>
    private static void ClipTo(in UiViewport viewport, float x, float y, float w, float h)
    {
        // The scissor takes window pixels and ignores the camera, so the scale is applied here. At
        // scale 1.5, x = -10 and w = 50 give left 0 and right 60.
        float s = viewport.Scale;
        int left = (int)MathF.Round(MathF.Max(x, 0f) * s), top = (int)MathF.Round(MathF.Max(y, 0f) * s);
        int right = (int)MathF.Round(MathF.Min(x + w, viewport.Width) * s), bottom = (int)MathF.Round(MathF.Min(y + h, viewport.Height) * s);
        Raylib.BeginScissorMode(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    public void Dispose()
    {
        sprites.Dispose();
        text.Dispose();
    }
}
