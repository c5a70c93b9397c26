using Marlowen.Engine;
using Marlowen.Engine.Platform;
using Marlowen.Engine.UI;
using static Marlowen.Game.MetaData.ConstVariable;

namespace Marlowen.Game;

/// <summary>The privacy notice: what the game keeps and sends, a link to the full text, and the accept button.</summary>
public sealed class PrivacyPolicyUI : Component
{
    public const string Title = "Your privacy";

    /// <summary>Where the full text is published.</summary>
    public const string FullPolicyAddress = "https://marlowen.example/privacy";

    /// <summary>What this game really stores and sends; kept short enough to read before the first run.</summary>
    public const string PolicyText =
        "Marlowen keeps your progress on this computer: your chosen name, best score, highest level, "
        + "unlocked items, sound settings and a random installation number.\n\n"
        + "To keep the league table and your progress, the game sends the installation number, your name, "
        + "scores, levels, owned items, language and a short device description (system and model) to the "
        + "game's server. Nothing is sold or shared with others.\n\n"
        + "Settings > Delete my data wipes both copies at any time.";

    public UiButton? Link;
    public UiButton? PrivacyBtn;
    public string URL = "";

    /// <summary>What accepting does outside the main scene (the start-up goes on); the notice stores the acceptance first.</summary>
    public GameManager.Callback? AcceptedOutsideMain;

    protected override void OnStarted()
    {
        Link?.Clicked.Add(() => WebLink.Open(URL));
        PrivacyBtn?.Clicked.Add(Accept);
    }

    public void Accept()
    {
        SoundManager.Click();
        if (Runtime.ActiveScene.Name == Scenes.MainScene && MainUIScript.instance is { } main)
        {
            main.DisableAllUI();
            main.UserUI?.SetActive(true);
        }
        else
        {
            Runtime.Preferences?.SetText(FilesSetting.PrivcyPolicy, "1");
            AcceptedOutsideMain?.Invoke();
        }
        Owner.SetActive(false);
    }
}
