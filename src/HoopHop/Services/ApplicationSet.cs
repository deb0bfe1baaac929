using HoopHop.Platform.Core;
using HoopHop.Platform.Scenes;
namespace HoopHop.Services;

/// <summary>Sets the frame-rate target as soon as it is created, before any scene-start work.</summary>
public class ApplicationSet : Component
{
    public const int FrameRate = 60;

    protected override void Awake() => Application.TargetFrameRate = FrameRate;
}
