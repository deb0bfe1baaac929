using HoopHop.Platform.Input;
using HoopHop.Platform.Scenes;
using HoopHop.Platform.Services;

namespace HoopHop.Daily.Replays;

/// <summary>Writes a replay's frames into the raw input, one a frame at the frame's start, and hands the advertising its recorded reading.</summary>
public sealed class ReplayPlayback : IFrameTap
{
    private readonly Replay.FrameReader reader;
    private readonly TapedAdvertising ads;

    public ReplayPlayback(Replay replay, TapedAdvertising ads)
    {
        ArgumentNullException.ThrowIfNull(replay);
        reader = replay.Frames();
        this.ads = ads ?? throw new ArgumentNullException(nameof(ads));
    }

    /// <summary>The frame this one writes: its input as recorded.</summary>
    public InputFrame Current { get; } = new();

    /// <summary>False once the frames have run out (the replay was checked when read, so only its end stops it).</summary>
    public bool HasFrame { get; private set; } = true;

    public void BeforeFrame(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!reader.TryNext(Current, out var reading))
        {
            HasFrame = false;
            return;
        }
        Current.ApplyTo(scene.RawInput);
        ads.Play(reading);
    }
}
