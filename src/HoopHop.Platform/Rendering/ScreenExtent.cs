using System.Numerics;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Rendering;

/// <summary>Where an object and everything drawn under it shows in the window, through a camera pose.</summary>
public static class ScreenExtent
{
    /// <summary>
    /// The rectangle (UI units, y down) around the boxes of every mesh drawn by the object and the
    /// objects under it, seen from <paramref name="position"/> looking along <paramref name="rotation"/>;
    /// false when nothing is drawn or a corner lies behind the camera.
    /// </summary>
    public static bool TryMeasure(GameObject root, Vector3 position, Quaternion rotation, float fieldOfView, float near,
        in UiViewport viewport, out UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(root);
        var box = new Box(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue, true);
        Visit(root, position, rotation, fieldOfView, near, viewport, ref box);
        rect = new UiRect(box.Left, box.Top, box.Right - box.Left, box.Bottom - box.Top);
        return box.Ok && box.Right >= box.Left;
    }

    /// <summary>As <see cref="TryMeasure(GameObject, Vector3, Quaternion, float, float, in UiViewport, out UiRect)"/>, through the camera as it stands.</summary>
    public static bool TryMeasure(GameObject root, Camera camera, in UiViewport viewport, out UiRect rect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        float fov = camera.FieldOfViewFor(viewport.PixelWidth / (float)viewport.PixelHeight);
        return TryMeasure(root, camera.Transform.Position, camera.Transform.Rotation, fov, camera.Near, viewport, out rect);
    }

    private struct Box(float left, float top, float right, float bottom, bool ok)
    {
        public float Left = left, Top = top, Right = right, Bottom = bottom;
        public bool Ok = ok;
    }

    private static void Visit(GameObject obj, Vector3 position, Quaternion rotation, float fov, float near, in UiViewport viewport, ref Box box)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (obj.GetComponent<MeshRenderer>() is { Enabled: true, Mesh: { } mesh })
        {
            var world = obj.Transform.LocalToWorld;
            for (int corner = 0; corner < 8; corner++)
            {
                var local = new Vector3(
                    (corner & 1) == 0 ? mesh.BoundsMin.X : mesh.BoundsMax.X,
                    (corner & 2) == 0 ? mesh.BoundsMin.Y : mesh.BoundsMax.Y,
                    (corner & 4) == 0 ? mesh.BoundsMin.Z : mesh.BoundsMax.Z);
                if (Camera.Project(Vector3.Transform(local, world), position, rotation, fov, near, viewport) is not { } p)
                {
                    box.Ok = false;
                    continue;
                }
                box.Left = MathF.Min(box.Left, p.X);
                box.Right = MathF.Max(box.Right, p.X);
                box.Top = MathF.Min(box.Top, p.Y);
                box.Bottom = MathF.Max(box.Bottom, p.Y);
            }
        }
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Visit(children[i].GameObject, position, rotation, fov, near, viewport, ref box);
    }
}
