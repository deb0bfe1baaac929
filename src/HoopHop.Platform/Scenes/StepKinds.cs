using System.Collections.Concurrent;
using System.Reflection;
using HoopHop.Platform.Rendering;

namespace HoopHop.Platform.Scenes;

/// <summary>The per-frame steps a kind of component has code for.</summary>
[Flags]
internal enum StepKinds
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    AfterRender = 4,
}

/// <summary>
/// Which steps each component type overrides, looked up once per type: a frame's passes visit only
/// the components with code for them, so a scene of mostly passive parts (renderers, colliders, UI)
/// costs a pass nothing for those.
/// </summary>
internal static class ComponentSteps
{
    private static readonly ConcurrentDictionary<Type, StepKinds> Known = new();
    private static readonly Func<Type, StepKinds> Find = FindSteps;

    public static StepKinds Of(Component c) => Known.GetOrAdd(c.GetType(), Find);

    private static StepKinds FindSteps(Type type) =>
        (Overrides(type, nameof(Component.FixedUpdate), Type.EmptyTypes) ? StepKinds.FixedUpdate : StepKinds.None)
        | (Overrides(type, nameof(Component.Update), Type.EmptyTypes) ? StepKinds.Update : StepKinds.None)
        | (Overrides(type, nameof(Component.OnAfterRender), [typeof(LineBatch)]) ? StepKinds.AfterRender : StepKinds.None);

    private static bool Overrides(Type type, string name, Type[] parameters)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                parameters);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
