using System.Numerics;

namespace HoopHop.Platform.Scenes;

/// <summary>
/// A reusable template's copy as it was built: its objects and components in the order they were
/// made, with each object's local pose and active state and each component's enabled state, so a
/// destroyed copy can be put back exactly so.
/// </summary>
internal sealed class TemplateCopy
{
    private readonly Vector3[] positions;
    private readonly Quaternion[] rotations;
    private readonly Vector3[] scales;
    private readonly bool[] active;
    private readonly bool[] enabled;

    public TemplateCopy(Template template, List<GameObject> objects, List<Component> components)
    {
        Template = template;
        Objects = objects;
        Components = components;
        positions = new Vector3[objects.Count];
        rotations = new Quaternion[objects.Count];
        scales = new Vector3[objects.Count];
        active = new bool[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            var t = objects[i].Transform;
            positions[i] = t.LocalPosition;
            rotations[i] = t.LocalRotation;
            scales[i] = t.LocalScale;
            active[i] = objects[i].ActiveSelf;
        }
        enabled = new bool[components.Count];
        for (int i = 0; i < components.Count; i++) enabled[i] = components[i].Enabled;
    }

    public Template Template { get; }
    public GameObject Root => Objects[0];
    public List<GameObject> Objects { get; }
    public List<Component> Components { get; }
    public long ParkedAtFrame { get; set; }

    /// <summary>Something was destroyed or moved out of the copy, or added to it: it goes for good.</summary>
    public bool Broken { get; set; }

    /// <summary>True while the copy's tree holds exactly the objects and components it was built with.</summary>
    public bool IsIntact()
    {
        if (Broken || Root.Transform.Parent is not null) return false;
        int objects = 0, components = 0;
        Count(Root, ref objects, ref components);
        return objects == Objects.Count && components == Components.Count;
    }

    private static void Count(GameObject obj, ref int objects, ref int components)
    {
        objects++;
        components += obj.Components.Count;
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Count(children[i].GameObject, ref objects, ref components);
    }

    /// <summary>Every object back at its built pose and active state, every component as enabled as it was built; the root stays inactive.</summary>
    public void RestoreAsBuilt()
    {
        for (int i = 0; i < Objects.Count; i++)
        {
            var obj = Objects[i];
            obj.Transform.LocalPosition = positions[i];
            obj.Transform.LocalRotation = rotations[i];
            obj.Transform.LocalScale = scales[i];
            if (i > 0) obj.SetActive(active[i]);
        }
        for (int i = 0; i < Components.Count; i++) Components[i].Enabled = enabled[i];
    }
}
