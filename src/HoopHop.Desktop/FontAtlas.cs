using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// The UI font's glyphs rasterised and packed into a mipmapped atlas image. Building one needs no
/// window, so the host starts it on a worker before the window opens; only the upload to the GPU
/// waits for the window.
/// </summary>
internal sealed unsafe class FontAtlas
{
    public const int LoadSize = 96;
    private const int GlyphPadding = 4;

    private static readonly object Gate = new();
    private static Task<FontAtlas?>? preparing;
    private static string? preparingPath;

    private readonly GlyphInfo* glyphs;
    private readonly Rectangle* recs;
    private readonly int count;
    private Image atlas;

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
    }

    /// <summary>Starts building the atlas of this font file on a worker.</summary>
    public static void StartPreparing(string? fontPath)
    {
        if (fontPath is null) return;
        lock (Gate)
        {
            preparingPath = fontPath;
            preparing = Task.Run(() => Build(fontPath));
        }
    }

    /// <summary>The atlas started for this file, waited for; built here when none was started. Null when the file cannot be read.</summary>
    public static FontAtlas? Take(string fontPath)
    {
        Task<FontAtlas?>? started = null;
        lock (Gate)
        {
            if (preparingPath == fontPath) { started = preparing; preparing = null; preparingPath = null; }
        }
        return started is not null ? started.GetAwaiter().GetResult() : Build(fontPath);
    }

    private static FontAtlas? Build(string fontPath)
    {
        byte[] data;
        try { data = File.ReadAllBytes(fontPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = Codepoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, points, codepoints.Length, FontType.Default);
        if (glyphs is null) return null;
        Rectangle* recs = null;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, LoadSize, GlyphPadding, 0);
        CropToGlyphs(&image, recs, codepoints.Length);
        // Mipmaps made here rather than on the GPU keep the small texts smooth without costing
        // the main thread anything.
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(glyphs, recs, codepoints.Length, image);
    }

    /// <summary>
    /// raylib sizes the atlas by a generous guess and fills it from the top, leaving about half
    /// of it empty: cut below the lowest glyph (to a multiple of 64 rows, so the first mipmap levels
    /// still halve exactly), and the upload, which the first frame waits for, shrinks with it.
    /// </summary>
    private static void CropToGlyphs(Image* image, Rectangle* recs, int count)
    {
        float bottom = 0;
        for (int i = 0; i < count; i++) bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        int height = Math.Min(image->Height, ((int)MathF.Ceiling(bottom) + GlyphPadding + 63) / 64 * 64);
        if (height < image->Height) Raylib.ImageCrop(image, new Rectangle(0, 0, image->Width, height));
    }

    /// <summary>Uploads the atlas (the window must be open) and hands over the font, which owns the glyph data from then on.</summary>
    public Font Upload()
    {
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        atlas = default;
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = LoadSize,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private static readonly int[] Signs = [0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC];

    /// <summary>Whether the atlas has this character; a text with one it lacks draws through the font chain.</summary>
    public static bool Covers(char c) => c is (>= ' ' and < (char)127) or (>= (char)160 and < (char)256) || Array.IndexOf(Signs, (int)c) >= 0;

    /// <summary>Printable ASCII, Latin-1 and the few typographic signs a UI line may use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(Signs);
        return list.ToArray();
    }
}
