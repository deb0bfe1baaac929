using System.Numerics;
using HoopHop.Desktop;
using HoopHop.Platform.Core;
namespace HoopHop.Tests.Desktop;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 1f, 0f, 0f)]
    [InlineData(1080, 1920, 2f, 0f, 0f)]
    [InlineData(1000, 960, 1f, 230f, 0f)]     // too wide: bars left and right
    [InlineData(540, 1200, 1f, 0f, 120f)]     // too tall: bars above and below
    [InlineData(900, 600, 0.625f, 281.25f, 0f)]
    public void The_canvas_is_scaled_uniformly_and_centred(int width, int height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(width, height);
        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(offsetX, box.OffsetX, 3);
        Assert.Equal(offsetY, box.OffsetY, 3);
        // The canvas corners land on the letterboxed area and map back.
        var bottomRight = box.CanvasToWindow(new Vector2(540, 960));
        Assert.Equal(width - offsetX, bottomRight.X, 2);
        Assert.Equal(height - offsetY, bottomRight.Y, 2);
        Assert.Equal(new Vector2(135, 480), box.WindowToCanvas(box.CanvasToWindow(new Vector2(135, 480))));
    }

    [Fact]
    public void A_point_right_of_a_camera_looking_along_z_is_drawn_right_of_the_screen_centre()
    {
        // The game's LookRotation puts +x on the right of a camera looking along +z.
        var position = new Vector3(0, 4, -7);
        var rotation = Mathx.LookRotation(new Vector3(0, 1, 3) - position, Vector3.UnitY);
        var (eye, target, up) = RenderSpace.Camera(position, rotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);

        var right = Vector3.Transform(RenderSpace.Point(new Vector3(2.5f, 0.5f, 2)), view);
        var above = Vector3.Transform(RenderSpace.Point(new Vector3(0, 6, 3)), view);
        Assert.True(right.X > 0.5f, $"view-space x {right.X}");
        Assert.True(above.Y > 0.5f, $"view-space y {above.Y}");
        Assert.True(right.Z < 0f, "in front of the camera");
    }

    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]     // wider: the course fills the window, the UI keeps its column
    [InlineData(900, 960, 0, 0, 900, 960)]
    [InlineData(540, 1200, 0, 120, 540, 960)]    // taller: the view keeps to the canvas between bars
    public void The_3d_view_fills_a_wide_window_and_keeps_to_the_canvas_in_a_tall_one(int w, int h, int x, int y, int vw, int vh)
    {
        var box = Letterbox.Fit(w, h);
        Assert.Equal((x, y, vw, vh), FrameDrawer.SceneView(box, w, h));
    }
}
