using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;

namespace Marlowen.Game.Screens;

/// <summary>The name-entry panel of the main scene: the player's display name, 3 to 25 characters, unique on the backend.</summary>
public sealed class UserUI : Component
{
    public const int MinLength = 3;
    public const int MaxLength = 25;

    /// <summary>Shown when the typed name is too short.</summary>
    public const string TooShortText = "Your name should to be more than 3 later";

    public UiTextField? Username;
    public UiButton? SaveButton;

    protected override void OnStarted()
    {
        SaveButton?.Clicked.Add(SaveButton_Onclick);
        Username?.Submitted.Add(_ => SaveButton_Onclick());
    }

    protected override void OnEnabled() => GetInformationResult();

    /// <summary>Fills the field from the profile, unless the stored name is the empty string (then the typed text stays).</summary>
    public void GetInformationResult()
    {
        if (Username is not null && GameManager.Player is { } p && p.NamePlayer.Length > 0)
        {
            Username.Text = p.NamePlayer;
        }
    }

    public void SaveButton_Onclick()
    {
        SoundManager.Click();
        var name = (Username?.Text ?? "").Trim();
        if (name.Length >= MinLength)
        {
            MainUIScript.instance?.SendName(name);
            return;
        }
        if (MainUIScript.instance is not { } main || main.MessageBox is not { } box)
        {
            return;
        }
        main.DisableAllUI();
        box.Show(TooShortText, "Ok", "", false, () =>
        {
            Owner.SetActive(true);
            box.Hide();
        }, null);
        Owner.SetActive(false);
    }
}
