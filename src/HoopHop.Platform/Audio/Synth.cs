namespace HoopHop.Platform.Audio;

/// <summary>Sounds of the game synthesized from simple waves and noise.</summary>
public static class Synth
{
    /// <summary>A breathy whoosh: noise swept through a resonant band, rising in pitch.</summary>
    public static AudioClip Whoosh(string name, float seconds, float fromHz, float toHz, float brightness)
    {
        int n = (int)(seconds * AudioClip.DefaultRate);
        var samples = new float[n];
        var rng = new Random(1234);
        float low = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = fromHz + (toHz - fromHz) * t;
            float f = 2f * MathF.Sin(MathF.PI * hz / AudioClip.DefaultRate);
            float noise = (float)(rng.NextDouble() * 2 - 1);
            // A state-variable filter gives the band-passed 'air' of a throw.
            low += f * band;
            float high = noise - low - 0.35f * band;
            band += f * high;
            float envelope = MathF.Sin(MathF.PI * t) * MathF.Pow(1f - t, 0.6f);
            float tone = brightness * MathF.Sin(MathF.Tau * hz * 1.5f * i / AudioClip.DefaultRate) * (1f - t);
            samples[i] = Math.Clamp((band * 0.9f + tone * 0.25f) * envelope, -1f, 1f);
        }
        return new AudioClip(name, samples);
    }

    /// <summary>A plucked, decaying tone with a few harmonics.</summary>
    public static AudioClip Pluck(string name, float seconds, float hz, float harmonics = 0.4f)
    {
        int n = (int)(seconds * AudioClip.DefaultRate);
        var samples = new float[n];
        for (int i = 0; i < n; i++)
        {
            float time = i / (float)AudioClip.DefaultRate;
            float env = MathF.Exp(-time * 9f) * MathF.Min(1f, time * 400f);
            float s = MathF.Sin(MathF.Tau * hz * time)
                      + harmonics * MathF.Sin(MathF.Tau * hz * 2f * time)
                      + harmonics * 0.5f * MathF.Sin(MathF.Tau * hz * 3f * time);
            samples[i] = Math.Clamp(s * env * 0.5f, -1f, 1f);
        }
        return new AudioClip(name, samples);
    }

    /// <summary>The swish of a net: short filtered noise with a soft tonal 'pop' on top.</summary>
    public static AudioClip Swish(string name, float seconds)
    {
        var whoosh = Whoosh(name, seconds, 2500f, 900f, 0f).Samples;
        var pop = Pluck(name, seconds, 660f, 0.3f).Samples;
        var samples = new float[whoosh.Length];
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(whoosh[i] * 0.8f + pop[i] * 0.6f, -1f, 1f);
        return new AudioClip(name, samples);
    }

    /// <summary>
    /// Struck metal: a few inharmonic partials (a thin ring's modes) that ring on briefly, with a
    /// click of noise at the strike.
    /// </summary>
    public static AudioClip Clank(string name, float seconds, float hz)
    {
        ReadOnlySpan<float> ratios = [1f, 2.76f, 5.4f, 8.93f];
        ReadOnlySpan<float> levels = [1f, 0.55f, 0.3f, 0.15f];
        int n = (int)(seconds * AudioClip.DefaultRate);
        var samples = new float[n];
        var rng = new Random(77);
        for (int i = 0; i < n; i++)
        {
            float time = i / (float)AudioClip.DefaultRate;
            float s = 0f;
            for (int k = 0; k < ratios.Length; k++)
                s += levels[k] * MathF.Sin(MathF.Tau * hz * ratios[k] * time) * MathF.Exp(-time * (10f + 6f * k));
            float click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-time * 400f);
            samples[i] = Math.Clamp((s * 0.4f + click * 0.5f) * MathF.Min(1f, time * 2000f), -1f, 1f);
        }
        return new AudioClip(name, samples);
    }

    /// <summary>A hollow knock on wood or board: a low tone that drops in pitch and dies fast, over a puff of noise.</summary>
    public static AudioClip Knock(string name, float seconds, float hz)
    {
        int n = (int)(seconds * AudioClip.DefaultRate);
        var samples = new float[n];
        var rng = new Random(31);
        float phase = 0f, low = 0f;
        for (int i = 0; i < n; i++)
        {
            float time = i / (float)AudioClip.DefaultRate;
            phase += MathF.Tau * hz * (1f + 0.6f * MathF.Exp(-time * 60f)) / AudioClip.DefaultRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += 0.2f * (noise - low);
            float env = MathF.Exp(-time * 28f) * MathF.Min(1f, time * 1500f);
            samples[i] = Math.Clamp((MathF.Sin(phase) * 0.8f + low * 0.9f) * env, -1f, 1f);
        }
        return new AudioClip(name, samples);
    }

    /// <summary>A falling 'wah' ending in a soft thud: the sound of a miss.</summary>
    public static AudioClip Drop(string name, float seconds, float fromHz, float toHz)
    {
        int n = (int)(seconds * AudioClip.DefaultRate);
        var samples = new float[n];
        float phase = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float hz = fromHz * MathF.Pow(toHz / fromHz, t);
            phase += MathF.Tau * hz / AudioClip.DefaultRate;
            // A square-ish tone, softened: a toy's 'aww'.
            float tone = MathF.Tanh(2.5f * MathF.Sin(phase)) * 0.35f;
            float env = MathF.Min(1f, t * 30f) * (1f - t) * (1f - t);
            samples[i] = Math.Clamp(tone * env, -1f, 1f);
        }
        return new AudioClip(name, samples);
    }

    /// <summary>Bell-like notes, one after another, each ringing on under the next (a chime, an arpeggio).</summary>
    public static AudioClip Chime(string name, float noteSeconds, float tailSeconds, params float[] notesHz)
    {
        int n = (int)((noteSeconds * notesHz.Length + tailSeconds) * AudioClip.DefaultRate);
        var samples = new float[n];
        for (int note = 0; note < notesHz.Length; note++)
        {
            int start = (int)(note * noteSeconds * AudioClip.DefaultRate);
            float hz = notesHz[note];
            for (int i = start; i < n; i++)
            {
                float time = (i - start) / (float)AudioClip.DefaultRate;
                float env = MathF.Exp(-time * 5f) * MathF.Min(1f, time * 800f);
                float s = MathF.Sin(MathF.Tau * hz * time) + 0.35f * MathF.Sin(MathF.Tau * hz * 2.01f * time) * MathF.Exp(-time * 6f)
                          + 0.15f * MathF.Sin(MathF.Tau * hz * 3.98f * time) * MathF.Exp(-time * 12f);
                samples[i] += s * env * 0.3f;
            }
        }
        for (int i = 0; i < n; i++) samples[i] = Math.Clamp(samples[i], -1f, 1f);
        return new AudioClip(name, samples);
    }
}
