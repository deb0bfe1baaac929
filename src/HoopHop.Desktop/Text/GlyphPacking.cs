using Raylib_cs;

namespace HoopHop.Desktop.Text;

/// <summary>
/// Packs rasterised glyphs into one atlas image in shelves as tall as their tallest glyph, so a
/// glyph that reaches past the line (stacked accents, Thai and Devanagari marks) never runs into
/// its neighbours, as a fixed row height would let it.
/// </summary>
internal static unsafe class GlyphPacking
{
    public const int Width = 1024;

    /// <summary>White pixels whose alpha is each glyph's coverage; <paramref name="recs"/> (raylib's memory) says where each glyph lies.</summary>
    public static Image Pack(GlyphInfo* glyphs, int count, int padding, out Rectangle* recs)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => glyphs[b].Image.Height.CompareTo(glyphs[a].Image.Height));

        recs = (Rectangle*)Raylib.MemAlloc((uint)(sizeof(Rectangle) * Math.Max(1, count)));
        int x = padding, y = padding, shelf = 0;
        foreach (int i in order)
        {
            var image = glyphs[i].Image;
            int w = Math.Min(image.Width, Width - 2 * padding), h = image.Height;
            if (x + w + padding > Width)
            {
                x = padding;
                y += shelf + 2 * padding;
                shelf = 0;
            }
            recs[i] = new Rectangle(x, y, w, h);
            x += w + 2 * padding;
            shelf = Math.Max(shelf, h);
        }
        int height = 64;
        while (height < y + shelf + padding) height *= 2;

        var pixels = (byte*)Raylib.MemAlloc((uint)(Width * height * 2));
        new Span<byte>(pixels, Width * height * 2).Clear();
        for (int i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            var source = (byte*)image.Data;
            if (source is null) continue;
            var r = recs[i];
            for (int row = 0; row < (int)r.Height; row++)
            {
                byte* to = pixels + (((int)r.Y + row) * Width + (int)r.X) * 2;
                byte* from = source + row * image.Width;
                for (int col = 0; col < (int)r.Width; col++)
                {
                    to[col * 2] = 255;
                    to[col * 2 + 1] = from[col];
                }
            }
        }
        return new Image { Data = pixels, Width = Width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
    }
}
