namespace HoopHop.Platform.Scenes;

/// <summary>
/// Marks an inactive object as a template: copies are built by <see cref="Build"/> and named
/// "&lt;template name&gt;(Clone)". With <see cref="ReuseCopies"/>, a destroyed copy is kept out of the
/// scene instead of thrown away, and the next copy asked for is that one re-armed as it was built
/// (see <see cref="Scene.Instantiate"/>), so a chain of copies made one after another allocates
/// nothing once a couple exist.
/// </summary>
public sealed class Template : Component
{
    private readonly Queue<TemplateCopy> parked = new(4);
    private string? cloneName;
    private string? cloneNameOf;

    public Func<Scene, GameObject> Build { get; set; } = _ => throw new InvalidOperationException("template has no builder");

    /// <summary>
    /// Keep destroyed copies for reuse. Fit for copies whose components need no second start:
    /// they are disabled when the copy is destroyed and enabled again when it is re-armed.
    /// </summary>
    public bool ReuseCopies { get; set; }

    /// <summary>"&lt;template name&gt;(Clone)", made once.</summary>
    internal string CloneName
    {
        get
        {
            if (!ReferenceEquals(cloneNameOf, GameObject.Name))
            {
                cloneNameOf = GameObject.Name;
                cloneName = cloneNameOf + "(Clone)";
            }
            return cloneName!;
        }
    }

    internal void Park(TemplateCopy copy) => parked.Enqueue(copy);

    /// <summary>
    /// The copy destroyed longest ago, once it has been out of the scene for a whole frame (so
    /// whatever held it has seen it gone), or null.
    /// </summary>
    internal TemplateCopy? TakeParked(long frame)
    {
        if (parked.Count == 0 || parked.Peek().ParkedAtFrame >= frame - 1) return null;
        return parked.Dequeue();
    }
}
