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
    private static readonly Lazy<SoundClip> Run = new(MakeRunLoop);
    private static readonly Lazy<SoundClip> PopClip = new(SoundSynth.Pop);
    private static readonly Lazy<SoundClip> RecordClip = new(SoundSynth.Fanfare);

    public static SoundClip MenuMusic => Menu.Value;

    /// <summary>
    /// Makes every clip now (the two loops take tens of milliseconds), so a worker can do it before the menu needs
    /// them; a clip asked for meanwhile waits for the same making, never makes it twice.
    /// </summary>
    public static void MakeAll()
    {
        foreach (var clip in (Lazy<SoundClip>[])[Menu, ClickClip, HitClip, CatchClip, FailClip, Run, PopClip, RecordClip])
        {
            _ = clip.Value;
        }
    }

    public static SoundClip Click => ClickClip.Value;

    public static SoundClip Collision => HitClip.Value;

    public static SoundClip Catch => CatchClip.Value;

    public static SoundClip Fail => FailClip.Value;

    /// <summary>The music under a run: the menu's chords, faster, over a beat.</summary>
    public static SoundClip RunMusic => Run.Value;

    /// <summary>A figure knocked off.</summary>
    public static SoundClip KnockOff => PopClip.Value;

    /// <summary>The run passing the player's best.</summary>
    public static SoundClip NewRecord => RecordClip.Value;

    /// <summary>Beats a minute of the run's loop.</summary>
    public const float RunTempo = 126;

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

    // Sixteenth-note arpeggios, an eighth-note bass and a kick on each beat with a hat between: busy enough to climb
    // to, quiet enough for the hits to sit on top.
    private static SoundClip MakeRunLoop()
    {
        const int rate = 22050;
        var sixteenth = 60f / RunTempo / 4;
        var bar = sixteenth * 16;
        var total = (int)(bar * Chords.Length * rate);
        var samples = new float[total];
        uint noise = 12345;
        for (var i = 0; i < total; i++)
        {
            var t = (float)i / rate;
            var chord = Chords[Math.Min(Chords.Length - 1, (int)(t / bar))];
            var inBar = t % bar;
            var step = (int)(inBar / sixteenth);
            var local = inBar - (step * sixteenth);
            var note = chord[step % 3] * (step % 8 >= 4 ? 2 : 1);
            var lead = (MathF.Sin(MathF.Tau * note * t) + (0.3f * MathF.Sin(MathF.Tau * 3 * note * t))) * MathF.Exp(-14 * local);
            var eighth = local + ((step % 2) * sixteenth);
            var bassNote = chord[0] / 2;
            var bass = (MathF.Sin(MathF.Tau * bassNote * t) + (0.3f * MathF.Sin(MathF.Tau * 2 * bassNote * t))) * MathF.Exp(-5 * eighth);
            var beat = (step % 4 * sixteenth) + local;
            var kick = MathF.Sin(MathF.Tau * (50 + (90 * MathF.Exp(-30 * beat))) * beat) * MathF.Exp(-12 * beat);
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var white = ((noise >> 8) * (2f / 16777216f)) - 1f;
            var offBeat = step % 4 == 2 ? local : 1f;
            var hat = white * MathF.Exp(-60 * offBeat);
            var edge = MathF.Min(1, MathF.Min(local, sixteenth - local) * 600);
            samples[i] = (0.14f * lead * edge) + (0.16f * bass) + (0.3f * kick) + (0.05f * hat);
        }
        var fade = rate / 100;
        for (var i = 0; i < fade; i++)
        {
            var k = (float)i / fade;
            samples[i] *= k;
            samples[^(i + 1)] *= k;
        }
        return new SoundClip("run music", samples, rate);
    }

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
