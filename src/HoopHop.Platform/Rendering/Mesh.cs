using System.Numerics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Rendering;

/// <summary>A triangle mesh made in code: the host shades it flat, from each face's own corners.</summary>
public sealed class Mesh
{
    private static int nextId;

    public Mesh(string name, Vector3[] positions, int[] indices)
    {
        Name = name;
        Positions = positions;
        Indices = indices;
        Id = Interlocked.Increment(ref nextId);
        if (positions.Length == 0) return;
        (BoundsMin, BoundsMax) = (positions[0], positions[0]);
        foreach (var p in positions) (BoundsMin, BoundsMax) = (Vector3.Min(BoundsMin, p), Vector3.Max(BoundsMax, p));
    }

    /// <summary>The corners of the box around the mesh, in its own space.</summary>
    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }

    public int Id { get; }
    public string Name { get; }
    public Vector3[] Positions { get; }
    public int[] Indices { get; }

    /// <summary>
    /// A closed surface whose triangles all wind counter-clockwise seen from outside: its back
    /// faces are never visible, so a host may skip them. Open meshes (a net, a disc) are seen from
    /// both sides and leave this false.
    /// </summary>
    public bool Closed { get; init; }
}

/// <summary>A surface look: its main colour.</summary>
public sealed class Material(string name, Color mainColor)
{
    public string Name { get; } = name;
    public Color MainColor { get; set; } = mainColor;

    /// <summary>
    /// Lines in this material are drawn over the scene, never hidden by what stands in front of them,
    /// on an edge that reads on any background (see <see cref="ReadableLine"/>).
    /// </summary>
    public bool Outlined { get; set; }
}
