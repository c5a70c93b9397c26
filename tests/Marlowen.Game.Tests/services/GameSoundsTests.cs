/*
 * Measures the samples of the game's sounds for length, loudness and a silent end. The theory
 * passes clip names, which Of turns into clips.
 */
using Marlowen.Engine.Audio;

namespace Marlowen.Game.Tests.services;

public class GameSoundsTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { "click", 0.02f, 0.2f },
        { "collision", 0.1f, 0.5f },
        { "catch", 0.2f, 1f },
        { "fail", 0.4f, 1.5f },
        { "music", 8f, 30f },
    };

    /// <summary>
    /// A name that is not one of the first four yields the menu music, so a misspelt row in Clips
    /// would measure the music against the wrong range.
    /// </summary>
    private static SoundClip Of(string name) => name switch
    {
        "click" => GameSounds.Click,
        "collision" => GameSounds.Collision,
        "catch" => GameSounds.Catch,
        "fail" => GameSounds.Fail,
        _ => GameSounds.MenuMusic,
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void EverySoundIsAudibleNeverClipsAndEndsAtSilence(string name, float shortest, float longest)
    {
        var clip = Of(name);
        Assert.InRange(clip.Length, shortest, longest);
        // The absolute value makes a negative swing count as loudness too.
        var peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(peak, 0.1f, 0.99f);
        // Ends (and, for the loop, starts) at silence, so neither a stop nor the loop's seam clicks.
        Assert.True(MathF.Abs(clip.Samples[^1]) < 0.01f, $"{name} ends at {clip.Samples[^1]}");
        if (name == "music")
        {
            Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f);
        }
    }
}
