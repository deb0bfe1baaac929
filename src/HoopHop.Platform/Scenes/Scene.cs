using System.Numerics;
using HoopHop.Platform.Audio;
using HoopHop.Platform.Input;
using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Timing;
using HoopHop.Platform.UI;

namespace HoopHop.Platform.Scenes;

/// <summary>
/// The one scene: its objects and components in creation order, and the engine services
/// the components reach through it. A reload destroys every object and builds the scene again.
/// Disposing it frees the physics world it made (one handed in stays its giver's).
/// </summary>
public sealed class Scene : IDisposable
{
    private readonly List<GameObject> objects = new(256);
    private readonly List<Component> components = new(512);
    private readonly List<GameObject> pendingDestroy = new(32);
    private readonly List<ScreenLayer> layers = new(16);
    // The per-frame passes walk only these: active, enabled components with code for that step.
    private readonly ComponentRoster fixedUpdating = new(16);
    private readonly ComponentRoster updating = new(128);
    private readonly ComponentRoster afterRendering = new(16);
    private readonly ComponentRoster unstarted = new(64);
    private readonly ComponentRoster drawn = new(128);
    private readonly Action<Scene> builder;
    private readonly bool ownsPhysics;
    private bool reloadPending;
    private int nextCreationIndex;

    public Scene(Action<Scene> builder, PhysicsWorld? physics = null)
    {
        this.builder = builder;
        ownsPhysics = physics is null;
        Physics = physics ?? new PhysicsWorld();
        TimedSteps = new TimedStepScheduler(this);
    }

    public GameTime Time { get; } = new();
    /// <summary>The game's touch: the one finger the router hands on each frame.</summary>
    public TouchInput Input { get; } = new();
    /// <summary>What the host writes before each frame; only the router reads it.</summary>
    public InputState RawInput { get; } = new();
    public KeyboardInput Keys => RawInput.Keyboard;
    public GamepadInput Gamepad => RawInput.Gamepad;
    public WindowState Window => RawInput.Window;

    /// <summary>How the UI lies in the window as the host last reported its size.</summary>
    public UiViewport Viewport => UiViewport.For(Window.Width, Window.Height);
    /// <summary>A screen that blocks input is on top and has the keys' focus: the game leaves the arrows, Enter and Space alone.</summary>
    public bool KeysToUi => RawInput.KeysToUi;
    public PhysicsWorld Physics { get; }

    /// <summary>Sees (or writes) each frame's raw input before the frame routes it, when set: a run's recorder or its replay. Kept across reloads.</summary>
    public IFrameTap? FrameTap { get; set; }
    public TimedStepScheduler TimedSteps { get; }
    public RenderSettings Render { get; } = new();
    public AudioRequests Audio { get; } = new();
    public Camera? MainCamera { get; set; }
    public IReadOnlyList<GameObject> Objects => objects;
    public IReadOnlyList<Component> Components => components;
    /// <summary>Every screen root of the scene, in creation order.</summary>
    public IReadOnlyList<ScreenLayer> Layers => layers;
    /// <summary>How many times the scene has been built; 1 after the first build.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Builds the scene for the first time.</summary>
    public void Load()
    {
        LoadCount++;
        builder(this);
    }

    public GameObject CreateObject(string name, GameObject? parent = null)
    {
        var obj = new GameObject(this, name);
        objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent.Transform);
        return obj;
    }

    /// <summary>
    /// Builds a copy of a template at a position and rotation, active, named "&lt;name&gt;(Clone)". A
    /// template that reuses its copies hands out one destroyed at least a frame ago instead, when it
    /// has one: the same objects back in the scene as they were built, after every object made since.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation)
    {
        var source = template.GetComponent<Template>()
                     ?? throw new InvalidOperationException($"'{template.Name}' is not a template");
        var copy = source.ReuseCopies && source.TakeParked(Time.FrameCount) is { } parked
            ? Rearm(parked)
            : BuildCopy(source);
        copy.Name = source.CloneName;
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        copy.SetActive(true);
        return copy;
    }

    private GameObject BuildCopy(Template source)
    {
        int firstObject = objects.Count, firstComponent = components.Count;
        var copy = source.Build(this);
        if (source.ReuseCopies && objects.Count > firstObject && objects[firstObject] == copy)
            copy.Copy = new TemplateCopy(source,
                objects.GetRange(firstObject, objects.Count - firstObject),
                components.GetRange(firstComponent, components.Count - firstComponent));
        return copy;
    }

    /// <summary>A parked copy back in the scene, numbered as if just made, still inactive.</summary>
    private GameObject Rearm(TemplateCopy copy)
    {
        foreach (var obj in copy.Objects)
        {
            obj.IsDestroyed = false;
            obj.Parked = false;
            objects.Add(obj);
        }
        foreach (var c in copy.Components)
        {
            c.CreationIndex = nextCreationIndex++;
            components.Add(c);
            if (c is ScreenLayer layer) layers.Add(layer);
        }
        copy.RestoreAsBuilt();
        return copy.Root;
    }

    /// <summary>The first active object with exactly this name, or null.</summary>
    public GameObject? Find(string name)
    {
        foreach (var obj in objects)
            if (obj.ActiveInHierarchy && !obj.IsDestroyed && obj.Name == name) return obj;
        return null;
    }

    /// <summary>The first object with exactly this name, active or not, or null.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var obj in objects)
            if (!obj.IsDestroyed && obj.Name == name) return obj;
        return null;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed || pendingDestroy.Contains(obj)) return;
        pendingDestroy.Add(obj);
    }

    /// <summary>Reloads the scene at the end of the frame.</summary>
    public void Reload() => reloadPending = true;

    internal void Register(Component component)
    {
        component.CreationIndex = nextCreationIndex++;
        component.Steps = ComponentSteps.Of(component);
        components.Add(component);
        if (component is ScreenLayer layer) layers.Add(layer);
        if (component is Rigidbody rb) Physics.Add(rb);
        else if (component is Collider col) Physics.Add(col);
    }

    /// <summary>Enabled mesh and trail renderers of active objects, in creation order.</summary>
    internal ComponentRoster Drawn => drawn;

    /// <summary>Keeps the rosters in step with a component that just became active and enabled, or stopped being so.</summary>
    internal void EnableStateChanged(Component c, bool on)
    {
        if (on)
        {
            if ((c.Steps & StepKinds.FixedUpdate) != 0) fixedUpdating.Add(c);
            if ((c.Steps & StepKinds.Update) != 0) updating.Add(c);
            if ((c.Steps & StepKinds.AfterRender) != 0) afterRendering.Add(c);
            if (!c.Started) unstarted.Add(c);
            if (c is MeshRenderer or TrailRenderer) drawn.Add(c);
        }
        else
        {
            if ((c.Steps & StepKinds.FixedUpdate) != 0) fixedUpdating.Remove(c);
            if ((c.Steps & StepKinds.Update) != 0) updating.Remove(c);
            if ((c.Steps & StepKinds.AfterRender) != 0) afterRendering.Remove(c);
            unstarted.Remove(c);
            if (c is MeshRenderer or TrailRenderer) drawn.Remove(c);
        }
        if (c is Rigidbody or Collider) Physics.ActiveStateChanged(c);
    }

    internal void RunStarts()
    {
        // A start may create objects whose components start in this same pass.
        for (int i = 0; i < unstarted.Count;)
        {
            var c = unstarted[i];
            int order = c.CreationIndex;
            c.Started = true;
            unstarted.Remove(c);
            c.Start();
            i = unstarted.NextAfter(i, order);
        }
    }

    internal void RunFixedUpdates() => RunPass(fixedUpdating, Pass.FixedUpdate, null);

    internal void RunUpdates() => RunPass(updating, Pass.Update, null);

    internal void RunAfterRender(LineBatch lines) => RunPass(afterRendering, Pass.AfterRender, lines);

    private enum Pass { FixedUpdate, Update, AfterRender }

    /// <summary>
    /// One step for every started, active and enabled component, in creation order. Components
    /// switched on or off by an earlier one take part or not at once; those created during the
    /// pass wait for the next frame.
    /// </summary>
    private void RunPass(ComponentRoster running, Pass pass, LineBatch? lines)
    {
        int limit = nextCreationIndex;
        for (int i = 0; i < running.Count;)
        {
            var c = running[i];
            int order = c.CreationIndex;
            if (order >= limit) break;
            if (c.Started)
            {
                switch (pass)
                {
                    case Pass.FixedUpdate: c.FixedUpdate(); break;
                    case Pass.Update: c.Update(); break;
                    default: c.OnAfterRender(lines!); break;
                }
            }
            i = running.NextAfter(i, order);
        }
    }

    /// <summary>Deferred destroys, then a pending reload; true when the scene was built anew.</summary>
    internal bool EndOfFrame()
    {
        if (pendingDestroy.Count > 0)
        {
            for (int i = 0; i < pendingDestroy.Count; i++)
            {
                var obj = pendingDestroy[i];
                if (obj.Copy is { } copy && copy.IsIntact()) Park(copy);
                else DestroyNow(obj);
            }
            pendingDestroy.Clear();
            objects.RemoveAll(o => o.IsDestroyed);
            components.RemoveAll(c => c.GameObject.IsDestroyed);
            layers.RemoveAll(l => l.GameObject.IsDestroyed);
        }
        if (reloadPending)
        {
            reloadPending = false;
            foreach (var obj in objects) MarkDestroyed(obj);
            objects.Clear();
            components.Clear();
            layers.Clear();
            fixedUpdating.Clear();
            updating.Clear();
            afterRendering.Clear();
            unstarted.Clear();
            drawn.Clear();
            TimedSteps.Clear();
            Physics.Clear();
            Audio.Clear();
            MainCamera = null;
            Render.Reset();
            LoadCount++;
            builder(this);
            return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (ownsPhysics) Physics.Dispose();
    }

    /// <summary>
    /// Takes a reusable copy out of the scene as a destroy would (switched off, its timed steps
    /// ended, destroyed to every holder), keeping its objects, components and static bodies.
    /// </summary>
    private void Park(TemplateCopy copy)
    {
        copy.Root.SetActive(false);
        foreach (var obj in copy.Objects)
        {
            TimedSteps.StopAllOf(obj);
            obj.Parked = true;
            obj.IsDestroyed = true;
        }
        copy.ParkedAtFrame = Time.FrameCount;
        copy.Template.Park(copy);
    }

    private void DestroyNow(GameObject obj)
    {
        if (obj.IsDestroyed) return;
        // Part of a reusable copy destroyed on its own: that copy is no longer as it was built.
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.Copy is { } copy) copy.Broken = true;
        obj.Transform.Parent?.ChildList.Remove(obj.Transform);
        DestroyTree(obj);
    }

    private void DestroyTree(GameObject obj)
    {
        foreach (var child in obj.Transform.ChildList) DestroyTree(child.GameObject);
        foreach (var c in obj.Components)
        {
            if (c.EnableNotified)
            {
                c.EnableNotified = false;
                EnableStateChanged(c, false);
                c.OnDisable();
            }
            if (c is Rigidbody rb) Physics.Remove(rb);
            else if (c is Collider col) Physics.Remove(col);
        }
        TimedSteps.StopAllOf(obj);
        obj.IsDestroyed = true;
    }

    private static void MarkDestroyed(GameObject obj)
    {
        obj.IsDestroyed = true;
        foreach (var c in obj.Components) c.EnableNotified = false;
    }
}
