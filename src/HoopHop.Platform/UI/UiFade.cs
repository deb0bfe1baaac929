using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.UI;

/// <summary>
/// Fades the UI on this object and below it as a whole, over the colours its elements have: a
/// HUD that turns see-through while something the player needs to see lies under it.
/// </summary>
public sealed class UiFade : Component
{
    private float alpha = 1f;

    /// <summary>1 as drawn, 0 gone; kept within 0..1.</summary>
    public float Alpha
    {
        get => alpha;
        set => alpha = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The share of its colour's alpha an element is drawn with: every fade on its object and above it.</summary>
    public static float Of(UiElement element)
    {
        ArgumentNullException.ThrowIfNull(element);
        float a = 1f;
        for (var t = element.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UiFade>() is { Enabled: true } fade) a *= fade.Alpha;
        return a;
    }
}
