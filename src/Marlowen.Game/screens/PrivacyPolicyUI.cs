using Marlowen.Engine;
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

    /// <summary>The whole policy, shown in the game whether or not a browser opens.</summary>
    public const string FullText =
        "What is kept on this computer: the name you chose, your best score and highest level, the items you "
        + "unlocked and their blueprints, your sound settings, your recorded best runs and a random installation "
        + "number. Nothing else is read from your computer.\n\n"
        + "What is sent to the game's server, and why: the installation number (your account), your name and "
        + "scores (the league table, which others see), levels, owned items and play statistics (to keep your "
        + "progress and to balance the game), your language and a short device description (its name, system "
        + "and model, to find faults). Recorded runs are sent with league scores so that the server can check them.\n\n"
        + "Nothing is sold or shared with others, and no advertising network receives your data: the game's "
        + "adverts are its own.\n\n"
        + "Settings > Delete my data removes everything kept on this computer (runs included) and on the server.";

    public UiButton? Link;
    public UiButton? PrivacyBtn;
    public string URL = DefaultUrl;

    /// <summary>The panel with <see cref="FullText"/>, its close button and a line for the browser's answer.</summary>
    public SceneObject? FullPolicy;
    public UiButton? CloseFull;
    public UiLabel? FullNote;

    protected override void OnStarted()
    {
        Link?.Clicked.Add(OpenLink);
        PrivacyBtn?.Clicked.Add(Accept);
        CloseFull?.Clicked.Add(() => FullPolicy?.SetActive(false));
    }

    /// <summary>Shows the whole policy here and also offers it to the browser; says so when no browser opened.</summary>
    public void OpenLink()
    {
        if (FullNote is not null)
        {
            FullNote.Text = $"Also online at {URL}";
        }
        FullPolicy?.SetActive(true);
        var opener = GetComponent<LinkOpener>() ?? Owner.AddComponent<LinkOpener>();
        opener.Open(URL, url =>
        {
            if (FullNote is not null)
            {
                FullNote.Text = $"No browser could be opened; this is the whole policy (also at {url}).";
            }
        });
    }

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
