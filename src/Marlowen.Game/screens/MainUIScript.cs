using Marlowen.Engine;
using Marlowen.Engine.Rendering;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>
/// The main screen's controller: one panel at a time (main controls, score, settings, league, shop, level select),
/// the player's name, Play, the quit question, the two rating dialogs and the back key.
/// </summary>
public sealed partial class MainUIScript : Component, IMainMenu
{
    public const string QuitText = "Are you sure you want to \n\rquit from the Game?";
    public const string RateText = "Do you like Marlowen? \r\n Rate your experience\r\n and give your feedback\r\nHelp us to make \r\nMarlowen more enjoyable!";
    public const string AccountText = "Do you have account \r\nOr Do you want Create new account .";

    /// <summary>Added to the rate-us limit by each "Later".</summary>
    public const int RateLaterSeconds = 18000;

    public static MainUIScript? instance
    {
        get => GameSession.Current.Get<MainUIScript>();
        set => GameSession.Current.Set(value);
    }

    public UiButton? Startbutton;
    public UiButton? SettingButton;
    public UiButton? AdsButton;
    public UiButton? LeaderButton;
    public UiButton? StoreButton;
    public UiButton? RateUSButton;
    public UiButton? DiscordButton;
    public UiButton? CloseButton;
    public UiButton? ChangeNameButton;
    public UiButton? RenameAgainButton;
    public UiButton? ExploreButton;

    public SceneObject? SettingUI;
    public SceneObject? UserUI;
    public SceneObject? ScoreUI;
    public SceneObject? ContainerUI;

    /// <summary>The league table's panel: a slot the league screen fills.</summary>
    public SceneObject? LeaderUI;

    /// <summary>The shop's panel: a slot the shop screen fills.</summary>
    public SceneObject? ShopUI;

    /// <summary>The level select (its buttons start a run at a chosen level).</summary>
    public SceneObject? LevelUI;
    public SceneObject? PrivacyUI;

    public MessageUI? MessageBox;
    public MessageUI? MessageBoxRateUS;
    public MessageUI? RateUsUI;
    public MessageUI? WithdrowUI;

    public SceneObject? StupedCharacter;
    public SceneObject? ShopCharacter;
    public SceneObject? ShieldContainer;
    public List<ShapeRenderer> SkinCharacter = [];
    public SceneObject? Camera;

    public UiTextField? UsernameField;
    public UiLabel? PlayerName;
    public UiLabel? NamePlayerText;

    /// <summary>Why the last name was refused (the backend's reason); empty when none.</summary>
    public UiLabel? NameProblem;

    /// <summary>The rule for names, shown while there is no problem to show.</summary>
    public UiLabel? NameHint;

    public const string NameHintText = "3 to 25 characters, seen by others in the league.";
    public const string TooShortHint = "A name needs at least 3 characters.";

    public string gustid = "";
    public string hash = "";

    private static SoundManager? Sound => GameManager.instance?.SoundManager as SoundManager;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
        // The music belongs to the menu.
        Sound?.MainSound.Stop();
    }

    protected override void OnStarted()
    {
        Runtime.Clock.Scale = 1;
        StupedCharacter?.SetActive(true);
        ShopCharacter?.SetActive(false);
        ShieldContainer?.SetActive(false);
        if (PatternManagerScript.instance is { } patterns)
        {
            // The scenery follows the menu's camera, from its first segment.
            patterns.Target = Camera;
            patterns.ResetPostions();
        }
        EnsureSharedObjects();
        BindButtons();
        InitializerManager.instance?.Container?.SetActive(false);
        Sound?.PlayMenuMusic();
        // The league table is read as the menu opens, so it is ready (or says why not) when the player opens it.
        BrimlowAPILeaderBored.instance?.GetTopPlayerLeague();
        if (GameManager.instance is { ReturnFromSeason: true } back)
        {
            Explore();
            back.ReturnFromSeason = false;
        }
        UserNamePlayer();
        SetCharacterSkin();
        if (GameManager.instance is { backFromInGame: true } manager)
        {
            DisableAllUI();
            StupedCharacter?.SetActive(false);
            ShopCharacter?.SetActive(true);
            ShopUI?.SetActive(true);
            manager.backFromInGame = false;
        }
        var panel = ReplaySession.TakeReopen();
        if (panel is LeaderBoardUIScript.ReturnPanel or LeaderBoardUIScript.ReturnPanelFriends)
        {
            // Back from a run watched from the league: the league again, on the table it was watched from.
            DisableAllUI();
            LeaderUI?.GetComponent<LeaderBoardUIScript>()?.ReopenAfterReplay(panel == LeaderBoardUIScript.ReturnPanelFriends);
        }
    }

    /// <summary>The sound and the overlays live with the game manager; made here when the start-up did not make them.</summary>
    private void EnsureSharedObjects()
    {
        if (GameManager.instance is not { } manager)
        {
            return;
        }
        if (manager.SoundManager is null)
        {
            manager.SoundManager = manager.Owner.GetComponent<SoundManager>() ?? manager.Owner.AddComponent<SoundManager>();
        }
        if (!manager.LoadingObject.Exists())
        {
            manager.LoadingObject = LoadingUIScript.Create(Runtime, "Loading", "Loading...");
        }
        if (!manager.WaitingObject.Exists())
        {
            manager.WaitingObject = LoadingUIScript.Create(Runtime, "Waiting", "Please wait...", GameManager.WaitSeconds);
        }
    }

    private void BindButtons()
    {
        Startbutton?.Clicked.Add(Play);
        SettingButton?.Clicked.Add(ShowSettingUI);
        AdsButton?.Clicked.Add(ShowScoreUI);
        LeaderButton?.Clicked.Add(() => OpenPanel(LeaderUI));
        StoreButton?.Clicked.Add(ShowShop);
        RateUSButton?.Clicked.Add(RateUs_OnCLick);
        DiscordButton?.Clicked.Add(() => OpenTitleLink(MetaData.ConstVariable.Backend.DiscordLink));
        ChangeNameButton?.Clicked.Add(SaveButton_Onclick);
        RenameAgainButton?.Clicked.Add(RenameAgain);
        CloseButton?.Clicked.Add(ExitFromGame);
        ExploreButton?.Clicked.Add(() => OpenPanel(LevelUI));
        UsernameField?.Changed.Add(_ => RefreshNameButtons());
        UsernameField?.EditEnded.Add(_ => RefreshNameButtons());
        // Enter sends the name, as the Save button does.
        UsernameField?.Submitted.Add(_ => SaveButton_Onclick());
        RefreshNameButtons();
    }

    // ---- panels

    public void DisableAllUI()
    {
        SettingUI?.SetActive(false);
        ScoreUI?.SetActive(false);
        ContainerUI?.SetActive(false);
        StupedCharacter?.SetActive(false);
        ShieldContainer?.SetActive(false);
        LeaderUI?.SetActive(false);
        LevelUI?.SetActive(false);
    }

    /// <summary>The main screen's own controls and the standing figure, with nothing over them.</summary>
    public void ShowMainControls()
    {
        ContainerUI?.SetActive(true);
        StupedCharacter?.SetActive(true);
    }

    public void ShowMain()
    {
        DisableAllUI();
        SoundManager.Click();
        ShowMainControls();
        ShopCharacter?.SetActive(false);
        ShieldContainer?.SetActive(false);
        ShopUI?.SetActive(false);
    }

    public void ShowScoreUI()
    {
        DisableAllUI();
        SoundManager.Click();
        StupedCharacter?.SetActive(true);
        ContainerUI?.SetActive(true);
        ScoreUI?.SetActive(true);
    }

    public void ShowSettingUI()
    {
        DisableAllUI();
        SoundManager.Click();
        SettingUI?.SetActive(true);
    }

    public void ShowLeaderUI() => LeaderUI?.SetActive(true);

    private void OpenPanel(SceneObject? panel)
    {
        DisableAllUI();
        SoundManager.Click();
        panel?.SetActive(true);
    }

    private void ShowShop()
    {
        DisableAllUI();
        StupedCharacter?.SetActive(false);
        ShopCharacter?.SetActive(true);
        ShopUI?.SetActive(true);
    }

    public void SetCharacterSkin()
    {
        if (GameManager.Player?.CurrantPlayer is not { } skin || GameManager.instance?.ImageContainer is not { } images)
        {
            return;
        }
        var material = images.RetrunMaterial(skin.Type);
        foreach (var part in SkinCharacter)
        {
            part.Material = material;
        }
    }

    public void Explore() => SoundManager.Click();

    public void OnlineMode_OnClick() => SoundManager.Click();

    // ---- play and quit

    public void Play()
    {
        SoundManager.Click();
        if (GameManager.instance is { } manager)
        {
            manager.GameMode = MetaData.GameMode.Endless;
            manager.LoadingObject?.SetActive(true);
        }
        Runtime.LoadScene(Scenes.GameSceane);
    }

    public void ExitFromGame()
    {
        DisableAllUI();
        SoundManager.Click();
        MessageBox?.Show(QuitText, "Ok", "Cancel", true, () => Runtime.Quit(), () =>
        {
            MessageBox.Hide();
            ShowMainControls();
        });
    }

    /// <summary>
    /// After the frame's updates, so that a dialog has taken the back key first: an open panel walks back to the main
    /// controls, the main controls ask before quitting.
    /// </summary>
    protected override void LateTick()
    {
        var ui = UiSystem.Ensure(Runtime);
        if (!ui.BackPressed || Showing(MessageBoxRateUS) || Showing(WithdrowUI) || Showing(MessageBox) || Showing(RateUsUI)
            || Active(PrivacyUI) || Active(UserUI))
        {
            return;
        }
        ui.TakeBack();
        if (Active(SettingUI) || Active(ScoreUI) || Active(ShopUI) || Active(LeaderUI) || Active(LevelUI))
        {
            ShowMain();
            return;
        }
        ExitFromGame();
    }

    private static bool Showing(MessageUI? dialog) => dialog is not null && dialog.IsShowing;

    private static bool Active(SceneObject? o) => o is not null && o.ActiveInHierarchy;

    // ---- rating

    public void RateUs_OnCLick()
    {
        DisableAllUI();
        SoundManager.Click();
        MessageBoxRateUS?.Show(RateText, "Rate", "Cancel", true, () =>
        {
            OpenTitleLink(MetaData.ConstVariable.Backend.VoteButton);
            MessageBoxRateUS.Hide();
            ShowMainControls();
        }, () =>
        {
            MessageBoxRateUS.Hide();
            ShowMainControls();
        });
    }

    public void ShowRateUs()
    {
        if (RateUsUI is not { } dialog)
        {
            return;
        }
        dialog.EnableOkButton(true);
        dialog.EnableCancelButton(true);
        if (dialog.TextOkButon is not null)
        {
            dialog.TextOkButon.Text = "Rate Now";
        }
        if (dialog.TextCancleButton is not null)
        {
            dialog.TextCancleButton.Text = "Later";
        }
        dialog.OkClicked = () =>
        {
            Runtime.Preferences?.SetText(FilesSetting.RateUs, "1");
            OpenTitleLink(MetaData.ConstVariable.Backend.VoteButton);
            dialog.Hide();
        };
        dialog.CancelClicked = () =>
        {
            if (GameManager.instance is { } manager)
            {
                manager.MaximumTimeToRateUs += RateLaterSeconds;
            }
            dialog.Hide();
        };
        dialog.Owner.SetActive(true);
    }

    public void ShowMessageCreateOrLoadAccount()
    {
        DisableAllUI();
        MessageBox?.Show(AccountText, "New Account", "Recover Account", true, () =>
        {
            UserUI?.SetActive(true);
            MessageBox.Hide();
        }, () =>
        {
            MessageBox.Hide();
            ShowMainControls();
            BrimlowAPIServer.instance?.RecoverAccount();
        });
    }

    /// <summary>
    /// Opens an address of the title configuration in the browser, off the frame; when none opens (no browser, no
    /// address yet) the player is told, with the address to type elsewhere.
    /// </summary>
    private void OpenTitleLink(string key)
    {
        var url = TitleLinks.Get(key);
        var what = key == MetaData.ConstVariable.Backend.VoteButton ? "rating page" : "community page";
        var opener = GetComponent<LinkOpener>() ?? Owner.AddComponent<LinkOpener>();
        opener.Open(url, failed => ShowNotice(LinkOpener.NoBrowserText(what, failed)));
    }

    /// <summary>A notice with only OK, over the main controls.</summary>
    public void ShowNotice(string text)
    {
        if (MessageBox is not { } box)
        {
            return;
        }
        DisableAllUI();
        box.Show(text, "Ok", "", false, () =>
        {
            box.Hide();
            ShowMainControls();
        }, () =>
        {
            box.Hide();
            ShowMainControls();
        });
    }
}
