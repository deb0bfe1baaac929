using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// A white disc with a smooth edge, mipmapped: the UI's whole discs and the corners of its rounded
/// rectangles are drawn as a few textured quads from it instead of fans of thin triangles, which a
/// software rasterizer pays for over each triangle's whole bounding box. It lives in the font's
/// atlas when there is one (see <see cref="FontAtlas"/>), so texts, discs and the window library's
/// shapes all draw from one texture and the UI goes out in one batch instead of one per change of
/// texture; otherwise in a texture of its own.
/// </summary>
internal sealed class DiscTexture : IDisposable
{
    public const int Size = 256;

    private readonly bool owned;
    private readonly float left, top;

    /// <summary>A texture of the disc alone.</summary>
    public DiscTexture()
    {
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(255, 255, 255, 0));
        unsafe { Paint(&image, 0, 0); }
        Raylib.ImageMipmaps(ref image);
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
        owned = true;
    }

    /// <summary>The disc painted into <paramref name="texture"/> with its top left corner at <paramref name="at"/>; the texture stays its owner's.</summary>
    public DiscTexture(Texture2D texture, (int X, int Y) at)
    {
        Texture = texture;
        (left, top) = at;
    }

    public Texture2D Texture { get; }

    /// <summary>The whole disc, in the texture's pixels.</summary>
    public Rectangle Whole => new(left, top, Size, Size);

    /// <summary>A square of the texture inside the disc, fully opaque: what flat parts are drawn from.</summary>
    public Rectangle Solid => new(left + Size / 2f - 8f, top + Size / 2f - 8f, 16f, 16f);

    /// <summary>A quarter of the disc: 0 top left, 1 top right, 2 bottom right, 3 bottom left.</summary>
    public Rectangle Quarter(int corner) => corner switch
    {
        0 => new Rectangle(left, top, Size / 2f, Size / 2f),
        1 => new Rectangle(left + Size / 2f, top, Size / 2f, Size / 2f),
        2 => new Rectangle(left + Size / 2f, top + Size / 2f, Size / 2f, Size / 2f),
        _ => new Rectangle(left, top + Size / 2f, Size / 2f, Size / 2f),
    };

    /// <summary>
    /// Paints the disc into a square of an RGBA or grey-and-alpha image: white everywhere, so
    /// filtering never darkens the edge; the alpha is the share of each pixel the disc covers.
    /// </summary>
    public static unsafe void Paint(Image* image, int x0, int y0)
    {
        int bytes = image->Format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedGrayAlpha => 2,
            _ => throw new ArgumentException($"a disc is not painted into {image->Format} pixels", nameof(image)),
        };
        var pixels = (byte*)image->Data;
        float radius = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                byte* pixel = pixels + ((y0 + y) * image->Width + x0 + x) * bytes;
                for (int c = 0; c < bytes - 1; c++) pixel[c] = 255;
                pixel[bytes - 1] = (byte)MathF.Round(cover * 255f);
            }
        }
    }

    public void Dispose()
    {
        if (owned) Raylib.UnloadTexture(Texture);
    }
}
