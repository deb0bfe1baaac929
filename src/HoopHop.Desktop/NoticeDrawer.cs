using HoopHop.Platform.Hosting;
using HoopHop.Platform.Services;
using HoopHop.Platform.UI;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The platform's brief notice as a banner near the top of the window, over the screen that
/// welcomes it: a dark plate with the notice's title and, under it, its body, each cut to fit.
/// </summary>
internal sealed class NoticeDrawer(TextRenderer text)
{
    private const float Top = 96f, Margin = 16f, MaxWidth = 500f, Padding = 14f;
    private const float TitleSize = 28f, BodySize = 22f;

    private ScreenNotice? fitted;
    private float fittedWidth;
    private string title = "", body = "";

    /// <summary>Draws the frame's notice, if any, in UI units (the 2D camera already set).</summary>
    public void Draw(RenderFrame frame)
    {
        if (frame.Notice is not { } notice || frame.NoticeOpacity <= 0f) return;
        var viewport = frame.Viewport;
        float width = MathF.Min(MaxWidth, viewport.Width - 2 * Margin);
        if (width <= 2 * Padding) return;
        // Cut to fit once per notice and width, not every frame.
        if (!ReferenceEquals(notice, fitted) || width != fittedWidth)
        {
            fitted = notice;
            fittedWidth = width;
            title = text.Fit(notice.Title, TitleSize, width - 2 * Padding);
            body = notice.Body is { } b ? text.Fit(b, BodySize, width - 2 * Padding) : "";
        }
        float height = Padding * 2 + TitleSize + (body.Length > 0 ? BodySize + 6f : 0f);
        float x = (viewport.Width - width) / 2f;
        float a = frame.NoticeOpacity;
        Raylib.DrawRectangleRounded(new Rectangle(x, Top, width, height), 0.35f, 12, new Color(18, 28, 38, (int)(235 * a)));
        text.DrawLine(title, new Rectangle(x + Padding, Top + Padding, width - 2 * Padding, TitleSize), TitleSize,
            new Color(255, 255, 255, (int)(255 * a)));
        if (body.Length > 0)
            text.DrawLine(body, new Rectangle(x + Padding, Top + Padding + TitleSize + 6f, width - 2 * Padding, BodySize), BodySize,
                new Color(205, 215, 225, (int)(255 * a)));
    }
}
