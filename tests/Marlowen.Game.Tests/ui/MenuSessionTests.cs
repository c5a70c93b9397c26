/*
 * Plays the menu on top of the real start-up, session and embedded backend, all held by a
 * StartupGame. Each test first calls Reach, which accepts the policy, steps to the Main scene and
 * waits for the guest name. Results such as a new name or a refusal arrive in later frames, so
 * tests wait for them with game.StepUntil. After game.Restart a test calls ToMain and fetches menu
 * components again, since what carries over is the stored data.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Engine.UI;
using Marlowen.Game.Tests.Startup;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Tests.ui;

/// <summary>The menu over the real start-up, session and embedded backend, as a player meets it.</summary>
public sealed class MenuSessionTests : IDisposable
{
    private readonly StartupGame game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read anew on each use, because a restart brings a new menu; it is null once the game is back
    /// in the Entry scene.
    /// </summary>
    private MainUIScript Main => MainUIScript.instance!;

    /// <summary>
    /// The session may assign the guest name after the menu is up. Without this wait a test could
    /// read or change the name while that is still pending.
    /// </summary>
    private void Reach()
    {
        game.AcceptPolicyOnly();
        ToMain();
        game.StepUntil(() => GameManager.Player!.NamePlayer.StartsWith("Guest_", StringComparison.Ordinal), "the guest name");
        game.Host.Step(2);
    }

    /// <summary>Steps to the menu, answering "Not now" when the game asks about notifications on the way.</summary>
    private void ToMain()
    {
        // The condition also acts: each time it is polled it closes the permission dialog if that
        // is open, so the wait works whether or not the question comes.
        game.StepUntil(() =>
        {
            if (game.Runtime.FindFirst<PushPermissionDialog>() is { IsOpen: true } ask)
            {
                game.Driver.Click(ask.Deny!);
            }
            return game.Scene == "Main";
        }, "the main scene");
        game.Host.Step(3);
    }

    [Fact]
    public void AFirstStartIsNamedAsAGuestThenTheChosenNameIsSentShownAndKeptAcrossARestart()
    {
        Reach();
        var account = BrimlowAPIServer.instance!.InfoPlayerPayload.PlayerId;
        // The guest name ends in the last five characters of the account id's hash, so a hash
        // ending in 3f9c1 gives Guest_3f9c1.
        var guest = $"Guest_{GameManager.Scurity.GetHash(account)[^5..]}";
        Assert.Equal(guest, GameManager.Player!.NamePlayer);
        Assert.Equal(guest, Main.UsernameField!.Text);
        // The field still holds the current name, so there is nothing to save and the button is
        // off.
        Assert.False(Main.ChangeNameButton!.IsInteractive);

        Main.UsernameField.Text = "";
        game.Driver.Type(Main.UsernameField, "Marlow");
        game.Driver.Click(Main.ChangeNameButton);
        game.StepUntil(() => GameManager.Player!.NamePlayer == "Marlow", "the chosen name");
        game.Host.Step();
        Assert.Equal("Marlow", Main.PlayerName!.Text);
        Assert.Equal("", Main.NameProblem!.Text);
        Assert.Equal("Marlow", GameManager.Scurity.Reading(BackendPlayer.PlayerName));

        game.Restart();
        ToMain();
        Assert.Equal("Marlow", Main.UsernameField!.Text);
        Assert.Equal("Marlow", Main.PlayerName!.Text);
    }

    [Fact]
    public void ARefusedNameShowsTheBackendsReasonAndTheTypedTextStays()
    {
        Reach();
        const string longest = "Abcdefghijklmnopqrstuvwxy";
        // A second client on the same database file takes the name first. It must log in before
        // the rename, so that the name goes to the other account.
        using (var other = new EmbeddedBackendClient(Path.Combine(game.Folder, GameBackendClients.DatabaseFileName), BackendCallbackQueue.For(game.Runtime)))
        {
            other.SetTitleId(MetaData.ConstVariable.Backend.TitleId);
            game.Call<BackendLogin>((ok, fail) => other.LoginWithCustomId(new LoginWithCustomIdRequest("another-device-0002"), ok, fail));
            game.Call<UpdateDisplayNameResult>((ok, fail) => other.UpdateDisplayName(new UpdateDisplayNameRequest(longest), ok, fail));
        }
        var before = GameManager.Player!.NamePlayer;
        Main.UsernameField!.Text = "";
        // One more than the field takes: the 26th letter is not typed.
        game.Driver.Type(Main.UsernameField, longest + "z");
        Assert.Equal(longest, Main.UsernameField.Text);
        game.Driver.Click(Main.ChangeNameButton!);
        // Taken, and with the suffix the session adds it is too long: every try is refused.
        game.StepUntil(() => Main.NameProblem!.Text.Length > 0, "the refusal");
        Assert.Contains("3 to 25 characters", Main.NameProblem!.Text, StringComparison.Ordinal);
        Assert.Equal(longest, Main.UsernameField.Text);
        Assert.Equal(before, GameManager.Player.NamePlayer);
        // A refusal must also end the wait, or the overlay would stay over the menu.
        Assert.False(GameManager.instance!.WaitingObject!.ActiveSelf);
    }

    [Fact]
    public void MutedSoundStaysMutedAfterARestartAndTheWithdrawalStartsOverAtThePrivacyNotice()
    {
        Reach();
        game.Click("SettingButton");
        var settings = Main.SettingUI!.GetComponent<SettingUI>()!;
        game.Driver.Click(settings.SoundChecking!);
        var sound = (SoundManager)GameManager.instance!.SoundManager!;
        Assert.All(sound.AllSound, s => Assert.True(s.Mute));

        game.Restart();
        ToMain();
        // Fetched again so that the check reads the restarted game's sources, not those held from
        // before.
        sound = (SoundManager)GameManager.instance!.SoundManager!;
        Assert.All(sound.AllSound, s => Assert.True(s.Mute));

        game.Click("SettingButton");
        game.Click("WithdrowButton");
        Assert.True(Main.WithdrowUI!.IsShowing);
        game.Click("ButtonOk");
        game.StepUntil(() => game.Scene == "Entry", "the entry scene");
        // The scene is awaited first because Policy is read without a null check and belongs to
        // the start-up shown there.
        game.StepUntil(() => game.Startup.Policy!.Owner.ActiveInHierarchy, "the privacy notice");
        Assert.False(game.Store.Has(FilesSetting.PrivcyPolicy));
        Assert.False(game.Store.Has(BackendPlayer.PlayerName));
        // The withdrawal reaches the backend too: the Levels entry can still be found there, but
        // emptied, while the local keys are gone.
        Assert.True(game.BackendData().TryGetValue(BackendPlayer.Levels, out var levels) && levels == "");
        Assert.Null(MainUIScript.instance);
        // The play button must also be out of keyboard reach, or Enter could start a run from
        // behind the notice.
        Assert.DoesNotContain(UiSystem.Ensure(game.Runtime).NavigableNow(), c => c.Owner.Name == "Startbutton");
    }
}
