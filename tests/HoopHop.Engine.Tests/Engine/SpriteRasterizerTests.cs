/*
 * Paints small sprites into RGBA byte arrays and judges them by single pixels, with no window
 * involved. The shape table pairs each one-step sprite with points that must be fully painted and
 * points that must stay empty. Further tests cover blending, soft edges and a round trip through
 * PngEncoder and PngImage. They share one canvas size, which both the painting and the pixel
 * lookup depend on.
 */
using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.UI;
using HoopHop.Testing;

namespace HoopHop.Tests.Engine;

/// <summary>Sprites painted without a window, and their PNG: what the window's icon and the desktop entry's are made of.</summary>
public class SpriteRasterizerTests
{
    private const int Size = 40;
    private static readonly Color Red = new(1f, 0f, 0f);

    /// <summary>
    /// Maps unit-box coordinates to a pixel by truncation, in rows of Size pixels with four bytes
    /// each: (0.5, 0.5) is column 20, row 20, so byte 3280. Coordinates must stay below 1, since x
    /// = 1 would land on the first pixel of the next row.
    /// </summary>
    private static (byte R, byte G, byte B, byte A) Pixel(byte[] rgba, float x, float y)
    {
        int i = ((int)(y * Size) * Size + (int)(x * Size)) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    // Each case: a sprite of one step, points (in the unit box) inside it and points outside it.
    public static TheoryData<string, Sprite, Vector2[], Vector2[]> Shapes => new()
    {
        { "disc", new SpriteBuilder("s").Disc(new(0.5f, 0.5f), 0.3f).Build(), [new(0.5f, 0.5f), new(0.72f, 0.5f)], [new(0.85f, 0.5f), new(0.1f, 0.1f)] },
        {
            "ring, the right half",
            new SpriteBuilder("s").Ring(new(0.5f, 0.5f), 0.4f, 0.5f, null, 0f, 180f).Build(),
            [new(0.8f, 0.5f), new(0.52f, 0.14f)], [new(0.5f, 0.5f), new(0.2f, 0.5f)]
        },
        {
            "rounded rectangle", new SpriteBuilder("s").RoundedRectangle(new(0.1f, 0.1f), new(0.9f, 0.9f), 1f).Build(),
            [new(0.5f, 0.5f), new(0.5f, 0.12f)], [new(0.12f, 0.12f), new(0.95f, 0.5f)]
        },
        {
            "rounded outline", new SpriteBuilder("s").RoundedOutline(new(0.1f, 0.1f), new(0.9f, 0.9f), 0.2f, 0.1f).Build(),
            [new(0.5f, 0.14f), new(0.86f, 0.5f)], [new(0.5f, 0.5f), new(0.02f, 0.5f)]
        },
        {
            "triangle, either way round", new SpriteBuilder("s").Polygon(null, new(0.1f, 0.9f), new(0.9f, 0.9f), new(0.5f, 0.1f)).Build(),
            [new(0.5f, 0.7f), new(0.5f, 0.2f)], [new(0.15f, 0.2f), new(0.85f, 0.2f)]
        },
        {
            "thick line", new SpriteBuilder("s").Line(new(0.1f, 0.5f), new(0.9f, 0.5f), 0.2f).Build(),
            [new(0.5f, 0.45f), new(0.12f, 0.55f)], [new(0.5f, 0.3f), new(0.05f, 0.5f)]
        },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Each_step_covers_its_shape_and_nothing_else(string shape, Sprite sprite, Vector2[] inside, Vector2[] outside)
    {
        var rgba = SpriteRasterizer.Paint(sprite, Size, Red);
        // Exact equality needs full coverage, so the inside points must keep clear of the softened
        // edge pixels.
        foreach (var p in inside) Assert.True(Pixel(rgba, p.X, p.Y) == (255, 0, 0, 255), $"{shape}: {p} is {Pixel(rgba, p.X, p.Y)}");
        // Only alpha counts here; the colour bytes of an unpainted pixel are left open.
        foreach (var p in outside) Assert.True(Pixel(rgba, p.X, p.Y).A == 0, $"{shape}: {p} is {Pixel(rgba, p.X, p.Y)}");
    }

    [Fact]
    public void Edges_are_smooth_steps_blend_in_order_and_a_step_of_its_own_colour_keeps_it()
    {
        var sprite = new SpriteBuilder("s")
            .Rectangle(Vector2.Zero, Vector2.One)
            .Disc(new(0.5f, 0.5f), 0.25f, new Color(0f, 0f, 1f, 0.5f))
            .Build();
        var rgba = SpriteRasterizer.Paint(sprite, Size, Red);
        Assert.Equal((255, 0, 0, 255), Pixel(rgba, 0.05f, 0.05f));
        // Half blue over red, fully opaque.
        var (r, g, b, a) = Pixel(rgba, 0.5f, 0.5f);
        // Half of 255 is 127.5, which must round up to 128 both for the blue laid on and for the
        // red that shows through.
        Assert.Equal(((byte)128, (byte)0, (byte)128, (byte)255), (r, g, b, a));

        var disc = SpriteRasterizer.Paint(new SpriteBuilder("s").Disc(new(0.5f, 0.5f), 0.3f).Build(), Size, Red);
        int edges = 0;
        // Starts at 3 to step through the alpha bytes alone; a value between 0 and 255 marks a
        // partly covered pixel.
        for (int i = 3; i < disc.Length; i += 4)
            if (disc[i] is > 0 and < 255) edges++;
        // The radius is 0.3 * 40 = 12 pixels, so the rim is about 75 pixels long. A hard edge
        // would count none, a wide blur far more than 200.
        Assert.InRange(edges, 40, 200);
    }

    [Fact]
    public void The_png_reads_back_as_the_pixels_it_was_made_from()
    {
        // A translucent colour with three different channels would expose swapped channels or
        // alpha multiplied into the colour.
        var rgba = SpriteRasterizer.Paint(new SpriteBuilder("s").Disc(new(0.3f, 0.6f), 0.25f, new Color(0.2f, 0.8f, 0.4f, 0.7f)).Build(), Size, Color.White);
        var png = PngImage.Decode(PngEncoder.Encode(Size, Size, rgba));

        Assert.Equal((Size, Size), (png.Width, png.Height));
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                // The indexer yields only the three colour channels, so alpha needs its own
                // comparison.
                Assert.Equal((rgba[i], rgba[i + 1], rgba[i + 2]), png[x, y]);
                Assert.Equal(rgba[i + 3], png.Alpha(x, y));
            }
        // The buffer holds 40 * 40 * 4 = 6400 bytes while 41 rows need 6560, and the encoder must
        // refuse the mismatch.
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(Size, Size + 1, rgba));
    }
}
