/*
 * Tests the audio layer without a sound device: the mixer's decibel volume, the state an
 * AudioSource keeps, and the samples SoundSynth generates. The source test loads a scene in a
 * headless host and plays the part of the audio output itself, reporting back through
 * ReportPlaying.
 */
using Marlowen.Engine.Audio;
using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.Tests.Audio;

public class AudioTests
{
    /// <summary>
    /// Gain is 10^(dB/20), so -20 gives 0.1. At -80 that formula would give 0.0001, which still
    /// differs from 0 at four decimals, so the low end has to be cut to silence. NaN must become a
    /// value inside the range, here with gain 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 0.1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-200f, 0f)]
    [InlineData(12f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Master_volume_is_clamped_decibels(float db, float gain)
    {
        var mixer = new AudioMixer { MasterVolumeDb = db };
        Assert.InRange(mixer.MasterVolumeDb, AudioMixer.MinDecibels, AudioMixer.MaxDecibels);
        Assert.Equal(gain, mixer.MasterGain, 4);
    }

    [Fact]
    public void A_source_requests_play_and_stop_and_takes_the_reported_state()
    {
        var host = new HeadlessHost();
        AudioSource? src = null;
        host.Runtime.Scenes.Register("S", scene =>
        {
            src = scene.Create("Speaker").AddComponent<AudioSource>();
            src.Clip = SoundSynth.Click();
            src.PlayOnStart = true;
            src.Volume = 0.5f;
        });
        host.Runtime.LoadSceneNow("S");
        AudioMixer.Of(host.Runtime).MasterVolumeDb = -20;
        host.Step();
        Assert.True(src!.IsPlaying);
        Assert.Equal(1, src.PlayRequest);
        // Source volume times master gain: 0.5 * 0.1 = 0.05.
        Assert.Equal(0.05f, src.EffectiveVolume, 4);
        src.Mute = true;
        Assert.Equal(0f, src.EffectiveVolume);
        src.ReportPlaying(false);
        Assert.False(src.IsPlaying);
        // Deactivating the owner takes the source off the mixer's list.
        src.Owner.SetActive(false);
        Assert.Empty(AudioMixer.Of(host.Runtime).Sources);
    }

    [Fact]
    public void Synthesised_sounds_are_short_bounded_and_not_silent()
    {
        foreach (var clip in new[] { SoundSynth.Click(), SoundSynth.Whoosh(), SoundSynth.Hit(), SoundSynth.Chime(), SoundSynth.Death() })
        {
            Assert.InRange(clip.Length, 0.02f, 1.5f);
            Assert.All(clip.Samples, s => Assert.InRange(s, -1f, 1f));
            // The peak is taken over absolute values, so a swing to either side counts as sound.
            Assert.True(clip.Samples.Max(MathF.Abs) > 0.1f, $"{clip.Name} is silent");
            var pcm = clip.ToPcm16();
            Assert.Equal(clip.Samples.Length, pcm.Length);
        }
    }
}
