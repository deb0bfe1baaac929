using System.Numerics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Rendering;

/// <summary>
/// Immediate-mode world-space lines drawn after the camera has rendered: between Begin and End,
/// every two vertices form one segment in the material's colour.
/// </summary>
public sealed class LineBatch
{
    public const int Capacity = 4096;
    private readonly Vector3[] vertices = new Vector3[Capacity];
    private readonly Color[] colors = new Color[Capacity];
    private Color current;
    private bool open;

    public int VertexCount { get; private set; }
    public Vector3 GetVertex(int i) => vertices[i];
    public Color GetColor(int i) => colors[i];

    public void Begin(Material material)
    {
        current = material.MainColor;
        open = true;
    }

    public void Vertex(Vector3 v)
    {
        if (!open || VertexCount >= Capacity) return;
        vertices[VertexCount] = v;
        colors[VertexCount] = current;
        VertexCount++;
    }

    public void End()
    {
        // An odd vertex left over makes no segment.
        if ((VertexCount & 1) == 1) VertexCount--;
        open = false;
    }

    internal void Clear()
    {
        VertexCount = 0;
        open = false;
    }
}
