namespace HoopHop.Platform.Scenes;

/// <summary>
/// Marks an inactive object as a template: copies are built fresh by <see cref="Build"/>
/// and named "&lt;template name&gt;(Clone)".
/// </summary>
public sealed class Template : Component
{
    public Func<Scene, GameObject> Build { get; set; } = _ => throw new InvalidOperationException("template has no builder");
}
