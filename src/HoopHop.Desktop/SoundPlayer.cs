using HoopHop.Platform.Audio;
using HoopHop.Platform.Core;
using Raylib_cs;

namespace HoopHop.Desktop;

/// <summary>
/// Plays the sounds the game started this frame. Each clip becomes a raylib sound the first time
/// it plays; a clip started again while still sounding plays on an alias, so the two overlap.
/// Without a sound device everything is skipped and the game runs silent.
/// </summary>
internal sealed class SoundPlayer : IDisposable
{
    private const int MaxVoicesPerClip = 4;

    private sealed class Voices(Sound source)
    {
        public readonly Sound[] Sounds = [source, default, default, default];
        public int Count = 1;
        public int NextToSteal;
    }

    private readonly Dictionary<int, Voices> clips = new(32);
    private float appliedMasterVolume = 1f;

    private static Task? opening;

    /// <summary>Opens the sound device on a worker (it needs no window), ahead of the player.</summary>
    public static void StartOpening() => opening ??= Task.Run(() => AlsaErrorSilencer.Run(Raylib.InitAudioDevice));

    public SoundPlayer()
    {
        // The sound library prints its own errors when there is no device: keep them off the console.
        if (opening is null) AlsaErrorSilencer.Run(Raylib.InitAudioDevice);
        else opening.GetAwaiter().GetResult();
        opening = null;
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready) GameLog.Warn($"{GameLog.Name}: no sound device found; playing silent.");
    }

    public bool Ready { get; }

    /// <summary>Starts this frame's sounds, everything (what still sounds too) at <paramref name="masterVolume"/>.</summary>
    public void Play(IReadOnlyList<(AudioClip Clip, float Volume)> started, float masterVolume = 1f)
    {
        if (!Ready) return;
        if (masterVolume != appliedMasterVolume)
        {
            appliedMasterVolume = masterVolume;
            Raylib.SetMasterVolume(masterVolume);
        }
        for (int i = 0; i < started.Count; i++)
        {
            var (clip, volume) = started[i];
            if (clip.Samples.Length == 0) continue;
            var sound = FreeVoice(clip);
            Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
            Raylib.PlaySound(sound);
        }
    }

    private Sound FreeVoice(AudioClip clip)
    {
        if (!clips.TryGetValue(clip.Id, out var voices))
        {
            voices = new Voices(Load(clip));
            clips.Add(clip.Id, voices);
        }
        for (int v = 0; v < voices.Count; v++)
            if (!Raylib.IsSoundPlaying(voices.Sounds[v])) return voices.Sounds[v];
        if (voices.Count < MaxVoicesPerClip)
        {
            var alias = Raylib.LoadSoundAlias(voices.Sounds[0]);
            voices.Sounds[voices.Count++] = alias;
            return alias;
        }
        // Every voice is busy: restart the one that has played longest.
        var stolen = voices.Sounds[voices.NextToSteal];
        voices.NextToSteal = (voices.NextToSteal + 1) % MaxVoicesPerClip;
        return stolen;
    }

    /// <summary>The clip's float samples as a 16-bit mono wave, loaded into a sound.</summary>
    private static unsafe Sound Load(AudioClip clip)
    {
        var samples = clip.Samples;
        var data = (short*)Raylib.MemAlloc((uint)(samples.Length * sizeof(short)));
        for (int i = 0; i < samples.Length; i++)
            data[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length,
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 16,
            Channels = 1,
            Data = data,
        };
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return sound;
    }

    public void Dispose()
    {
        foreach (var voices in clips.Values)
        {
            for (int v = 1; v < voices.Count; v++) Raylib.UnloadSoundAlias(voices.Sounds[v]);
            Raylib.UnloadSound(voices.Sounds[0]);
        }
        clips.Clear();
        if (Ready) Raylib.CloseAudioDevice();
    }
}
