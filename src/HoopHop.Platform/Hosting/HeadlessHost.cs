using System.Numerics;

namespace HoopHop.Platform;

/// <summary>
/// Runs the game without a window in frames of exactly 1/60 s: scripted touches, buttons pressed
/// by name and the last frame's draw lists, so a test can play seconds in milliseconds.
/// </summary>
public sealed class HeadlessHost
{
    public const float FrameTime = 1f / 60f;
    private Vector2 fingerPosition;

    public HeadlessHost(Action<Scene> builder)
    {
        Scene = new Scene(builder);
        Loop = new GameLoop(Scene);
        Scene.Load();
    }

    public Scene Scene { get; }
    public GameLoop Loop { get; }
    public RenderFrame Frame => Loop.Frame;

    /// <summary>Runs frames with no finger on the screen.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Scene.Input.Clear();
            Loop.RunFrame(FrameTime);
        }
    }

    /// <summary>Runs whole frames until at least this much game time has passed.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs one frame with a touch in the given phase at the given pixel position (y up).</summary>
    public void Touch(TouchPhase phase, Vector2 position)
    {
        fingerPosition = position;
        Scene.Input.SetSingle(new Touch(0, phase, position));
        Loop.RunFrame(FrameTime);
    }

    public void TouchBegin(Vector2 position) => Touch(TouchPhase.Began, position);
    public void TouchMove(Vector2 position) => Touch(TouchPhase.Moved, position);
    public void TouchHold() => Touch(TouchPhase.Stationary, fingerPosition);
    public void TouchEnd() => Touch(TouchPhase.Ended, fingerPosition);
    public void TouchCancel() => Touch(TouchPhase.Canceled, fingerPosition);

    /// <summary>A whole drag: down, moved in even steps over <paramref name="moveFrames"/> frames, up.</summary>
    public void Drag(Vector2 from, Vector2 to, int moveFrames = 10, bool release = true)
    {
        TouchBegin(from);
        for (int i = 1; i <= moveFrames; i++) TouchMove(Vector2.Lerp(from, to, i / (float)moveFrames));
        if (release) TouchEnd();
    }

    /// <summary>Presses the button on the active object of that name, as a tap would.</summary>
    public bool PressButton(string objectName)
    {
        var obj = Scene.Find(objectName);
        return obj?.GetComponent<UiButton>()?.Press() ?? false;
    }

    /// <summary>Hands <paramref name="self"/>'s components a contact with <paramref name="other"/>, as the physics would.</summary>
    public void SimulateContact(GameObject self, GameObject other)
    {
        foreach (var c in self.Components)
            if (c.IsActiveAndEnabled) c.OnContactEnter(other);
    }

    /// <summary>Hands <paramref name="self"/>'s components an entry into <paramref name="trigger"/>, as the physics would.</summary>
    public void SimulateTrigger(GameObject self, Collider trigger)
    {
        foreach (var c in self.Components)
            if (c.IsActiveAndEnabled) c.OnTriggerEnter(trigger);
    }
}
