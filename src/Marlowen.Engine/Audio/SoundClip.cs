namespace Marlowen.Engine.Audio;

/// <summary>A sound as mono PCM samples (floats from -1 to 1) at a sample rate; made in code, played by the host.</summary>
public sealed class SoundClip
{
    public SoundClip(string name, float[] samples, int sampleRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>A clip from 16-bit signed samples.</summary>
    public static SoundClip FromPcm16(string name, ReadOnlySpan<short> samples, int sampleRate = 44100)
    {
        var f = new float[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            f[i] = samples[i] / 32768f;
        }
        return new SoundClip(name, f, sampleRate);
    }

    /// <summary>The samples as 16-bit signed values, clipped.</summary>
    public short[] ToPcm16()
    {
        var s = new short[Samples.Length];
        for (var i = 0; i < s.Length; i++)
        {
            s[i] = (short)Math.Clamp(MathF.Round(Samples[i] * 32767f), -32768, 32767);
        }
        return s;
    }

    public override string ToString() => $"{Name} ({Length:F2} s)";
}
