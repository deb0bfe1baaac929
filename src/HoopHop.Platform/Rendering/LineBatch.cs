using System.Numerics;
using HoopHop.Platform.Core;

namespace HoopHop.Platform.Rendering;

/// <summary>
/// Immediate-mode world-space lines drawn after the camera has rendered: between Begin and End,
/// every two vertices form one segment in the material's colour. An outlined material's segments
/// are drawn over the scene, in a colour kept clear of the middle greys, on an edge of the opposite.
/// </summary>
public sealed class LineBatch
{
    public const int Capacity = 4096;
    private readonly Vector3[] vertices = new Vector3[Capacity];
    private readonly Color[] colors = new Color[Capacity];
    private readonly Color[] cores = new Color[Capacity];
    private readonly Color[] edges = new Color[Capacity];
    private Color current;
    private Color currentCore;
    private Color currentEdge;
    private bool open;

    public int VertexCount { get; private set; }
    public Vector3 GetVertex(int i) => vertices[i];
    /// <summary>The material's colour, as the line was given it.</summary>
    public Color GetColor(int i) => colors[i];

    /// <summary>The colour the line is drawn in: its material's, kept clear of the middle greys when outlined.</summary>
    public Color GetCore(int i) => cores[i];

    /// <summary>The edge the vertex's segment is drawn on, over the scene; clear for a plain line, drawn in the scene.</summary>
    public Color GetEdge(int i) => edges[i];

    public void Begin(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        current = material.MainColor;
        if (material.Outlined) (currentCore, currentEdge) = ReadableLine.For(current);
        else (currentCore, currentEdge) = (current, Color.Clear);
        open = true;
    }

    public void Vertex(Vector3 v)
    {
        if (!open || VertexCount >= Capacity) return;
        vertices[VertexCount] = v;
        colors[VertexCount] = current;
        cores[VertexCount] = currentCore;
        edges[VertexCount] = currentEdge;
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
