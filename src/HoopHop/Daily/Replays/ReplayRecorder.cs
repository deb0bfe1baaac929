using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Daily.Replays;

/// <summary>Records each frame's raw input and the advertising's reading, at the frame's start, into a replay.</summary>
public sealed class ReplayRecorder : IFrameTap
{
    private readonly ReplayWriter writer;
    private readonly InputFrame frame = new();
    private readonly TapedAdvertising? ads;
    private long seenEvents;

    private ReplayRecorder(ReplayHeader header, long seenEvents)
    {
        writer = new ReplayWriter(header);
        ads = PlatformServices.Advertising as TapedAdvertising;
        this.seenEvents = seenEvents;
    }

    public int Frames => writer.Frames;

    /// <summary>Starts recording <paramref name="scene"/> from its next frame on.</summary>
    public static ReplayRecorder Attach(Scene scene, ReplayHeader header)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var recorder = new ReplayRecorder(header, scene.RawInput.PointerEventCount);
        scene.FrameTap = recorder;
        return recorder;
    }

    /// <summary>Stops recording <paramref name="scene"/> (if this recorder still records it).</summary>
    public void Detach(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (scene.FrameTap == this) scene.FrameTap = null;
    }

    public void BeforeFrame(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        frame.CaptureFrom(scene.RawInput, ref seenEvents);
        writer.Add(frame, ads?.Sample() ?? TapedAdvertising.Reading.None);
    }

    /// <summary>The replay of the frames recorded so far.</summary>
    public byte[] ToBytes() => writer.ToBytes();
}
