using System.Numerics;
using Raylib_cs;
using GameMesh = HoopHop.Platform.Rendering.Mesh;
using RayMesh = Raylib_cs.Mesh;

namespace HoopHop.Desktop;

/// <summary>
/// The game's meshes on the GPU, each uploaded the first time it is drawn. Meshes the game has
/// not drawn for a while are released, so meshes made and dropped during play do not pile up.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int EvictAfterFrames = 600;

    private sealed class Entry(RayMesh mesh)
    {
        public RayMesh Mesh = mesh;
        public int LastUsedFrame;
    }

    private readonly Dictionary<int, Entry> entries = new(256);
    private int frame;

    public int Count => entries.Count;

    /// <summary>The uploaded mesh, or false for a mesh with nothing to draw.</summary>
    public bool TryGet(GameMesh mesh, out RayMesh uploaded)
    {
        if (!entries.TryGetValue(mesh.Id, out var entry))
        {
            if (mesh.Indices.Length < 3) { uploaded = default; return false; }
            entry = new Entry(Upload(mesh));
            entries.Add(mesh.Id, entry);
        }
        entry.LastUsedFrame = frame;
        uploaded = entry.Mesh;
        return true;
    }

    /// <summary>Called once a frame after drawing.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % EvictAfterFrames != 0) return;
        foreach (var pair in entries)
        {
            if (frame - pair.Value.LastUsedFrame < EvictAfterFrames) continue;
            Raylib.UnloadMesh(pair.Value.Mesh);
            entries.Remove(pair.Key);
        }
    }

    /// <summary>
    /// Unrolls the indexed triangles into plain vertex triples: no 16-bit index limit, and the
    /// shader derives each facet's normal itself. Each triple is stored the other way round: the
    /// scene is drawn mirrored in x, so this keeps front faces counter-clockwise on screen.
    /// </summary>
    private static RayMesh Upload(GameMesh mesh)
    {
        var indices = mesh.Indices;
        var positions = mesh.Positions;
        int count = indices.Length - indices.Length % 3;
        var uploaded = new RayMesh(count, count / 3);
        uploaded.AllocVertices();
        var vertices = uploaded.VerticesAs<Vector3>();
        for (int i = 0; i < count; i++)
        {
            int index = indices[i - i % 3 + (3 - i % 3) % 3];
            vertices[i] = (uint)index < (uint)positions.Length ? positions[index] : Vector3.Zero;
        }
        Raylib.UploadMesh(ref uploaded, false);
        return uploaded;
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadMesh(entry.Mesh);
        entries.Clear();
    }
}
