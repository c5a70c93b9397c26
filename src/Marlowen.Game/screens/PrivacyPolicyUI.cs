using Marlowen.Engine;
using Marlowen.Engine.Platform;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>The privacy notice: what the game keeps and sends, a link to the full text, and the accept button.</summary>
public sealed class PrivacyPolicyUI : Component
{
    public const string Title = "Your privacy";

    /// <summary>Where the policy text is published.</summary>
    public const string DefaultUrl = "https://marlowen.example/privacy";

    /// <summary>What this game really stores and sends; kept short enough to read before the first run.</summary>
    public const string PolicyText =
        "Marlowen keeps your progress on this computer: your chosen name, best score, highest level, "
        + "unlocked items, sound settings and a random installation number.\n\n"
        + "To keep the league table and your progress, the game sends the installation number, your name, "
        + "scores, levels, owned items, play statistics (time played, runs, continues), language and a short "
        + "device description (its name, system and model) to the game's server. Nothing is sold or shared "
        + "with others.\n\n"
        + "Settings > Delete my data wipes both copies at any time.";

    public UiButton? Link;
    public UiButton? PrivacyBtn;
    public string URL = DefaultUrl;

    protected override void OnStarted()
    {
        Link?.Clicked.Add(OpenLink);
        PrivacyBtn?.Clicked.Add(Accept);
    }

    public void OpenLink() => WebLink.Open(URL);

    public void Accept()
    {
        (GameManager.instance?.SoundManager as IButtonSound)?.ButtonSound();
        if (Runtime.ActiveScene.Name == Scenes.MainScene && MainUIScript.instance is { } main)
        {
            main.DisableAllUI();
            main.UserUI?.SetActive(true);
        }
        else
        {
            // Outside the menu (the start-up): the acceptance is recorded at once and the start-up goes on.
            Runtime.Preferences?.SetText(FilesSetting.PrivcyPolicy, "1");
            Runtime.Preferences?.Flush();
            InitializerManager.instance?.Initializer();
        }
        Owner.SetActive(false);
    }
}
