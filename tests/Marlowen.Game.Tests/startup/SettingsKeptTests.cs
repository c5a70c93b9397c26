/*
 * Changes settings through the real settings screen and checks them in three places: the engine
 * objects they control, the same objects after a restart, and the controls and texts of the
 * reopened screen. The Cases table pairs each change with a reader and the values expected before
 * and after, and one test runs the whole table twice, around a restart. A second test checks that
 * a withdrawal removes the player's consent but not the machine's settings.
 */
using Marlowen.Engine;
using Marlowen.Engine.Audio;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.Startup;

/// <summary>Each setting changed on the settings screen applies in that frame and is in force again after a restart.</summary>
public sealed class SettingsKeptTests
{
    /// <summary>
    /// Before and After are compared with Equals on boxed values, so Read must return exactly their
    /// type: an int 1 would not equal a float 1.
    /// </summary>
    private sealed record Case(string Name, Action<SettingUI, UiDriver> Change, Func<Runtime, object> Read, object Before, object After);

    /// <summary>
    /// The control is selected first because the key goes to whatever has the focus. Each press
    /// moves a slider by one notch.
    /// </summary>
    private static void StepRight(UiDriver ui, UiControl control, int steps = 1)
    {
        ui.System.Select(control);
        for (var i = 0; i < steps; i++)
        {
            ui.Key(InputKey.Right);
        }
    }

    /// <summary>
    /// The Before values are those of a fresh installation, and the changes add up in table order.
    /// Both volumes move 4 dB a notch: two take the music from -20 to -12, three take the sound
    /// from -20 to -8. Two notches above 60 the frame cap is off, which reads as a rate of 0 with
    /// Unlimited set. The shield speed is rounded to one decimal so that five notches of 0.1
    /// compare equal to 1.5.
    /// </summary>
    private static readonly Case[] Cases =
    [
        new("full screen", (s, ui) => ui.Click(s.FullScreenSwitch!), r => DisplaySettings.Of(r).FullScreen, false, true),
        new("vertical sync", (s, ui) => ui.Click(s.VSyncSwitch!), r => DisplaySettings.Of(r).VSync, true, false),
        new("frame cap", (s, ui) => StepRight(ui, s.FrameCapSlider!, 2), r => (DisplaySettings.Of(r).TargetFrameRate, DisplaySettings.Of(r).Unlimited), (60, false), (0, true)),
        new("frame rate shown", (s, ui) => ui.Click(s.FrameRateSwitch!), r => DisplaySettings.Of(r).ShowFrameRate, false, true),
        new("reduced motion", (s, ui) => ui.Click(s.MotionSwitch!), _ => PlayerSettings.ReducedMotion, false, true),
        new("music volume", (s, ui) => StepRight(ui, s.MusicSlider!, 2), r => AudioMixer.Of(r).MusicVolumeDb, -20f, -12f),
        new("sound volume", (s, ui) => StepRight(ui, s.soundslider!, 3), r => AudioMixer.Of(r).SoundVolumeDb, -20f, -8f),
        new("shield speed", (s, ui) => StepRight(ui, s.SpeedSlider!, 5), r => MathF.Round(r.Input.Drive.SpeedScale * 10) / 10, 1f, 1.5f),
        // Last: a larger interface moves the other rows (a player would scroll to them).
        new("interface size", (s, ui) => StepRight(ui, s.InterfaceSlider!, 1), r => UiSystem.Ensure(r).InterfaceScale, 1f, 1.1f),
    ];

    /// <summary>
    /// Needs the main menu on screen. Call it again after a restart, since the screen found before
    /// belongs to the earlier start.
    /// </summary>
    private static SettingUI OpenSettings(StartupGame game)
    {
        game.Click("SettingButton");
        game.Host.Step(2);
        return MainUIScript.instance!.SettingUI!.GetComponent<SettingUI>()!;
    }

    [Fact]
    public void EachSettingAppliesAtOnceAndHoldsAfterARestart()
    {
        using var game = new StartupGame();
        game.AcceptPolicyAndReachMain();
        var settings = OpenSettings(game);
        foreach (var c in Cases)
        {
            Assert.True(c.Before.Equals(c.Read(game.Runtime)), $"{c.Name} starts at {c.Before}, not {c.Read(game.Runtime)}");
            c.Change(settings, game.Driver);
            // A single frame is all a setting gets to take effect.
            game.Host.Step();
            Assert.True(c.After.Equals(c.Read(game.Runtime)), $"{c.Name} is {c.Read(game.Runtime)} at once, not {c.After}");
        }
        // The music has its own level: the menu's music and a click now play at different volumes.
        var sound = (SoundManager)GameManager.instance!.SoundManager!;
        Assert.True(sound.MainSound.Music && !sound.ButtonSound.Music);
        Assert.Equal(AudioMixer.Of(game.Runtime).GainFor(music: true) * sound.MainSound.Volume, sound.MainSound.EffectiveVolume, 5);
        // Both levels start at -20 dB, so this holds only because the cases above left the music
        // at -12 and the sound at -8.
        Assert.NotEqual(AudioMixer.Of(game.Runtime).GainFor(music: true), AudioMixer.Of(game.Runtime).GainFor(music: false));

        game.Restart();
        game.StepUntil(() => game.Scene == "Main" && MainUIScript.instance is not null, "the main menu again");
        game.Host.Step(2);
        foreach (var c in Cases)
        {
            Assert.True(c.After.Equals(c.Read(game.Runtime)), $"{c.Name} is {c.Read(game.Runtime)} after the restart, not {c.After}");
        }
        settings = OpenSettings(game);
        // The engine values can be right while the screen shows old ones, so the switches and
        // texts are checked as well.
        Assert.True(settings.FullScreenSwitch!.IsOn && !settings.VSyncSwitch!.IsOn && settings.FrameRateSwitch!.IsOn && settings.MotionSwitch!.IsOn);
        Assert.Equal(["No cap", "110 %", "1.5x"], new[] { settings.FrameCapText!.Text, settings.InterfaceText!.Text, settings.SpeedText!.Text });
    }

    [Fact]
    public void AWithdrawalWipesThePlayerButKeepsTheMachinesSettings()
    {
        using var game = new StartupGame();
        game.AcceptPolicyAndReachMain();
        var settings = OpenSettings(game);
        // Both settings are moved off their defaults first, or keeping them could not be told from
        // resetting them.
        game.Driver.Click(settings.MotionSwitch!);
        StepRight(game.Driver, settings.InterfaceSlider!, 2);
        game.Host.Step();
        settings.Withdraw();
        game.StepUntil(() => game.Scene == "Entry", "the entry after the withdrawal");
        game.Host.Step(2);
        // The accepted privacy policy is gone from the store, which shows that the wipe took place
        // before the kept settings are checked.
        Assert.False(game.Store.Has(MetaData.ConstVariable.FilesSetting.PrivcyPolicy));
        Assert.True(PlayerSettings.ReducedMotion);
        Assert.Equal(1.1f, UiSystem.Ensure(game.Runtime).InterfaceScale);
    }
}
