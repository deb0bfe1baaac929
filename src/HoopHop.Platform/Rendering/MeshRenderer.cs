using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.Rendering;

/// <summary>Draws a mesh with the object's transform in the material's colour.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Flat-lit without fog, for things that should glow (the aiming marker).</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn after the rest of the scene, over it: nothing in front hides it (the aiming marker). Overlays draw in creation order.</summary>
    public bool Overlay { get; set; }
}
