using HoopHop.Daily;
using HoopHop.Platform.Core;
using HoopHop.Platform.Rendering;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.UI;
namespace HoopHop.Progress;

/// <summary>
/// The colour theme: at every scene start one random hue for the level bar and the two level
/// cubes (a bright and a dark shade), and random colours for the scenery and the fog.
/// </summary>
public class RandomColor : Component
{
    public const float BrightValue = 0.9f;
    public const float DarkValue = 0.7f;

    public Material mat = null!;
    public GameObject Menu = null!;
    public UiImage lineBar = null!;
    public UiImage CubeLevel = null!;
    public UiImage BackCubeLevel = null!;
    public UiImage NextCubeLevel = null!;
    public UiImage NextBackCubeLevel = null!;
    /// <summary>The hue of the latest draw, 0 to 1.</summary>
    public float numb;

    /// <summary>Where the scene start's theme is drawn from on a daily course: the day's own stream. Null: the shared source.</summary>
    internal SeededDraws? StartDraws { get; set; }

    protected override void Start()
    {
        if (StartDraws is { } day) Draw(day);
        else Randomize();
    }

    /// <summary>Draws a new theme from the shared source; the menu's theme button calls it, on the daily course too.</summary>
    public void Randomize() => Draw(null);

    private void Draw(SeededDraws? day)
    {
        numb = day?.Range(0f, 1f) ?? GameRandom.Range(0f, 1f);
        Menu.SetActive(true);
        lineBar.Color = Color.FromHsv(numb, 1f, BrightValue);
        CubeLevel.Color = lineBar.Color;
        NextCubeLevel.Color = lineBar.Color;
        BackCubeLevel.Color = Color.FromHsv(numb, 1f, DarkValue);
        NextBackCubeLevel.Color = Color.FromHsv(numb, 1f, DarkValue);
        mat.MainColor = day?.ColorHsv() ?? GameRandom.ColorHsv();
        Scene.Render.FogColor = day?.ColorHsv() ?? GameRandom.ColorHsv();
    }
}
