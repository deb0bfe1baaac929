/*
 * Finds the meshes by reflection over the public fields of Assets, so a new field of type Mesh
 * that is flagged Closed becomes a theory case with no edit here. The theory receives only the
 * name, looks the mesh up again, then counts directed edges and sums signed volumes over its
 * triangles. The separate fact pins the flag itself, because a mesh that lost it would silently
 * drop out of the theory.
 */
using System.Numerics;
using HoopHop.Art;
using HoopHop.Platform.Rendering;
namespace HoopHop.Tests.Engine;

/// <summary>Closed meshes may lose their back faces when drawn: they must really be closed and wound outward.</summary>
public class MeshWindingTests
{
    public static TheoryData<string> ClosedMeshes() => new(AssetMeshes().Where(m => m.Value.Closed).Select(m => m.Key));

    private static Dictionary<string, Mesh> AssetMeshes() => typeof(Assets).GetFields()
        .Where(f => f.FieldType == typeof(Mesh))
        .ToDictionary(f => f.Name, f => (Mesh)f.GetValue(null)!);

    /// <summary>
    /// Rounds to a ten-thousandth of a unit, so corners that faces store as separate vertices still
    /// match as one point: 0.50001 and 0.5 both become 5000.
    /// </summary>
    private static (long, long, long) Key(Vector3 p) =>
        ((long)MathF.Round(p.X * 1e4f), (long)MathF.Round(p.Y * 1e4f), (long)MathF.Round(p.Z * 1e4f));

    [Theory]
    [MemberData(nameof(ClosedMeshes))]
    public void A_closed_mesh_meets_every_edge_as_often_each_way_and_encloses_a_positive_volume(string name)
    {
        var mesh = AssetMeshes()[name];
        var edges = new Dictionary<((long, long, long), (long, long, long)), int>();
        double volume = 0;
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Signed volume of the tetrahedron from the origin to this triangle. Over a closed
            // surface the parts outside the mesh cancel, so the origin need not lie inside it.
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6.0;
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(p), Key(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        // Each edge between two faces is walked once each way; joined parts may share an edge.
        foreach (var ((p, q), count) in edges)
            Assert.True(edges.GetValueOrDefault((q, p)) == count,
                $"{name}: edge {p}->{q} walked {count} times one way, {edges.GetValueOrDefault((q, p))} the other");
        // Counter-clockwise from outside: the enclosed volume comes out positive.
        Assert.True(volume > 0, $"{name}: volume {volume}");
    }

    [Fact]
    public void The_net_the_pocket_and_the_marker_dot_stay_two_sided_and_solids_are_closed()
    {
        Assert.False(Assets.Net.Closed);
        Assert.False(Assets.Pocket.Closed);
        Assert.False(Assets.MarkerDot.Closed);
        Assert.True(Assets.Ball.Closed);
        Assert.True(Assets.Board.Closed);
        Assert.True(Assets.Rim.Closed);
        Assert.True(Assets.Banana.Closed);
        // A scale of -1 on one axis reverses the winding, so the result may not be flagged closed.
        Assert.False(MeshFactory.Combine("mirrored", (Assets.UnitBox, Matrix4x4.CreateScale(-1, 1, 1))).Closed);
    }
}
