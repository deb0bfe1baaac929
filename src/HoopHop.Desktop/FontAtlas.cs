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

    private FontAtlas(GlyphInfo* glyphs, Rectangle* recs, int count, Image atlas, (int X, int Y)? discAt)
    {
        this.glyphs = glyphs;
        this.recs = recs;
        this.count = count;
        this.atlas = atlas;
        DiscAt = discAt;
    }

    /// <summary>Where the UI's disc (<see cref="DiscTexture"/>) is painted in the atlas, below the glyphs; null when it does not fit.</summary>
    public (int X, int Y)? DiscAt { get; }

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
        var discAt = AddDisc(&image);
        // Mipmaps made here rather than on the GPU keep the small texts smooth without costing
        // the main thread anything.
        Raylib.ImageMipmaps(&image);
        return new FontAtlas(glyphs, recs, codepoints.Length, image, discAt);
    }

    /// <summary>
    /// Grows the atlas by rows enough for the disc, one empty band of 64 rows away from the lowest
    /// glyph so no mipmap level the UI samples mixes the two, and paints it there.
    /// </summary>
    private static (int X, int Y)? AddDisc(Image* image)
    {
        if (image->Width < DiscTexture.Size || image->Format != PixelFormat.UncompressedGrayAlpha) return null;
        int top = image->Height + 64;
        Raylib.ImageResizeCanvas(image, image->Width, top + DiscTexture.Size, 0, 0, new Color(255, 255, 255, 0));
        DiscTexture.Paint(image, 0, top);
        return (0, top);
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

    /// <summary>Uploads the atlas (the window must be open) and hands over the font, which owns the glyph data and the texture from then on.</summary>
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

    /// <summary>Printable ASCII, Latin-1 and the few typographic signs a UI line may use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>(260);
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        return list.ToArray();
    }
}
