using System.Numerics;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.UI;

namespace HoopHop.Art;

/// <summary>
/// The game's icon, drawn like the rest of its art: the ball dropping into a hoop on a deep blue
/// tile. The window wears it, and the Linux desktop entry gets it as a PNG.
/// </summary>
public static class GameIcon
{
    /// <summary>The size the window is given: window managers scale it for the title bar and the task list.</summary>
    public const int WindowSize = 64;
    /// <summary>The size written beside a desktop entry.</summary>
    public const int DesktopSize = 256;

    private static readonly Color Tile = new(0.12f, 0.22f, 0.42f);
    private static readonly Color NetColor = new(1f, 1f, 1f, 0.85f);

    internal static readonly Sprite Picture = Build();

    /// <summary>The icon as a PNG file's bytes, <paramref name="size"/> pixels square.</summary>
    public static byte[] Png(int size) => PngEncoder.Encode(size, size, SpriteRasterizer.Paint(Picture, size, Color.White));

    private static Sprite Build()
    {
        var icon = new SpriteBuilder("game icon")
            .RoundedRectangle(new(0.04f, 0.04f), new(0.96f, 0.96f), 0.4f, Tile);
        // The net under the rim, narrowing to its bottom ring.
        float[] top = [0.27f, 0.42f, 0.58f, 0.73f];
        float[] bottom = [0.37f, 0.45f, 0.55f, 0.63f];
        for (int i = 0; i < top.Length; i++) icon.Line(new(top[i], 0.68f), new(bottom[i], 0.88f), 0.028f, NetColor);
        icon.Line(new(0.36f, 0.88f), new(0.64f, 0.88f), 0.028f, NetColor);
        icon.Line(new(0.31f, 0.78f), new(0.69f, 0.78f), 0.022f, NetColor);

        // The ball, its bottom already in the hoop.
        var centre = new Vector2(0.5f, 0.4f);
        const float radius = 0.25f;
        icon.Disc(centre, radius, Palette.Ball);
        foreach (var seam in Icons.BallWithSeams("seams", Palette.BallSeam).Primitives.Skip(1))
            icon.Step(seam.MovedInto(centre, 2f * radius));
        icon.RoundedRectangle(new(0.2f, 0.62f), new(0.8f, 0.71f), 1f, Palette.Rim);
        return icon.Build();
    }
}
