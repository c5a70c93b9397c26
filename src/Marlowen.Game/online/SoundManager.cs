using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Game.Model;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Online;

/// <summary>
/// The game's five sound sources, their volumes and the sound switch. It sits on the game manager's object and lives
/// across scenes; the switch ("SoundFile", secure store) and the volumes (<see cref="PlayerSettings"/>) survive restarts.
/// </summary>
public sealed class SoundManager : Component, IButtonSound, IFailedSound
{
    /// <summary>The sounds' volume in decibels before the player has chosen one.</summary>
    public const float DefaultVolume = PlayerSettings.DefaultVolume;

    /// <summary>The range the settings sliders offer; the lowest end is silence.</summary>
    public const float SliderMin = PlayerSettings.VolumeMin;
    public const float SliderMax = PlayerSettings.VolumeMax;

    public AudioMixer? audioMixer;
    public AudioSource MainSound = null!;
    public AudioSource ButtonSound = null!;
    public AudioSource CollisionSound = null!;
    public AudioSource CatchSound = null!;
    public AudioSource FailedSound = null!;
    public List<AudioSource> AllSound = [];
    public float VolumeSound;

    /// <summary>The run's music, and the sounds of the shield's contacts and of a new best; muted with the others.</summary>
    public AudioSource RunSound = null!;
    public AudioSource KnockOffSound = null!;
    public AudioSource RecordSound = null!;

    /// <summary>Voices the collision sound takes in turn, so that hits close together do not cut each other off.</summary>
    public List<AudioSource> CollisionVoices = [];

    /// <summary>How loud the run's music plays, and how loud while the run stands still (paused, or over).</summary>
    public const float RunMusicVolume = 0.45f;
    public const float RunMusicDucked = 0.15f;

    // Many contacts can begin in one step; one hit sound within this many seconds is enough.
    private const float HitSpacing = 0.05f;

    private int nextVoice;
    private double lastHit = double.NegativeInfinity;
    private Action<Vector3, float>? onStruck;
    private Action<Vector3>? onKnocked;

    protected override void OnCreated()
    {
        audioMixer = AudioMixer.Of(Runtime);
        MainSound = Source("MainSound", GameSounds.MenuMusic, loop: true, volume: 0.7f);
        MainSound.Music = true;
        ButtonSound = Source("ButtonSound", GameSounds.Click);
        CollisionSound = Source("CollisionSound", GameSounds.Collision);
        CatchSound = Source("CatchSound", GameSounds.Catch);
        FailedSound = Source("FailedSound", GameSounds.Fail);
        AllSound = [MainSound, ButtonSound, CollisionSound, CatchSound, FailedSound];
        RunSound = Source("RunSound", GameSounds.RunMusic, loop: true, volume: RunMusicVolume);
        KnockOffSound = Source("KnockOffSound", GameSounds.KnockOff, volume: 0.8f);
        RecordSound = Source("RecordSound", GameSounds.NewRecord, volume: 0.9f);
        CollisionVoices = [CollisionSound, Source("CollisionSound 2", GameSounds.Collision), Source("CollisionSound 3", GameSounds.Collision)];
        if (GameManager.instance is { } manager && manager.Owner == Owner)
        {
            manager.SoundManager = this;
        }
        LoadSettings();
        AIFeedback.Caught += OnCaught;
        onStruck = OnStruck;
        onKnocked = OnKnockedOff;
        RunFeedback.Struck += onStruck;
        RunFeedback.KnockedOff += onKnocked;
    }

    protected override void OnDestroyed()
    {
        AIFeedback.Caught -= OnCaught;
        RunFeedback.Struck -= onStruck;
        RunFeedback.KnockedOff -= onKnocked;
    }

    private void OnCaught(AI figure) => CatchSound.Play();

    /// <summary>A contact with the shield: the collision sound, as loud as the contact was hard.</summary>
    private void OnStruck(Vector3 at, float speed)
    {
        var now = Time.RealSinceStart;
        if (now - lastHit < HitSpacing)
        {
            return;
        }
        lastHit = now;
        var voice = CollisionVoices[nextVoice];
        nextVoice = (nextVoice + 1) % CollisionVoices.Count;
        voice.Volume = RunFeedback.Loudness(speed);
        voice.Play();
    }

    private void OnKnockedOff(Vector3 at) => KnockOffSound.Play();

    /// <summary>The moment the run passes the player's best.</summary>
    public void PlayNewRecord() => RecordSound.Play();

    /// <summary>Starts the run's music unless it plays already; <paramref name="still"/> plays it quieter.</summary>
    public void PlayRunMusic(bool still = false)
    {
        RunSound.Volume = still ? RunMusicDucked : RunMusicVolume;
        if (!RunSound.IsPlaying)
        {
            RunSound.Play();
        }
    }

    public void StopRunMusic() => RunSound.Stop();

    /// <summary>Reads the switch and the volumes as stored (a missing switch counts as on, a missing volume as -20 dB).</summary>
    public void LoadSettings()
    {
        var on = GameManager.Scurity.ChickingWithTrueValue(FilesSetting.SoundFile);
        Mute(!on);
        VolumeSound = PlayerSettings.SoundVolume;
        Volume(VolumeSound);
        if (audioMixer is not null)
        {
            audioMixer.MusicVolumeDb = PlayerSettings.Decibels(PlayerSettings.MusicVolume);
        }
    }

    public bool IsOn => GameManager.instance?.SoundGame != MetaData.Sound.Disable && !MainSound.Mute;

    /// <summary>Sets the sounds' volume in decibels (the music has its own); the slider's lowest end is silence.</summary>
    public void Volume(float value)
    {
        if (audioMixer is not null)
        {
            audioMixer.SoundVolumeDb = PlayerSettings.Decibels(value);
        }
    }

    /// <summary>Silences (or un-silences) every source at once, the playing music included, and stores the switch.</summary>
    public void Mute(bool isMute)
    {
        foreach (var s in AllSound.Concat(CollisionVoices).Append(RunSound).Append(KnockOffSound).Append(RecordSound))
        {
            s.Mute = isMute;
        }
        if (isMute)
        {
            GameManager.Scurity.DisableChicking(FilesSetting.SoundFile);
        }
        else
        {
            GameManager.Scurity.EnableChicking(FilesSetting.SoundFile);
        }
        if (GameManager.instance is { } manager)
        {
            manager.SoundGame = isMute ? MetaData.Sound.Disable : MetaData.Sound.Enable;
        }
    }

    public void StopSound()
    {
        foreach (var s in AllSound.Append(RunSound))
        {
            s.Stop();
        }
    }

    /// <summary>The click of buttons and dialogs, when there is a sound manager.</summary>
    public static void Click() => (GameManager.instance?.SoundManager as SoundManager)?.ButtonSound.Play();

    void IButtonSound.ButtonSound() => ButtonSound.Play();

    void IFailedSound.PlayFailedSound() => FailedSound.Play();

    /// <summary>Starts the menu music unless it is already playing.</summary>
    public void PlayMenuMusic()
    {
        if (!MainSound.IsPlaying)
        {
            MainSound.Play();
        }
    }

    private AudioSource Source(string name, SoundClip clip, bool loop = false, float volume = 1f)
    {
        var o = new SceneObject(name);
        o.SetParent(Owner, keepWorldPlacement: false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = volume;
        return s;
    }
}
