namespace Marlowen.Engine.Audio;

/// <summary>
/// Plays a clip for its object. <see cref="Play()"/> and <see cref="Stop"/> are requests the host carries out after the
/// frame; the host reports back whether the sound is still playing.
/// </summary>
public sealed class AudioSource : Component
{
    private float volume = 1f;

    public SoundClip? Clip;

    public bool Loop;

    public bool Mute;

    public bool PlayOnStart;

    /// <summary>The source plays music: the mixer's music volume applies to it, not the sounds'.</summary>
    public bool Music;

    /// <summary>0 to 1, before the mixer's master volume.</summary>
    public float Volume
    {
        get => volume;
        set => volume = float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0;
    }

    /// <summary>Counts play requests; the host starts the sound when it sees a new value.</summary>
    public int PlayRequest { get; private set; }

    /// <summary>Counts stop requests.</summary>
    public int StopRequest { get; private set; }

    /// <summary>True from a play request until the host reports the end (or a stop).</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The volume the host should use: 0 when muted, else the volume times the mixer's gain for its kind.</summary>
    public float EffectiveVolume => Mute || !IsActiveAndEnabled ? 0 : volume * (Owner.Runtime?.GetSystem<AudioMixer>()?.GainFor(Music) ?? 1f);

    public void Play()
    {
        if (Clip is null)
        {
            return;
        }
        PlayRequest++;
        IsPlaying = true;
    }

    /// <summary>Plays another clip once from this source.</summary>
    public void Play(SoundClip clip)
    {
        Clip = clip;
        Play();
    }

    public void Stop()
    {
        StopRequest++;
        IsPlaying = false;
    }

    /// <summary>The host tells whether the sound is still playing (without a device: it ends at once).</summary>
    public void ReportPlaying(bool playing) => IsPlaying = playing;

    protected override void OnStarted()
    {
        if (PlayOnStart)
        {
            Play();
        }
    }

    protected override void OnEnabled() => AudioMixer.Of(Runtime).Add(this);

    protected override void OnDisabled()
    {
        AudioMixer.Of(Runtime).Remove(this);
        if (IsPlaying)
        {
            Stop();
        }
    }
}
