using System.Numerics;
using HoopHop.Platform.UI;

namespace HoopHop.Tests.Engine;

/// <summary>The UI's scale and anchors: the canvas design placed in windows of every shape.</summary>
public class UiLayoutTests
{
    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(1280, 720, 0.75f)]     // landscape: the 960-unit column fits the height
    [InlineData(1920, 1080, 1.125f)]
    [InlineData(3440, 1440, 1.25f)]    // the ceiling: 1440 would give 1.5
    [InlineData(320, 480, 0.5f)]       // the floor
    [InlineData(160, 240, 0.5f)]       // below it the scale stays
    [InlineData(540, 1400, 1f)]        // taller than the canvas: the width decides
    public void The_scale_fits_the_canvas_between_its_floor_and_its_ceiling(int width, int height, float scale)
    {
        var viewport = UiViewport.For(width, height);
        Assert.Equal(scale, viewport.Scale, 4);
        Assert.Equal(width / scale, viewport.Width, 3);
        Assert.Equal(height / scale, viewport.Height, 3);
    }

    [Fact]
    public void An_anchored_element_keeps_its_designed_distance_from_its_corner_and_the_rest_stays_centred()
    {
        var viewport = UiViewport.For(1920, 1080);   // 1706.7 x 960 units
        var corner = new Vector2(455, 48);
        Assert.Equal(viewport.Width - (540 - 455), viewport.Place(corner, UiAnchor.TopRight).X, 3);
        Assert.Equal(48f, viewport.Place(corner, UiAnchor.TopRight).Y, 3);
        Assert.Equal(new Vector2(52, 48), viewport.Place(new Vector2(52, 48), UiAnchor.TopLeft));
        Assert.Equal(viewport.Width / 2 + 30, viewport.Place(new Vector2(300, 500), UiAnchor.Centre).X, 3);

        // Below the floor the distances to the anchor shrink with the window; sizes do not.
        var small = UiViewport.For(160, 240);        // 320 x 480 units
        Assert.Equal(new Vector2(160, 240), small.Place(new Vector2(270, 480), UiAnchor.Centre));
        Assert.Equal(new Vector2(320 - 85 * 320f / 540, 24), small.Place(new Vector2(455, 48), UiAnchor.TopRight));
    }

    [Fact]
    public void A_pointer_in_window_pixels_comes_back_to_the_point_it_was_drawn_at()
    {
        var viewport = UiViewport.For(1280, 720);
        var drawnAt = new Vector2(853.3f, 620f);
        var pointer = viewport.PixelToPointer(drawnAt * viewport.Scale);
        Assert.Equal(drawnAt.X, viewport.ToScreen(pointer).X, 3);
        Assert.Equal(drawnAt.Y, viewport.ToScreen(pointer).Y, 3);
        Assert.Equal(960f - 620f, pointer.Y, 3);   // the finger's y runs up from the bottom edge
    }
}
