namespace HoopHop.Platform.Scenes;

/// <summary>Called at the very start of every frame, before anything of the frame runs: a recorder reads the raw input there, a replay writes it.</summary>
public interface IFrameTap
{
    void BeforeFrame(Scene scene);
}
