using System.Numerics;

namespace HoopHop.Platform.Rendering;

/// <summary>Low-poly, flat-shaded meshes made in code.</summary>
public static class MeshFactory
{
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> positions = new();
        private readonly List<int> indices = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c)
        {
            int i = positions.Count;
            positions.Add(a); positions.Add(b); positions.Add(c);
            indices.Add(i); indices.Add(i + 1); indices.Add(i + 2);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build(bool closed) => new(name, positions.ToArray(), indices.ToArray()) { Closed = closed };
    }

    /// <summary>A box of the given full extents, centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder("box");
        var h = size / 2;
        Vector3 P(float x, float y, float z) => new(x * h.X, y * h.Y, z * h.Z);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        b.Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        b.Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        b.Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
        b.Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        b.Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        return b.Build(closed: true);
    }

    /// <summary>A faceted sphere: an icosahedron subdivided <paramref name="detail"/> times.</summary>
    public static Mesh Sphere(float radius, int detail = 1)
    {
        float t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2),
            (10, 7, 6), (7, 1, 8), (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5),
            (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int d = 0; d < detail; d++)
        {
            var next = new List<(int, int, int)>();
            var cache = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (cache.TryGetValue(key, out int m)) return m;
                v.Add((v[a] + v[b]) / 2);
                return cache[key] = v.Count - 1;
            }
            foreach (var (a, b, c) in faces)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca)); next.Add((b, bc, ab)); next.Add((c, ca, bc)); next.Add((ab, bc, ca));
            }
            faces = next;
        }
        var builder = new Builder("sphere");
        foreach (var (a, b, c) in faces)
            builder.Triangle(Vector3.Normalize(v[a]) * radius, Vector3.Normalize(v[b]) * radius, Vector3.Normalize(v[c]) * radius);
        return builder.Build(closed: true);
    }

    /// <summary>
    /// A cylinder (or a frustum when the radii differ) along y, centred on the origin. Without caps
    /// it is an open tube with its inside wound the other way, as a net.
    /// </summary>
    public static Mesh Cylinder(float bottomRadius, float topRadius, float height, int segments, bool caps = true)
    {
        var b = new Builder("cylinder");
        float y0 = -height / 2, y1 = height / 2;
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var p0 = d0 * bottomRadius + new Vector3(0, y0, 0);
            var p1 = d1 * bottomRadius + new Vector3(0, y0, 0);
            var q0 = d0 * topRadius + new Vector3(0, y1, 0);
            var q1 = d1 * topRadius + new Vector3(0, y1, 0);
            b.Quad(p0, q0, q1, p1);
            if (!caps) { b.Quad(p1, q1, q0, p0); continue; }
            b.Triangle(new Vector3(0, y1, 0), q1, q0);
            b.Triangle(new Vector3(0, y0, 0), p0, p1);
        }
        return b.Build(closed: caps);
    }

    /// <summary>A ring of square cross-section lying in the xz plane (a hoop's rim).</summary>
    public static Mesh Torus(float radius, float thickness, int segments, int sides = 4)
    {
        var b = new Builder("torus");
        Vector3 P(int i, int j)
        {
            float a = MathF.Tau * i / segments, s = MathF.Tau * j / sides + MathF.PI / sides;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            return dir * (radius + MathF.Cos(s) * thickness / 2) + new Vector3(0, MathF.Sin(s) * thickness / 2, 0);
        }
        for (int i = 0; i < segments; i++)
            for (int j = 0; j < sides; j++)
                b.Quad(P(i, j), P(i, j + 1), P(i + 1, j + 1), P(i + 1, j));
        return b.Build(closed: true);
    }

    /// <summary>A cut gem: a crown and a pointed pavilion around y.</summary>
    public static Mesh Gem(float radius, float height, int facets = 6)
    {
        var b = new Builder("gem");
        var top = new Vector3(0, height * 0.35f, 0);
        var bottom = new Vector3(0, -height * 0.65f, 0);
        for (int i = 0; i < facets; i++)
        {
            float a0 = MathF.Tau * i / facets, a1 = MathF.Tau * (i + 1) / facets;
            var g0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var g1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var c0 = new Vector3(g0.X * 0.55f, top.Y, g0.Z * 0.55f);
            var c1 = new Vector3(g1.X * 0.55f, top.Y, g1.Z * 0.55f);
            b.Quad(g0, c0, c1, g1);
            b.Triangle(top, c1, c0);
            b.Triangle(bottom, g0, g1);
        }
        return b.Build(closed: true);
    }

    /// <summary>A flat disc in the xz plane facing up.</summary>
    public static Mesh Disc(float radius, int segments)
    {
        var b = new Builder("disc");
        for (int i = 0; i < segments; i++)
        {
            float a0 = MathF.Tau * i / segments, a1 = MathF.Tau * (i + 1) / segments;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * radius,
                new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * radius);
        }
        return b.Build(closed: false);
    }

    /// <summary>
    /// A convex outline in the xy plane (counter-clockwise seen from +z) pushed out to
    /// <paramref name="depth"/> along z, centred on z = 0; closed only when the outline really is so.
    /// </summary>
    public static Mesh Prism(string name, Vector2[] outline, float depth)
    {
        var b = new Builder(name);
        float z = depth / 2;
        Vector3 Front(int i) => new(outline[i].X, outline[i].Y, z);
        Vector3 Back(int i) => new(outline[i].X, outline[i].Y, -z);
        for (int i = 1; i + 1 < outline.Length; i++)
        {
            b.Triangle(Front(0), Front(i), Front(i + 1));
            b.Triangle(Back(0), Back(i + 1), Back(i));
        }
        for (int i = 0; i < outline.Length; i++)
        {
            int j = (i + 1) % outline.Length;
            b.Quad(Back(i), Back(j), Front(j), Front(i));
        }
        // Only a convex outline makes a closed solid of the fan; any other is drawn from both sides.
        return b.Build(closed: IsConvexCounterClockwise(outline));
    }

    private static bool IsConvexCounterClockwise(Vector2[] outline)
    {
        if (outline.Length < 3) return false;
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % outline.Length];
            var c = outline[(i + 2) % outline.Length];
            float cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            if (cross <= 0f) return false;
        }
        return true;
    }

    /// <summary>
    /// An open net hanging from a ring: strands running down in a diamond lattice from
    /// <paramref name="topRadius"/> to <paramref name="bottomRadius"/>, each a thin strip. Every
    /// strip is built facing both ways, so the net reads from inside and outside alike.
    /// </summary>
    public static Mesh Net(float topRadius, float bottomRadius, float height, int strands, int rows, float strandWidth)
    {
        var b = new Builder("net");
        Vector3 P(float around, int row)
        {
            float t = row / (float)rows;
            float r = topRadius + (bottomRadius - topRadius) * t;
            float a = MathF.Tau * around / strands;
            return new Vector3(MathF.Cos(a) * r, -height * t, MathF.Sin(a) * r);
        }
        void Strand(Vector3 from, Vector3 to)
        {
            var along = to - from;
            var outward = new Vector3(from.X + to.X, 0, from.Z + to.Z);
            var side = Vector3.Cross(along, outward);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) * (strandWidth / 2) : new Vector3(strandWidth / 2, 0, 0);
            b.Quad(from - side, to - side, to + side, from + side);
            b.Quad(from + side, to + side, to - side, from - side);
        }
        for (int row = 0; row < rows; row++)
            for (int i = 0; i < strands; i++)
            {
                // Each strand steps half a mesh sideways per row, one way and the other: diamonds.
                float shift = (row % 2) * 0.5f;
                Strand(P(i + shift, row), P(i + shift + 0.5f, row + 1));
                Strand(P(i + shift + 0.5f, row), P(i + shift, row + 1));
            }
        // The bottom ring, where the strands gather.
        for (int i = 0; i < strands * 2; i++)
            Strand(P(i * 0.5f, rows), P((i + 1) * 0.5f, rows));
        return b.Build(closed: false);
    }

    /// <summary>Several meshes joined into one, each moved by its own transform.</summary>
    /// <summary>Several meshes joined into one, each moved by its own transform; closed when every part is and none is mirrored.</summary>
    public static Mesh Combine(string name, params (Mesh mesh, Matrix4x4 transform)[] parts)
    {
        var b = new Builder(name);
        foreach (var (mesh, m) in parts)
            for (int i = 0; i < mesh.Indices.Length; i += 3)
                b.Triangle(Vector3.Transform(mesh.Positions[mesh.Indices[i]], m),
                    Vector3.Transform(mesh.Positions[mesh.Indices[i + 1]], m),
                    Vector3.Transform(mesh.Positions[mesh.Indices[i + 2]], m));
        return b.Build(closed: parts.All(p => p.mesh.Closed && p.transform.GetDeterminant() > 0f));
    }
}
