/*
 * Holds an object's components and works out whether they should be running. Activity flows down
 * the tree: a switch made by SetActive is combined with the parent's state, passed to the
 * components here and then to the child objects. Every such change ends in NotifyEnableState,
 * which updates the scene's rosters and calls OnEnable or OnDisable only when a component's state
 * really flips.
 */
namespace HoopHop.Platform.Scenes;

/// <summary>A named object of the scene with a transform and components.</summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    internal GameObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        ActiveInHierarchy = true;
    }

    public string Name { get; set; }
    public Scene Scene { get; }
    public Transform Transform { get; }
    public IReadOnlyList<Component> Components => components;
    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>On the root of a reusable template's copy: what it was built as.</summary>
    internal TemplateCopy? Copy { get; set; }

    /// <summary>Destroyed as far as the game can tell, but kept by its template for reuse.</summary>
    internal bool Parked { get; set; }

    /// <summary>True for a live object: not null and not destroyed.</summary>
    public static bool Exists(GameObject? obj) => obj is { IsDestroyed: false };

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public T AddComponent<T>(T component) where T : Component
    {
        Attach(component);
        return component;
    }

    /// <summary>
    /// The order matters: Awake may use GameObject and Scene, and Register sets the creation index
    /// and step kinds by which the rosters file the component. Awake runs even on an inactive
    /// object; if it sets Enabled to false, OnEnable is not called.
    /// </summary>
    private void Attach(Component component)
    {
        component.GameObject = this;
        components.Add(component);
        Scene.Register(component);
        component.Awake();
        NotifyEnableState(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    /// <summary>
    /// Depth first, this object before its children; inactive objects and disabled components count
    /// too.
    /// </summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    internal void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);
        // A child's state depends only on its own switch and its parent's result, so no change
        // here means none below.
        if (now == ActiveInHierarchy) return;
        ActiveInHierarchy = now;
        foreach (var c in components) NotifyEnableState(c);
        foreach (var child in Transform.ChildList) child.GameObject.RefreshActiveInHierarchy();
    }

    internal void NotifyEnableState(Component c)
    {
        bool on = c.IsActiveAndEnabled;
        if (on == c.EnableNotified) return;
        // Recorded before the callbacks, so an OnEnable that disables its own component gets a
        // matching OnDisable from the nested call.
        c.EnableNotified = on;
        Scene.EnableStateChanged(c, on);
        if (on) c.OnEnable();
        else c.OnDisable();
    }

    public override string ToString() => Name;
}
