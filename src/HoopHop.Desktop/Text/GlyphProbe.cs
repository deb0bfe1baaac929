using Raylib_cs;

namespace HoopHop.Desktop.Text;

/// <summary>What the rasteriser makes of some characters of a font file: for each, whether it found the glyph and it has ink.</summary>
internal static unsafe class GlyphProbe
{
    public static bool[] Inked(byte[] font, int[] codepoints, int size)
    {
        GlyphInfo* glyphs;
        fixed (byte* bytes = font)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, font.Length, size, points, codepoints.Length, FontType.Default);
        var inked = new bool[codepoints.Length];
        if (glyphs is null) return inked;
        for (int i = 0; i < codepoints.Length; i++)
        {
            var image = glyphs[i].Image;
            inked[i] = glyphs[i].Value == codepoints[i] && image.Data is not null && image.Width > 0 && image.Height > 0
                && new ReadOnlySpan<byte>(image.Data, image.Width * image.Height).IndexOfAnyExcept((byte)0) >= 0;
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
        return inked;
    }
}
