using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.ui;

/// <summary>What the player hears of a run, and what the menu says when a link opens nothing.</summary>
public sealed class FeedbackSoundTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void ContactsSoundAsHardAsTheyWereAndKnockOffsPop()
    {
        var sound = f.Sound;
        var plays = sound.CollisionVoices.Sum(v => v.PlayRequest);
        RunFeedback.Struck!(Vector3.Zero, 2);
        var graze = sound.CollisionVoices.Single(v => v.IsPlaying).Volume;
        f.Host.StepSeconds(0.2f);
        RunFeedback.Struck!(Vector3.Zero, 30);
        // Hits close together take turns on the voices, so the second does not cut the first off.
        Assert.Equal(plays + 2, sound.CollisionVoices.Sum(v => v.PlayRequest));
        Assert.Equal(1f, sound.CollisionVoices.Max(v => v.Volume));
        Assert.True(graze < 0.3f, $"a graze at {graze}");
        // Contacts begun in the same moment (the shield's two colliders) make one sound.
        RunFeedback.Struck!(Vector3.Zero, 30);
        Assert.Equal(plays + 2, sound.CollisionVoices.Sum(v => v.PlayRequest));

        var pops = sound.KnockOffSound.PlayRequest;
        RunFeedback.KnockedOff!(Vector3.Zero);
        Assert.Equal(pops + 1, sound.KnockOffSound.PlayRequest);
    }

    [Fact]
    public void TheRunHasItsOwnMusicQuieterWhileItStandsStillAndMutedWithTheRest()
    {
        var sound = f.Sound;
        var music = new SceneObject("Run Music");
        f.Runtime.ActiveScene.Add(music);
        music.AddComponent<RunMusic>();
        f.Host.Step();
        Assert.True(sound.RunSound.IsPlaying);
        Assert.Equal(SoundManager.RunMusicVolume, sound.RunSound.Volume);
        sound.Mute(true);
        Assert.True(sound.RunSound.Mute && sound.KnockOffSound.Mute && sound.CollisionVoices.All(v => v.Mute));
        sound.Mute(false);
        f.Runtime.Destroy(music);
        f.Host.Step();
        Assert.False(sound.RunSound.IsPlaying);
    }

    [Theory]
    [InlineData("RateUSButton")]
    [InlineData("DiscordButton")]
    public void ALinkThatOpensNoBrowserSaysSoWithItsAddress(string button)
    {
        Engine.Platform.WebLink.Launcher = _ => throw new InvalidOperationException("the opener found no browser (exit code 3)");
        f.Click(f.Main.ContainerUI!, button);
        if (button == "RateUSButton")
        {
            f.Click(f.Main.MessageBoxRateUS!.ButtonOk!);
        }
        // The opener's answer comes from another thread: frames go on until it is shown, for a bounded time.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            f.Host.Step();
            return f.Main.MessageBox!.IsShowing;
        }, 10_000), "no notice came up");
        Assert.Contains("No browser could be opened", f.Main.MessageBox!.TextMessge!.Text, StringComparison.Ordinal);
        Assert.Contains("https://", f.Main.MessageBox.TextMessge.Text, StringComparison.Ordinal);
    }
}
