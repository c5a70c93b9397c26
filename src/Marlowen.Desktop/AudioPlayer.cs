using Marlowen.Engine.Audio;
using Marlowen.Engine.Diagnostics;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>Plays the mixer's sources: one loaded sound per clip, one alias of it per source. Silent without a device.</summary>
internal sealed unsafe class AudioPlayer : IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal content load separately. Entries
    /// stay until Dispose.
    /// </summary>
    private readonly Dictionary<SoundClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Voice> voices = [];
    private readonly bool ready;

    /// <summary>Set to 1 to log every sound started (clip, volume): a recording of the mix can then be read against it.</summary>
    public const string TraceVariable = "MARLOWEN_AUDIO_TRACE";

    private readonly bool trace = Environment.GetEnvironmentVariable(TraceVariable) == "1";

    /// <summary>Takes the device <see cref="OpenDevice"/> opened (waiting for it if still under way).</summary>
    public AudioPlayer(Task<bool> device)
    {
        ArgumentNullException.ThrowIfNull(device);
        ready = device.GetAwaiter().GetResult();
        if (!ready)
        {
            Log.Warning("audio: no sound device, the game runs silent");
        }
    }

    public bool Ready => ready;

    /// <summary>
    /// Opens the sound device on a worker (10-20 ms, more when the sound server is slow to answer), so that it opens
    /// while the window does; true once it is ready. The device is closed by the player that takes it.
    /// </summary>
    public static Task<bool> OpenDevice() => Task.Run(bool () =>
    {
        Raylib.InitAudioDevice();
        return Raylib.IsAudioDeviceReady();
    });

    public void Update(AudioMixer? mixer)
    {
        if (mixer is null)
        {
            return;
        }
        mixer.DeviceAvailable = ready;
        var sources = mixer.Sources;
        if (!ready)
        {
            // Nothing plays, so every request ends at once.
            for (var i = 0; i < sources.Count; i++)
            {
                if (sources[i].IsPlaying)
                {
                    sources[i].ReportPlaying(false);
                }
            }
            return;
        }
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.Clip is null)
            {
                continue;
            }
            var v = Find(s);
            if (v is null)
            {
                v = new Voice(s) { LastPlay = 0, LastStop = s.StopRequest };
                voices.Add(v);
            }
            if (!ReferenceEquals(v.Clip, s.Clip))
            {
                v.Release();
                v.Clip = s.Clip;
                v.Sound = Raylib.LoadSoundAlias(SoundOf(s.Clip));
                v.HasSound = true;
                v.Volume = -1;
            }
            var volume = s.EffectiveVolume;
            if (volume != v.Volume)
            {
                Raylib.SetSoundVolume(v.Sound, volume);
                v.Volume = volume;
            }
            if (s.StopRequest != v.LastStop)
            {
                v.LastStop = s.StopRequest;
                Raylib.StopSound(v.Sound);
            }
            if (s.PlayRequest != v.LastPlay)
            {
                v.LastPlay = s.PlayRequest;
                Raylib.PlaySound(v.Sound);
                if (trace)
                {
                    Log.Info($"audio: {s.Clip.Name} at volume {volume:0.000}");
                }
            }
            else if (s.IsPlaying && s.Loop && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
            }
            if (s.IsPlaying && !s.Loop && !Raylib.IsSoundPlaying(v.Sound))
            {
                s.ReportPlaying(false);
            }
        }
        // Sources that went away stop sounding.
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            if (!voices[i].Source.IsActiveAndEnabled)
            {
                voices[i].Release();
                voices[i] = voices[^1];
                voices.RemoveAt(voices.Count - 1);
            }
        }
    }

    private Voice? Find(AudioSource s)
    {
        for (var i = 0; i < voices.Count; i++)
        {
            if (ReferenceEquals(voices[i].Source, s))
            {
                return voices[i];
            }
        }
        return null;
    }

    private Sound SoundOf(SoundClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
        {
            return sound;
        }
        FirstUses.Sounds++;
        var pcm = clip.ToPcm16();
        fixed (short* p = pcm)
        {
            // With one channel, samples equal frames: 44,100 samples at 44,100 Hz last one second.
            // Raylib copies the data, so the array is pinned only for this call.
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip] = sound;
        return sound;
    }

    public void Dispose()
    {
        // Aliases share their sound's sample data, so they go first, then the sounds, then the
        // device.
        foreach (var v in voices)
        {
            v.Release();
        }
        voices.Clear();
        foreach (var (_, s) in sounds)
        {
            Raylib.UnloadSound(s);
        }
        sounds.Clear();
        if (ready)
        {
            Raylib.CloseAudioDevice();
        }
    }

    private sealed class Voice(AudioSource source)
    {
        public AudioSource Source { get; } = source;

        public SoundClip? Clip { get; set; }

        public Sound Sound { get; set; }

        /// <summary>
        /// Sound is a struct with no null, so this flag tells whether an alias is held and lets
        /// Release run twice harmlessly.
        /// </summary>
        public bool HasSound { get; set; }

        public int LastPlay { get; set; }

        public int LastStop { get; set; }

        public float Volume { get; set; } = -1;

        public void Release()
        {
            if (HasSound)
            {
                Raylib.StopSound(Sound);
                Raylib.UnloadSoundAlias(Sound);
                HasSound = false;
            }
        }
    }
}
