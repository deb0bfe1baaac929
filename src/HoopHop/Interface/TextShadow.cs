/*
 * Copies the label's characters to its shadow in Update, but only when the label's Version differs
 * from the last one copied; until Bind has supplied both texts, it does nothing.
 */
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Interface;

/// <summary>Keeps a shadow text showing what its text shows.</summary>
public sealed class TextShadow : Component
{
    private UiText? text;
    private UiText? shadow;
    private int version = -1;

    public void Bind(UiText label, UiText shade)
    {
        text = label;
        shadow = shade;
    }

    protected override void Update()
    {
        if (text is null || shadow is null || text.Version == version) return;
        version = text.Version;
        shadow.SetText(text.Chars);
    }
}
