namespace HoopHop.Platform;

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
}
