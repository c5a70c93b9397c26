/*
 * Drives the main menu through a MenuFixture. xUnit makes a new instance of the class for each
 * test, so each one gets its own fixture, and Dispose then puts back the static hooks the fixture
 * replaced. The fixture has already loaded the Main scene and stepped a few frames, so a test
 * starts with ContainerUI showing. Tests press buttons with f.Click or send keys with f.Ui, then
 * check the showing panels, the open dialog, stored values, sound or the active scene. Where a
 * change needs frames or game time, f.Host is stepped before the check.
 */
using Marlowen.Engine;
using Marlowen.Engine.UI;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Tests.ui;

public sealed class MainMenuTests : IDisposable
{
    private readonly MenuFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Each row pairs a button's object name with the name of the panel it opens. Both are matched
    /// as text at run time, so renaming a scene object breaks a row without a compile error.
    /// </summary>
    public static TheoryData<string, string> Panels => new()
    {
        { "SettingButton", "SettingUI" },
        { "AdsButton", "ScoreUI" },
        { "ExploreButton", "LevelUI" },
        { "LeaderButton", "LeaderUI" },
        { "StoreButton", "ShopUI" },
    };

    [Theory]
    [MemberData(nameof(Panels))]
    public void EachButtonOpensItsPanelAloneAndTheBackKeyWalksBackToTheMenu(string button, string panel)
    {
        Assert.Equal(["ContainerUI"], f.ShowingPanels());
        f.Click(f.Main.ContainerUI!, button);
        // ShowingPanels lists names in its own fixed order, not in order of opening, so
        // ContainerUI comes before ScoreUI.
        var showing = f.ShowingPanels();
        // The score panel opens over the main controls; every other panel stands alone.
        Assert.Equal(panel == "ScoreUI" ? ["ContainerUI", "ScoreUI"] : [panel], showing);

        f.Ui.Back();
        Assert.Equal(["ContainerUI"], f.ShowingPanels());
        // The one Back must be used up by closing the panel. If it also reached the bare menu it
        // would raise the quit question.
        Assert.Null(f.Dialog());
        Assert.True(f.Main.StupedCharacter!.ActiveSelf);
    }

    [Fact]
    public void TheQuitQuestionCancelsWithTheBackKeyAndItsOkQuits()
    {
        f.Ui.Back();
        Assert.Same(f.Main.MessageBox, f.Dialog());
        Assert.True(f.Shows("Are you sure you want to quit from the Game?"));
        // The question takes the menu's place: ContainerUI is hidden while the box shows, so the
        // list is empty.
        Assert.Empty(f.ShowingPanels());

        // One press closes the question; it does not ask again.
        f.Ui.Back();
        Assert.Null(f.Dialog());
        Assert.Equal(["ContainerUI"], f.ShowingPanels());

        // CloseButton raises the same question by mouse. Cancelling first shows that
        // IsQuitRequested is still false, so the final true can only come from Ok.
        f.Click(f.Main.CloseButton!);
        f.Click(f.Main.MessageBox!.ButtonCancle!);
        Assert.Null(f.Dialog());
        Assert.False(f.Runtime.IsQuitRequested);
        f.Click(f.Main.CloseButton!);
        f.Click(f.Main.MessageBox.ButtonOk!);
        Assert.True(f.Runtime.IsQuitRequested);
    }

    [Fact]
    public void KeyboardOnlyTheFocusReachesPlayAndEnterStartsTheRunBehindTheLoadingOverlay()
    {
        var ui = UiSystem.Ensure(f.Runtime);
        // Tab lands on the name field first and Down moves on to Startbutton, so Enter presses
        // play and not the field.
        f.Ui.Key(InputKey.Tab);
        Assert.Same(f.Main.UsernameField, ui.Selected);
        f.Ui.Key(InputKey.Down);
        Assert.Same(f.Main.Startbutton, ui.Selected);
        f.Ui.Key(InputKey.Enter);
        f.Host.Step(2);
        Assert.Equal("InGame", f.Runtime.ActiveScene.Name);
        Assert.Equal(MetaData.GameMode.Endless, f.Game.Manager.GameMode);
        // The overlay is read through the game manager, so the check does not depend on the menu
        // scene that was just left.
        Assert.True(f.Game.Manager.LoadingObject!.ActiveSelf);
        f.Host.StepSeconds(2.5f);
        Assert.False(f.Game.Manager.LoadingObject.ActiveSelf);
    }

    [Fact]
    public void KeyboardOnlySettingsMuteAndBackThenEscapeOnTheMenuAsksToQuit()
    {
        var ui = UiSystem.Ensure(f.Runtime);
        ui.Select(f.Main.SettingButton!);
        f.Ui.Key(InputKey.Enter);
        Assert.Equal(["SettingUI"], f.ShowingPanels());
        var settings = f.Main.SettingUI!.GetComponent<SettingUI>()!;
        // Opening the panel puts the focus on the sound switch, so the next Enter toggles it
        // without further navigation.
        Assert.Same(settings.SoundChecking, ui.Selected);
        f.Ui.Key(InputKey.Enter);
        Assert.All(f.Sound.AllSound, s => Assert.True(s.Mute));
        f.Ui.Back();
        Assert.Equal(["ContainerUI"], f.ShowingPanels());
        // The first Back closed the settings; this one finds the bare menu and asks to quit.
        f.Ui.Back();
        f.Host.Step();
        Assert.Same(f.Main.MessageBox, f.Dialog());
        // The question starts on Cancel, the safe answer.
        Assert.Same(f.Main.MessageBox!.ButtonCancle, ui.Selected);
    }

    [Fact]
    public void TheSoundSwitchAndTheVolumeHoldAfterARestart()
    {
        Assert.True(f.Sound.MainSound.IsPlaying);
        Assert.Equal(SoundManager.DefaultVolume, f.Mixer.SoundVolumeDb);
        f.Click(f.Main.SettingButton!);
        var settings = f.Main.SettingUI!.GetComponent<SettingUI>()!;
        Assert.Equal(SoundManager.DefaultVolume, settings.soundslider!.Value);
        f.Click(settings.SoundChecking!);
        // Mute and volume are separate settings: dragging the slider while muted moves the mixer
        // but leaves the sources muted.
        f.Ui.DragSlider(settings.soundslider, -8);
        Assert.All(f.Sound.AllSound, s => Assert.True(s.Mute));
        Assert.Equal(MetaData.Sound.Disable, f.Game.Manager.SoundGame);
        // Precision 0 rounds to whole decibels before comparing, since a drag need not land
        // exactly on -8; -7.6 would pass.
        Assert.Equal(-8, f.Mixer.SoundVolumeDb, 0);

        f.Start(restart: true);
        Assert.All(f.Sound.AllSound, s => Assert.True(s.Mute));
        Assert.Equal(-8, f.Mixer.SoundVolumeDb, 0);
        f.Click(f.Main.SettingButton!);
        // The restart loaded a new menu, so the component is fetched again instead of using the
        // one held from before.
        settings = f.Main.SettingUI!.GetComponent<SettingUI>()!;
        Assert.False(settings.SoundChecking!.IsOn);
        Assert.Equal(-8, settings.soundslider!.Value, 0);
        f.Click(settings.SoundChecking);
        Assert.All(f.Sound.AllSound, s => Assert.False(s.Mute));
        Assert.Equal("1", GameManager.Scurity.Reading(FilesSetting.SoundFile));
    }

    [Fact]
    public void TheRatingQuestionOpensWithNoStarChosenOpensTheStorePageAndRecordsNothing()
    {
        f.Click(f.Main.RateUSButton!);
        var dialog = f.Main.MessageBoxRateUS!;
        Assert.Same(dialog, f.Dialog());
        var stars = dialog.Owner.FindDescendant("Stars")!.GetComponent<StarsRateusUIScript>()!;
        Assert.All(stars.StarsImage, s => Assert.Equal(stars.BlackStar, s.Color));
        Assert.Equal(-1, stars.Chosen);
        // Stars count from 0 and a click fills up to the chosen one: index 1 turns the first two
        // gold and leaves three unfilled.
        f.Click(stars.StarsButton[1]);
        Assert.Equal([true, true, false, false, false], stars.StarsImage.Select(s => s.Color == stars.GoldStar));

        f.Click(dialog.ButtonOk!);
        // The launcher may be called on another thread, so the list is read under the fixture's
        // lock and polled for up to five seconds. On a timeout SpinUntil returns false and the
        // test fails here.
        Assert.True(SpinWait.SpinUntil(() => { lock (f.Opened) { return f.Opened.Count == 1; } }, 5000));
        Assert.Equal("https://marlowen.example/rate", f.Opened[0]);
        Assert.Null(f.Dialog());
        Assert.Equal(["ContainerUI"], f.ShowingPanels());
        // Rating from the menu button leaves the RateUs key unset, unlike Ok on the timed prompt,
        // which stores "1".
        Assert.False(f.Runtime.Preferences!.Has(FilesSetting.RateUs));
    }

    [Fact]
    public void TheTimedPromptComesAfterThePlayTimeLaterPutsItOffAndRateNowRecordsIt()
    {
        // With the threshold lowered to 2, the four seconds stepped next are enough to bring up
        // the prompt.
        f.Game.Manager.MaximumTimeToRateUs = 2;
        f.Host.StepSeconds(4);
        var prompt = f.Main.RateUsUI!;
        Assert.Same(prompt, f.Dialog());
        Assert.Equal("Rate Now", prompt.TextOkButon!.Text);
        Assert.Equal("Later", prompt.TextCancleButton!.Text);
        Assert.True(f.Shows(MainDialogs.RatePromptText));

        f.Click(prompt.ButtonCancle!);
        // Later adds its delay to the old threshold and does not count from the time played, hence
        // 2 plus the constant.
        Assert.Equal(2 + MainUIScript.RateLaterSeconds, f.Game.Manager.MaximumTimeToRateUs);
        Assert.Null(f.Dialog());

        f.Main.ShowRateUs();
        f.Host.Step();
        f.Click(prompt.ButtonOk!);
        Assert.Equal("1", f.Runtime.Preferences!.GetText(FilesSetting.RateUs));
        Assert.Null(f.Dialog());
    }

    [Fact]
    public void TheLevelSelectStoresTheChosenIndexAndStartsTheRun()
    {
        f.Click(f.Main.ExploreButton!);
        f.Host.Step();
        var sys = f.Main.LevelUI!.GetComponent<MainMenuSys>()!;
        Assert.Equal(["1", "2", "3", "4", "5"], sys.Buttons.Select(b => b.Owner.FindChild("Text")!.GetComponent<UiLabel>()!.Text));
        // Labels count from 1 but the index counts from 0: the button labelled "3" is Buttons[2],
        // and 2 is what gets stored and requested.
        f.Click(sys.Buttons[2]);
        f.Host.Step(2);
        Assert.Equal(2, f.Runtime.Preferences!.GetInt(MainMenuSys.LevelKey));
        Assert.Equal("InGame", f.Runtime.ActiveScene.Name);
        Assert.Equal(2, LevelGenerator.RequestedStart);
    }

    [Fact]
    public void TheLoadingOverlayStartsEmptyEachTimeItShows()
    {
        var overlay = f.Game.Manager.LoadingObject!;
        var bar = overlay.GetComponent<LoadingUIScript>()!;
        overlay.SetActive(true);
        bar.Loading();
        f.Host.StepSeconds(4);
        Assert.Equal(1, bar.LoadingSlider!.FillAmount, 3);
        overlay.SetActive(false);
        overlay.SetActive(true);
        // Without this reset a second load would open with the full bar left by the first.
        Assert.Equal(0, bar.LoadingSlider.FillAmount);

        // The waiting overlay fills by itself over the ten seconds it may show, then goes.
        var waiting = f.Game.Manager.WaitingObject!;
        f.Game.Manager.EnableWait(true);
        f.Host.StepSeconds(5);
        // Halfway through the ten seconds the bar must be partly filled; the wide range tests
        // progress, not an exact curve.
        Assert.InRange(waiting.GetComponent<LoadingUIScript>()!.LoadingSlider!.FillAmount, 0.3f, 0.95f);
        // This makes 10.5 seconds in all, past the limit, so the overlay must hide without a call
        // to EnableWait(false).
        f.Host.StepSeconds(5.5f);
        Assert.False(waiting.ActiveSelf);
    }

    /// <summary>
    /// The length rule is checked in two places that react differently: UserUI accepts the click
    /// and explains in a message box, while the menu's own field disables its button and shows a
    /// hint.
    /// </summary>
    [Fact]
    public void AShortNameIsRefusedInTheNameEntryAndAThreeLetterOneIsOfferedForSaving()
    {
        // Accepting the privacy notice inside the menu leads to the name entry.
        f.Main.DisableAllUI();
        f.Main.PrivacyUI!.SetActive(true);
        f.Host.Step();
        f.Click(f.Main.PrivacyUI, "PrivacyBtn");
        Assert.Equal(["UserUI"], f.ShowingPanels());
        var user = f.Main.UserUI!.GetComponent<UserUI>()!;
        f.Ui.Type(user.Username!, "ab");
        f.Click(user.SaveButton!);
        Assert.Same(f.Main.MessageBox, f.Dialog());
        Assert.True(f.Shows(UserUI.TooShortText));
        Assert.Empty(f.ShowingPanels());
        f.Click(f.Main.MessageBox!.ButtonOk!);
        Assert.Equal(["UserUI"], f.ShowingPanels());
        Assert.Equal("ab", user.Username!.Text);

        f.Main.ShowMain();
        f.Host.Step();
        var field = f.Main.UsernameField!;
        // Typing adds to what the field holds, so it is emptied first; "ab" is then refused and
        // the added "c" makes "abc", which is long enough.
        field.Text = "";
        f.Ui.Type(field, "ab");
        Assert.False(f.Main.ChangeNameButton!.IsInteractive);
        Assert.True(f.Shows(MainUIScript.TooShortHint));
        f.Ui.Type(field, "c");
        Assert.True(f.Main.ChangeNameButton.IsInteractive);
        Assert.False(f.Shows(MainUIScript.TooShortHint));
        Assert.True(f.Shows(MainUIScript.NameHintText));
        // RenameAgainButton drops the typed text and puts the player's current name back.
        f.Click(f.Main.RenameAgainButton!);
        Assert.Equal(GameManager.Player!.NamePlayer, field.Text);
    }

    [Fact]
    public void WithdrawingAsksFirstThenWipesTheLocalProfileAndStartsAgainAtTheEntry()
    {
        var prefs = f.Runtime.Preferences!;
        // The policy mark and the score are set first so that the wipe has something to remove;
        // otherwise the last checks could pass without it.
        prefs.SetText(FilesSetting.PrivcyPolicy, "1");
        GameManager.Player!.UpdateBestScore(420);
        f.Click(f.Main.SettingButton!);
        f.Click(f.Main.SettingUI!, "WithdrowButton");
        Assert.Same(f.Main.WithdrowUI, f.Dialog());
        // Back declines. It leads to the main menu, not to the settings, which is why
        // SettingButton is clicked again below.
        f.Ui.Back();
        Assert.Null(f.Dialog());
        Assert.Equal(["ContainerUI"], f.ShowingPanels());
        Assert.Equal("420", GameManager.Scurity.Reading(BackendPlayer.BestScore));

        f.Click(f.Main.SettingButton!);
        f.Click(f.Main.SettingUI!, "WithdrowButton");
        f.Click(f.Main.WithdrowUI!.ButtonOk!);
        f.Host.Step(2);
        Assert.Equal("Entry", f.Runtime.ActiveScene.Name);
        Assert.Null(GameManager.Player);
        Assert.False(prefs.Has(FilesSetting.PrivcyPolicy));
        Assert.False(prefs.Has(FilesSetting.SoundFile));
        Assert.Equal("0", GameManager.Scurity.Reading(BackendPlayer.BestScore));
    }
}
