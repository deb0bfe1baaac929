using HoopHop.Platform.Physics;
using HoopHop.Platform.Rendering;

namespace HoopHop.Platform.Scenes;

/// <summary>
/// A behaviour attached to an object. Steps run only while the object is active in the
/// hierarchy and the component is enabled.
/// </summary>
public abstract class Component
{
    private bool enabled = true;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public Scene Scene => GameObject.Scene;

    internal bool Started { get; set; }
    internal bool EnableNotified { get; set; }
    internal int CreationIndex { get; set; }
    /// <summary>The per-frame steps this component's type has code for.</summary>
    internal StepKinds Steps { get; set; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            GameObject.NotifyEnableState(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && GameObject.ActiveInHierarchy && !GameObject.IsDestroyed;

    /// <summary>At creation, before any scene-start work.</summary>
    protected internal virtual void Awake() { }

    /// <summary>Once, when the component first runs enabled on an active object.</summary>
    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    /// <summary>This object's collider began touching another; <paramref name="other"/> is that party's object.</summary>
    protected internal virtual void OnContactEnter(GameObject other) { }

    /// <summary>This object entered a trigger, or something entered this object's trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>After the camera has rendered; world-space lines go through <paramref name="lines"/>.</summary>
    protected internal virtual void OnAfterRender(LineBatch lines) { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void OnDisable() { }

    /// <summary>
    /// Starts a timed step: it runs at once up to its first wait, then resumes between frames.
    /// Each yielded value is a wait in seconds of game time.
    /// </summary>
    public void StartTimed(IEnumerator<float> steps) => Scene.TimedSteps.Start(this, steps);

    /// <summary>Ends every timed step this component has started.</summary>
    public void StopTimedSteps() => Scene.TimedSteps.StopAllOf(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}
