/*
 * Checks that RenderSpace.Camera and RenderSpace.Point convert a camera and a world point in
 * agreement, so that right, up and forward keep their sides once CreateLookAt has built the view.
 */
using System.Numerics;
using HoopHop.Desktop;
using HoopHop.Platform.Core;

namespace HoopHop.Tests.Desktop;

public class RenderSpaceTests
{
    [Fact]
    public void A_point_right_of_a_camera_looking_along_z_is_drawn_right_of_the_screen_centre()
    {
        // The game's LookRotation puts +x on the right of a camera looking along +z.
        var position = new Vector3(0, 4, -7);
        var rotation = Mathx.LookRotation(new Vector3(0, 1, 3) - position, Vector3.UnitY);
        var (eye, target, up) = RenderSpace.Camera(position, rotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);

        // CreateLookAt is right-handed and looks down -Z, so unconverted +x would land left of a
        // camera facing +z.
        var right = Vector3.Transform(RenderSpace.Point(new Vector3(2.5f, 0.5f, 2)), view);
        var above = Vector3.Transform(RenderSpace.Point(new Vector3(0, 6, 3)), view);
        Assert.True(right.X > 0.5f, $"view-space x {right.X}");
        Assert.True(above.Y > 0.5f, $"view-space y {above.Y}");
        Assert.True(right.Z < 0f, "in front of the camera");
    }
}
