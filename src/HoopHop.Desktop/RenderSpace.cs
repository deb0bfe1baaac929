using System.Numerics;
using GameColor = HoopHop.Platform.Core.Color;
using RayColor = Raylib_cs.Color;

namespace HoopHop.Desktop;

/// <summary>
/// The game's world has x to the right of a camera looking along +z (left-handed, like its
/// LookRotation); raylib's is right-handed. Everything is drawn mirrored in x so that the game's
/// right is the screen's right. Distances, and so fog, are unchanged.
/// </summary>
internal static class RenderSpace
{
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    public static Vector3 Point(Vector3 world) => new(-world.X, world.Y, world.Z);

    /// <summary>A game world matrix (row vectors) as the column-vector model matrix raylib takes.</summary>
    public static Matrix4x4 Model(in Matrix4x4 world) => Matrix4x4.Transpose(world * Mirror);

    /// <summary>The game camera's pose as a render-space eye, look-at point and up vector.</summary>
    public static (Vector3 Eye, Vector3 Target, Vector3 Up) Camera(Vector3 position, Quaternion rotation)
    {
        var eye = Point(position);
        return (eye, eye + Point(Vector3.Transform(Vector3.UnitZ, rotation)), Point(Vector3.Transform(Vector3.UnitY, rotation)));
    }

    public static RayColor Color(GameColor c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    public static Vector3 Rgb(GameColor c) => new(c.R, c.G, c.B);

    private static byte Byte(float v) => (byte)(v <= 0f ? 0 : v >= 1f ? 255 : (int)(v * 255f + 0.5f));
}
