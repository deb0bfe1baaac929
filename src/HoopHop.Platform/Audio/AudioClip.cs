using HoopHop.Platform.Scenes;

namespace HoopHop.Platform.Audio;

/// <summary>A mono sound made in code: samples in -1..1 at a sample rate.</summary>
public sealed class AudioClip(string name, float[] samples, int sampleRate = AudioClip.DefaultRate)
{
    public const int DefaultRate = 44100;
    private static int nextId;

    public int Id { get; } = Interlocked.Increment(ref nextId);
    public string Name { get; } = name;
    public float[] Samples { get; } = samples;
    public int SampleRate { get; } = sampleRate;
}

/// <summary>Plays its clip each time its object becomes active.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnEnable { get; set; } = true;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable && Clip is not null) Scene.Audio.Play(Clip, Volume);
    }
}

/// <summary>The sounds started in this frame, for the host to play.</summary>
public sealed class AudioRequests
{
    private readonly List<(AudioClip Clip, float Volume)> started = new(16);
    private float masterVolume = 1f;

    /// <summary>How loud everything plays, from 0 (silent) to 1; the host applies it to every sound, playing or not.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public IReadOnlyList<(AudioClip Clip, float Volume)> Started => started;
    /// <summary>Every clip started since the process began, by name; for tests.</summary>
    public int TotalStarted { get; private set; }
    public string? LastStarted { get; private set; }

    public void Play(AudioClip clip, float volume)
    {
        started.Add((clip, volume));
        TotalStarted++;
        LastStarted = clip.Name;
    }

    /// <summary>Called by the host once it has played this frame's sounds.</summary>
    public void Clear() => started.Clear();
}
