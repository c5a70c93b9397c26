namespace Marlowen.Engine.Audio;

/// <summary>The runtime's sound: the live sources and a master volume in decibels that the host applies.</summary>
public sealed class AudioMixer : IRuntimeSystem
{
    public const float MinDecibels = -80f;
    public const float MaxDecibels = 0f;

    private readonly List<AudioSource> sources = [];
    private float masterDb;

    public IReadOnlyList<AudioSource> Sources => sources;

    /// <summary>Master volume from -80 dB (silent) to 0 dB (full); values outside are clamped.</summary>
    public float MasterVolumeDb
    {
        get => masterDb;
        set => masterDb = float.IsFinite(value) ? Math.Clamp(value, MinDecibels, MaxDecibels) : MaxDecibels;
    }

    /// <summary>The master volume as a factor: 10^(dB/20), and exactly 0 at -80 dB.</summary>
    public float MasterGain => masterDb <= MinDecibels ? 0f : MathF.Pow(10f, masterDb / 20f);

    private float soundDb;
    private float musicDb;

    /// <summary>The sound effects' own volume, under the master (dB as <see cref="MasterVolumeDb"/>).</summary>
    public float SoundVolumeDb
    {
        get => soundDb;
        set => soundDb = Clamp(value);
    }

    /// <summary>The music's own volume, under the master.</summary>
    public float MusicVolumeDb
    {
        get => musicDb;
        set => musicDb = Clamp(value);
    }

    /// <summary>The factor for a source of the music (<paramref name="music"/>) or of the sounds: master times its own.</summary>
    public float GainFor(bool music) => MasterGain * Gain(music ? musicDb : soundDb);

    private static float Gain(float db) => db <= MinDecibels ? 0f : MathF.Pow(10f, db / 20f);

    private static float Clamp(float db) => float.IsFinite(db) ? Math.Clamp(db, MinDecibels, MaxDecibels) : MaxDecibels;

    /// <summary>Whether the host has a working sound device (false: the game runs silent).</summary>
    public bool DeviceAvailable { get; set; }

    public static AudioMixer Of(Runtime runtime) => RuntimeSystems.GetOrAdd<AudioMixer>(runtime);

    internal void Add(AudioSource s) => sources.Add(s);

    internal void Remove(AudioSource s) => sources.Remove(s);
}
