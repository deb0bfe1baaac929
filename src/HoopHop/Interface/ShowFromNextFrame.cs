using HoopHop.Platform.Scenes;
namespace HoopHop.Interface;

/// <summary>Keeps part of a panel hidden in the frame the panel opens and shows it from the next frame on.</summary>
public sealed class ShowFromNextFrame : Component
{
    public GameObject Content { get; set; } = null!;
    private bool pending;

    protected override void OnEnable()
    {
        Content.SetActive(false);
        pending = true;
    }

    protected override void Update()
    {
        if (!pending) return;
        pending = false;
        Content.SetActive(true);
    }
}
