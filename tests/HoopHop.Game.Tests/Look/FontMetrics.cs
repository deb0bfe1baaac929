using System.Buffers.Binary;
using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Tests.Look;

/// <summary>
/// The advance widths of the game's own font, read from the TTF it ships, so a test knows how wide
/// a text is drawn: one line, the font's size tall, set in its box as the window's text drawer sets it.
/// </summary>
internal sealed class FontMetrics
{
    private readonly Dictionary<int, ushort> glyphOf = new();
    private readonly ushort[] advances;
    private readonly float unitsPerEm;

    public static FontMetrics Game { get; } = new(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "Roboto-Bold.ttf"));

    private FontMetrics(string path)
    {
        var data = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        var offsets = new Dictionary<string, int>();
        for (int i = 0; i < tables; i++)
        {
            int at = 12 + i * 16;
            offsets[System.Text.Encoding.ASCII.GetString(data, at, 4)] = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at + 8));
        }
        unitsPerEm = U16(data, offsets["head"] + 18);
        int metrics = U16(data, offsets["hhea"] + 34);
        advances = new ushort[metrics];
        for (int i = 0; i < metrics; i++) advances[i] = U16(data, offsets["hmtx"] + i * 4);
        ReadCharacterMap(data, offsets["cmap"]);
    }

    /// <summary>How wide the characters are drawn at this font size.</summary>
    public float Width(ReadOnlySpan<char> text, float size)
    {
        float units = 0;
        foreach (var c in text)
        {
            int glyph = glyphOf.GetValueOrDefault(c);
            units += advances[Math.Min(glyph, advances.Length - 1)];
        }
        return units * size / unitsPerEm;
    }

    /// <summary>Where a text's line is drawn: aligned across its box, centred down it, the font's size tall.</summary>
    public UiRect Ink(UiText text, UiRect box)
    {
        float w = Width(text.Chars, text.FontSize), h = text.FontSize;
        float x = text.Align switch
        {
            TextAlign.Left => box.X,
            TextAlign.Right => box.Right - w,
            _ => box.X + (box.W - w) / 2,
        };
        return new UiRect(x, box.Y + (box.H - h) / 2, w, h);
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

    /// <summary>The Unicode BMP subtable (format 4) of the character map.</summary>
    private void ReadCharacterMap(byte[] data, int cmap)
    {
        int count = U16(data, cmap + 2);
        for (int i = 0; i < count; i++)
        {
            int platform = U16(data, cmap + 4 + i * 8), encoding = U16(data, cmap + 6 + i * 8);
            int sub = cmap + BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(cmap + 8 + i * 8));
            if (U16(data, sub) != 4 || !(platform == 3 && encoding == 1 || platform == 0)) continue;
            int segments = U16(data, sub + 6) / 2;
            int ends = sub + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
            for (int s = 0; s < segments; s++)
            {
                int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
                short delta = (short)U16(data, deltas + s * 2);
                int range = U16(data, ranges + s * 2);
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = range == 0
                        ? (c + delta) & 0xFFFF
                        : U16(data, ranges + s * 2 + range + (c - start) * 2) is var g && g != 0 ? (g + delta) & 0xFFFF : 0;
                    glyphOf[c] = (ushort)glyph;
                }
            }
            return;
        }
    }
}
