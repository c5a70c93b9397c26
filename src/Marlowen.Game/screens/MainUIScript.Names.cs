using Marlowen.Game.Model;
using Marlowen.Game.Online;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>The player's name on the main screen: the guest name until one is chosen, and sending a typed one.</summary>
public sealed partial class MainUIScript
{
    /// <summary>The name the player last asked for, to tell them when the backend gave a different one.</summary>
    private string asked = "";

    private static string? AccountId() =>
        BrimlowAPIServer.instance?.InfoPlayerPayload.PlayerId is { Length: > 0 } id ? id : null;

    private static string BackendDisplayName() => BrimlowAPIServer.instance?.InfoPlayerPayload.PlayerProfile?.DisplayName ?? "";

    public void UserNamePlayer()
    {
        if (ScurityCore.Store is null)
        {
            return; // opened without the start-up (a development start): there is no profile to name
        }
        var account = AccountId() ?? "";
        hash = GameManager.Scurity.GetHash(account);
        hash = hash[^5..];
        gustid = $"Guest_{hash}";
        var profile = GameManager.Player;
        var stored = profile?.NamePlayer ?? "";
        if (GameManager.Scurity.Checking(BackendPlayer.PlayerName))
        {
            SetField(stored);
            if (stored.Length == 0 || stored == gustid)
            {
                UseGuestName();
                return;
            }
            EnableDisableInput();
            return;
        }
        var backendName = BackendDisplayName();
        if (backendName.Length == 0)
        {
            UseGuestName();
            return;
        }
        SetField(backendName);
        ShowPlayingAs(backendName);
        if (backendName != gustid)
        {
            EnableDisableInput();
        }
    }

    /// <summary>The guest name goes in the field and the card, and to the backend when it is not the stored name yet.</summary>
    private void UseGuestName()
    {
        SetField(gustid);
        // A guest coming back from a run has this name stored already: nothing is sent, and the card must still say it.
        ShowPlayingAs(gustid);
        SaveButton_Onclick();
    }

    private void ShowPlayingAs(string name)
    {
        if (PlayerName is not null)
        {
            PlayerName.Text = name;
        }
    }

    /// <summary>Sends the typed name when it has 3 characters or more and differs from the stored one.</summary>
    public void SaveButton_Onclick()
    {
        var text = (UsernameField?.Text ?? "").Trim();
        if (text.Length >= Screens.UserUI.MinLength && text != (GameManager.Player?.NamePlayer ?? "") && AccountId() is not null)
        {
            SendName(text);
        }
    }

    /// <summary>Asks the session for the name; the answer comes back through <see cref="DisplayNameSet"/> or <see cref="DisplayNameRefused(string, string)"/>.</summary>
    public void SendName(string name)
    {
        SetProblem("");
        asked = name;
        if (BrimlowAPIServer.instance is not { } session)
        {
            NameRefused("The game is not connected to its server yet. Try again in a moment.");
            return;
        }
        session.SetUserNamePlayer(name);
    }

    public void DisplayNameSet(string name) => NameAccepted(name);

    public void DisplayNameRefused(string name) => DisplayNameRefused(name, "");

    public void DisplayNameRefused(string name, string reason) =>
        NameRefused(reason.Length > 0 ? reason : $"\"{name}\" could not be set as your name. Try another one.");

    /// <summary>The account has no name yet: the name entry opens alone.</summary>
    public void AskForName()
    {
        DisableAllUI();
        UserUI?.SetActive(true);
    }

    public void EnableDisableInput()
    {
        var name = GameManager.Player?.NamePlayer ?? "";
        if (name.Length > 0 && name != gustid)
        {
            if (PlayerName is not null)
            {
                PlayerName.Text = name;
            }
            SetField(name);
        }
    }

    public void SetNamePlayer()
    {
        var name = GameManager.Player?.NamePlayer ?? "";
        if (name.Length > 0 && NamePlayerText is not null)
        {
            NamePlayerText.Text = name;
        }
    }

    /// <summary>Drops the typed change: the stored name goes back into the field.</summary>
    public void RenameAgain()
    {
        SetField(GameManager.Player?.NamePlayer ?? "");
        SetProblem("");
    }

    /// <summary>The backend took the name (the session has stored it).</summary>
    private void NameAccepted(string name)
    {
        UserUI?.SetActive(false);
        ContainerUI?.SetActive(true);
        SetField(name);
        if (PlayerName is not null)
        {
            PlayerName.Text = name;
        }
        EnableDisableInput();
        StupedCharacter?.SetActive(true);
        // A taken name comes back with a few characters added: say so, so the change is no surprise.
        SetProblem(asked.Length > 0 && asked != name ? $"\"{asked}\" was taken, so you are {name}." : "");
        asked = "";
    }

    /// <summary>The backend refused the name: its reason shows under the field and the typed text stays for mending.</summary>
    private void NameRefused(string reason)
    {
        asked = "";
        SetProblem(reason);
        RefreshNameButtons();
    }

    private void SetField(string text)
    {
        if (UsernameField is not null)
        {
            UsernameField.Text = text;
        }
        RefreshNameButtons();
    }

    private void SetProblem(string text)
    {
        if (NameProblem is not null)
        {
            NameProblem.Text = text;
        }
        NameHint?.Owner.SetActive(text.Length == 0);
    }

    /// <summary>Save is offered only for a name that would be sent; Undo only for a typed change.</summary>
    private void RefreshNameButtons()
    {
        var typed = (UsernameField?.Text ?? "").Trim();
        var stored = GameManager.Player?.NamePlayer ?? "";
        if (ChangeNameButton is not null)
        {
            ChangeNameButton.Interactable = typed.Length >= Screens.UserUI.MinLength && typed != stored;
        }
        if (RenameAgainButton is not null)
        {
            RenameAgainButton.Interactable = (UsernameField?.Text ?? "") != stored;
        }
        // Too short is said as the player types; nothing is sent.
        if (typed.Length is > 0 and < Screens.UserUI.MinLength)
        {
            SetProblem(TooShortHint);
        }
        else if (NameProblem?.Text == TooShortHint)
        {
            SetProblem("");
        }
    }
}
