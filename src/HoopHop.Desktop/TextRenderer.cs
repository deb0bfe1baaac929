using System.Numerics;
using System.Text;
using HoopHop.Platform.Core;
using HoopHop.Platform.UI;
using HoopHop.Desktop.Text;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// UI texts in the game's TTF (one large, mipmapped atlas; see <see cref="FontAtlas"/>), or raylib's own font when
/// the file is missing. Characters are encoded into one reusable buffer, so drawing allocates nothing.
/// A text with a character the atlas lacks (a player's name in another script) draws through the
/// font chain instead (see <see cref="ChainText"/>).
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private readonly byte[] utf8 = new byte[UiText.MaxLength * 4 + 1];
    private readonly bool ownsFont;
    private readonly ChainText? chain;

    public TextRenderer(string? fontPath)
    {
        var atlas = fontPath is not null ? FontAtlas.Take(fontPath) : null;
        if (atlas is not null)
        {
            Font = atlas.Upload();
            ownsFont = Raylib.IsFontValid(Font);
            if (ownsFont) chain = new ChainText(fontPath!);
        }
        if (!ownsFont)
        {
            GameLog.Warn($"{GameLog.Name}: font not found or unreadable ({fontPath ?? "no path given"}): using raylib's default font");
            Font = Raylib.GetFontDefault();
        }
    }

    public Font Font { get; }

    public void Draw(UiText text, UiRect at, float fade = 1f)
    {
        var color = text.Color.WithAlpha(text.Color.A * fade);
        if (color.A <= 0f) return;
        var (x, y, w, h) = at;
        var box = new Rectangle(x, y, w, h);
        if (chain is { Unavailable: false } && NeedsChain(text.Chars))
            chain.Draw(text.Text, box, text.FontSize, text.Align, RenderSpace.Color(color));
        else
            DrawSpan(text.Chars, box, text.FontSize, text.Align, RenderSpace.Color(color));
    }

    /// <summary>A line of a sprite's text, centred in its box.</summary>
    public void DrawLine(string line, Rectangle box, float size, Raylib_cs.Color color)
    {
        if (chain is { Unavailable: false } && NeedsChain(line))
            chain.Draw(line, box, size, TextAlign.Center, color);
        else
            DrawSpan(line.AsSpan(0, Math.Min(line.Length, UiText.MaxLength)), box, size, TextAlign.Center, color);
    }

    private static bool NeedsChain(ReadOnlySpan<char> chars)
    {
        foreach (char c in chars)
            if (!FontAtlas.Covers(c)) return true;
        return false;
    }

    /// <summary><paramref name="line"/> as it fits in <paramref name="width"/> at <paramref name="size"/>: whole, or cut with an ellipsis.</summary>
    public string Fit(string line, float size, float width)
    {
        // A line of the chain is shaped whole: not cut, lest each cut be shaped too.
        if (chain is { Unavailable: false } && NeedsChain(line)) return line;
        if (Measure(line, size) <= width) return line;
        int keep = Math.Min(line.Length, UiText.MaxLength - 1);
        while (keep > 0 && Measure(string.Concat(line.AsSpan(0, keep), "\u2026"), size) > width) keep--;
        if (keep > 0 && char.IsHighSurrogate(line[keep - 1])) keep--;
        return string.Concat(line.AsSpan(0, keep).TrimEnd(), "\u2026");
    }

    private unsafe float Measure(string line, float size)
    {
        if (chain is { Unavailable: false } && NeedsChain(line)) return chain.Measure(line, size) ?? 0f;
        var chars = line.AsSpan(0, Math.Min(line.Length, UiText.MaxLength));
        int n = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(Font, (sbyte*)p, size, ownsFont ? 0f : size / 10f).X;
    }

    /// <summary>One line in the box, aligned across it and centred down it, through the reusable byte buffer.</summary>
    private unsafe void DrawSpan(ReadOnlySpan<char> chars, Rectangle box, float size, TextAlign align, Raylib_cs.Color color)
    {
        if (chars.IsEmpty || size <= 0f) return;
        int n = Encoding.UTF8.GetBytes(chars, utf8);
        utf8[n] = 0;
        float spacing = ownsFont ? 0f : size / 10f;
        fixed (byte* p = utf8)
        {
            var measured = Raylib.MeasureTextEx(Font, (sbyte*)p, size, spacing);
            float left = align switch
            {
                TextAlign.Left => box.X,
                TextAlign.Right => box.X + box.Width - measured.X,
                _ => box.X + (box.Width - measured.X) / 2f,
            };
            Raylib.DrawTextEx(Font, (sbyte*)p, new Vector2(left, box.Y + (box.Height - measured.Y) / 2f), size, spacing, color);
        }
    }

    public void Dispose()
    {
        chain?.Dispose();
        if (ownsFont) Raylib.UnloadFont(Font);
    }
}
