using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.UI;

/// <summary>
/// Marks an object as the root of a screen: its UI is drawn in <see cref="Order"/> (higher on top)
/// and hit in the reverse of that order. A screen that <see cref="BlocksInput"/> takes every press
/// that reaches it: nothing below it, neither another screen nor the game's touch, sees the press.
/// </summary>
public sealed class ScreenLayer : Component
{
    public int Order { get; set; }
    public bool BlocksInput { get; set; }

    /// <summary>
    /// While this is the top screen that blocks input, every key and pad button is its alone: going
    /// back, the focus and its press act, and nothing under it sees any key (an overlay).
    /// </summary>
    public bool TakesEveryKey { get; set; }

    /// <summary>The button that going back (Escape, a gamepad's B) presses while this is the top screen.</summary>
    public UiButton? Back { get; set; }

    /// <summary>
    /// The platform's brief notices (see <see cref="Services.NoticeBoard"/>) may show over this
    /// screen while it is the top one that blocks input: a menu, never the play.
    /// </summary>
    public bool WelcomesNotices { get; set; }

    /// <summary>What going back does on this screen when it has no back button to press (a main menu asks whether to quit).</summary>
    public Action? OnBack { get; set; }
}

/// <summary>The scene's screens sorted bottom to top, without allocating once the list has grown.</summary>
internal static class ScreenLayers
{
    /// <summary>Fills <paramref name="sorted"/> with the active screens, bottom first (ties: creation order).</summary>
    public static void Sorted(IReadOnlyList<ScreenLayer> all, List<ScreenLayer> sorted)
    {
        sorted.Clear();
        for (int i = 0; i < all.Count; i++)
        {
            var layer = all[i];
            if (!layer.IsActiveAndEnabled) continue;
            int j = sorted.Count;
            sorted.Add(layer);
            while (j > 0 && Before(layer, sorted[j - 1]))
            {
                sorted[j] = sorted[j - 1];
                j--;
            }
            sorted[j] = layer;
        }
    }

    /// <summary>Whether the top screen that blocks input welcomes notices; <paramref name="sorted"/> as <see cref="Sorted"/> fills it.</summary>
    public static bool WelcomeNotices(List<ScreenLayer> sorted)
    {
        for (int i = sorted.Count - 1; i >= 0; i--)
            if (sorted[i].BlocksInput) return sorted[i].WelcomesNotices;
        return false;
    }

    private static bool Before(ScreenLayer a, ScreenLayer b) =>
        a.Order < b.Order || (a.Order == b.Order && a.CreationIndex < b.CreationIndex);

    /// <summary>
    /// Visits the screen's UI in drawing order: the object's elements, then its children, depth first;
    /// a nested screen is left to be drawn as a screen of its own.
    /// </summary>
    public static void Walk<TState>(GameObject root, ref TState state, WalkVisitor<TState> visit)
    {
        WalkObject(root, root, ref state, visit);
    }

    public delegate void WalkVisitor<TState>(UiElement element, ref TState state);

    private static void WalkObject<TState>(GameObject obj, GameObject root, ref TState state, WalkVisitor<TState> visit)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        if (obj != root && obj.GetComponent<ScreenLayer>() is not null) return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is UiElement { Enabled: true } e) visit(e, ref state);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) WalkObject(children[i].GameObject, root, ref state, visit);
    }
}
