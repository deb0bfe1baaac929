using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// A white disc with a smooth edge, mipmapped: the UI's whole discs and the corners of its rounded
/// rectangles are drawn as a few textured quads from it instead of fans of thin triangles, which a
/// software rasterizer pays for over each triangle's whole bounding box. The window library's own
/// shapes draw from its solid middle too, so discs and shapes share one batch.
/// </summary>
internal sealed class DiscTexture : IDisposable
{
    public const int Size = 256;

    public DiscTexture()
    {
        var image = MipmappedImage();
        Texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(Texture, TextureFilter.Trilinear);
    }

    public Texture2D Texture { get; }

    /// <summary>The whole disc, in the texture's pixels.</summary>
    public static Rectangle Whole => new(0, 0, Size, Size);

    /// <summary>A square of the texture inside the disc, fully opaque: what flat parts are drawn from.</summary>
    public static Rectangle Solid => new(Size / 2f - 8f, Size / 2f - 8f, 16f, 16f);

    /// <summary>A quarter of the disc: 0 top left, 1 top right, 2 bottom right, 3 bottom left.</summary>
    public static Rectangle Quarter(int corner) => corner switch
    {
        0 => new Rectangle(0, 0, Size / 2f, Size / 2f),
        1 => new Rectangle(Size / 2f, 0, Size / 2f, Size / 2f),
        2 => new Rectangle(Size / 2f, Size / 2f, Size / 2f, Size / 2f),
        _ => new Rectangle(0, Size / 2f, Size / 2f, Size / 2f),
    };

    private static unsafe Image MipmappedImage()
    {
        var image = Raylib.GenImageColor(Size, Size, new Raylib_cs.Color(255, 255, 255, 0));
        Paint(image);
        Raylib.ImageMipmaps(&image);
        return image;
    }

    /// <summary>White everywhere, so filtering never darkens the edge; the alpha is the share of each pixel the disc covers.</summary>
    private static unsafe void Paint(Image image)
    {
        var pixels = (byte*)image.Data;
        float radius = Size / 2f;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                float dx = x + 0.5f - radius, dy = y + 0.5f - radius;
                float cover = Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
                pixels[(y * Size + x) * 4 + 3] = (byte)MathF.Round(cover * 255f);
            }
        }
    }

    public void Dispose() => Raylib.UnloadTexture(Texture);
}
