namespace Marlowen.Engine.Audio;

/// <summary>The game's short sounds, made from oscillators, noise and envelopes (no audio files).</summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A short tick for buttons.</summary>
    public static SoundClip Click() => Make("click", 0.05f, static (t, n) =>
        MathF.Sin(MathF.Tau * 1800 * t) * Decay(t, 90) * 0.6f + n * Decay(t, 200) * 0.3f);

    /// <summary>Filtered noise sweeping up and down, for a swing or a panel sliding.</summary>
    public static SoundClip Whoosh()
    {
        var len = 0.35f;
        var samples = new float[(int)(len * Rate)];
        var rng = new Noise(7);
        float low = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / Rate;
            var shape = MathF.Sin(MathF.PI * t / len);
            // A one-pole low-pass whose cut-off follows the envelope.
            var k = 0.02f + 0.25f * shape;
            low += k * (rng.Next() - low);
            samples[i] = low * shape * 1.6f;
        }
        return new SoundClip("whoosh", Normalise(samples, 0.7f), Rate);
    }

    /// <summary>A thump with a noisy attack, for a body struck.</summary>
    public static SoundClip Hit() => Make("hit", 0.22f, static (t, n) =>
    {
        var f = 160 - 90 * t / 0.22f;
        return MathF.Sin(MathF.Tau * f * t) * Decay(t, 16) * 0.8f + n * Decay(t, 60) * 0.5f;
    });

    /// <summary>A bright pop that jumps up in pitch, for something knocked away.</summary>
    public static SoundClip Pop() => Make("pop", 0.18f, static (t, n) =>
    {
        var f = 520 + 900 * MathF.Min(1, t / 0.05f);
        return MathF.Sin(MathF.Tau * f * t) * Decay(t, 24) * 0.7f + n * Decay(t, 140) * 0.35f;
    });

    /// <summary>Three rising notes, for a new best.</summary>
    public static SoundClip Fanfare() => Make("fanfare", 0.7f, static (t, _) =>
    {
        var step = Math.Min(2, (int)(t / 0.11f));
        var f = step switch { 0 => 659.25f, 1 => 830.61f, _ => 987.77f };
        var local = t - step * 0.11f;
        var tone = MathF.Sin(MathF.Tau * f * t) + 0.4f * MathF.Sin(MathF.Tau * 2 * f * t) + 0.15f * MathF.Sin(MathF.Tau * 3 * f * t);
        return tone * Decay(local, step == 2 ? 4 : 14) * 0.4f;
    });

    /// <summary>Two bright notes, for a coin or an unlock.</summary>
    public static SoundClip Chime() => Make("chime", 0.5f, static (t, _) =>
    {
        var second = t >= 0.09f;
        var f = second ? 1318.5f : 987.8f;
        var local = second ? t - 0.09f : t;
        var tone = MathF.Sin(MathF.Tau * f * t) + 0.3f * MathF.Sin(MathF.Tau * 2 * f * t);
        return tone * Decay(local, second ? 7 : 30) * 0.45f;
    });

    /// <summary>A falling tone with a buzz, for the end of a run.</summary>
    public static SoundClip Death() => Make("death", 0.8f, static (t, n) =>
    {
        var f = 440 * MathF.Pow(0.25f, t / 0.8f);
        var phase = f * t;
        var square = phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
        return (square * 0.35f + MathF.Sin(MathF.Tau * phase) * 0.4f + n * 0.05f) * Decay(t, 3);
    });

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    private static SoundClip Make(string name, float seconds, Func<float, float, float> wave)
    {
        var samples = new float[(int)(seconds * Rate)];
        var rng = new Noise((uint)name.Length * 977u + 1);
        var fade = Math.Min(samples.Length, Rate / 200);
        for (var i = 0; i < samples.Length; i++)
        {
            var v = wave((float)i / Rate, rng.Next());
            // A few milliseconds of fade at the end avoid a click.
            var left = samples.Length - i;
            samples[i] = left < fade ? v * left / fade : v;
        }
        return new SoundClip(name, Normalise(samples, 0.8f), Rate);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }
        if (max > peak)
        {
            var k = peak / max;
            for (var i = 0; i < s.Length; i++)
            {
                s[i] *= k;
            }
        }
        return s;
    }

    private struct Noise(uint state)
    {
        private uint state = state == 0 ? 1 : state;

        /// <summary>White noise from -1 to 1.</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (2f / 16777216f) - 1f;
        }
    }
}
