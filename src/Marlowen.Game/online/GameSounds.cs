using Marlowen.Engine.Audio;

namespace Marlowen.Game.Online;

/// <summary>The game's sounds, made once per process from the engine's synthesiser (no audio files are shipped).</summary>
public static class GameSounds
{
    private static readonly Lazy<SoundClip> Menu = new(MakeMenuLoop);
    private static readonly Lazy<SoundClip> ClickClip = new(SoundSynth.Click);
    private static readonly Lazy<SoundClip> HitClip = new(SoundSynth.Hit);
    private static readonly Lazy<SoundClip> CatchClip = new(SoundSynth.Chime);
    private static readonly Lazy<SoundClip> FailClip = new(SoundSynth.Death);

    public static SoundClip MenuMusic => Menu.Value;

    public static SoundClip Click => ClickClip.Value;

    public static SoundClip Collision => HitClip.Value;

    public static SoundClip Catch => CatchClip.Value;

    public static SoundClip Fail => FailClip.Value;

    /// <summary>Beats of the menu loop: 16 eighth notes a bar at 96 beats a minute, four bars.</summary>
    public const float Tempo = 96;

    // A calm minor progression (A minor, F, C, G) as arpeggios over a soft bass; both ends meet at a zero crossing.
    private static readonly float[][] Chords =
    [
        [220.00f, 261.63f, 329.63f],
        [174.61f, 220.00f, 261.63f],
        [130.81f, 196.00f, 261.63f],
        [196.00f, 246.94f, 293.66f],
    ];

    private static SoundClip MakeMenuLoop()
    {
        const int rate = 22050;
        var eighth = 60f / Tempo / 2;
        var bar = eighth * 8;
        var total = (int)(bar * Chords.Length * rate);
        var samples = new float[total];
        for (var i = 0; i < total; i++)
        {
            var t = (float)i / rate;
            var chord = Chords[Math.Min(Chords.Length - 1, (int)(t / bar))];
            var inBar = t % bar;
            var step = (int)(inBar / eighth);
            var local = inBar - (step * eighth);
            var note = chord[step % 3] * (step >= 4 ? 2 : 1);
            // A plucked note: a sine with a little second harmonic, decaying within its eighth.
            var pluck = (MathF.Sin(MathF.Tau * note * t) + (0.25f * MathF.Sin(MathF.Tau * 2 * note * t))) * MathF.Exp(-6 * local);
            var bass = MathF.Sin(MathF.Tau * chord[0] / 2 * t) * (0.6f + (0.4f * MathF.Exp(-2 * inBar)));
            // Short fades at the note edges avoid clicks.
            var edge = MathF.Min(1, MathF.Min(local, eighth - local) * 400);
            samples[i] = ((0.22f * pluck * edge) + (0.12f * bass)) * 0.9f;
        }
        var fade = rate / 100;
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            samples[i] *= k;
            samples[^(i + 1)] *= k;
        }
        return new SoundClip("menu music", samples, rate);
    }
}
