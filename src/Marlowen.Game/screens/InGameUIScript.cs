using System.Collections;
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;
using static Marlowen.Game.Model.MetaData.ConstVariable;

namespace Marlowen.Game.Screens;

/// <summary>The in-game display: the score and level labels, the run's score counters, the pause button, the drag
/// tutorial and the unlock notice after a lost run.</summary>
public sealed class InGameUIScript : Component
{
    public static InGameUIScript? instance
    {
        get => GameSession.Current.Get<InGameUIScript>();
        set => GameSession.Current.Set(value);
    }

    public ResultUIScript? ResultUI;
    public UiButton? PauseButton;
    public PauseUIScript? PauseUI;
    public UiButton? ButtonSpeed;
    public UnluckUIScript? unLuckUI;
    public AnimationTutorialScript? TutorialUI;
    public GetReadyUI? GetReady;

    /// <summary>The item whose blueprints the unlock notice offers; set by the first offer and kept for the run.</summary>
    public BrimlowCore.VirtualItem virtualItem = new();

    private int shownScore = int.MinValue;
    private RunState? run;

    /// <summary>The score of the run, as the run counts it.</summary>
    public int Score => (run ?? RunState.Current).Score;

    /// <summary>The level of the run in play (0 for the first).</summary>
    public int currantLevel => (run ?? RunState.Current).Level;

    /// <summary>What the score label shows.</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>What the level label shows, such as "3\16".</summary>
    public string LevelText { get; private set; } = "";

    /// <summary>Raised when either label's text changes, so the drawn labels follow.</summary>
    public event Action? LabelsChanged;

    public static InGameUIScript? Instance => instance;

    protected override void OnCreated()
    {
        instance = this;
        run = RunState.Current;
        run.Scored += ShowScore;
        run.LevelStarted += ShowLevel;
        run.ResultDue += OpenResult;
        run.ContinueTaker = ResumeFromReplay;
    }

    private void ResumeFromReplay() => ResultUI?.ResumeNow();

    private void ShowLevel() => SetLevelID(currantLevel);

    protected override void OnStarted()
    {
        PauseButton?.Clicked.Add(PauseOnClick);
        ButtonSpeed?.Clicked.Add(static () => { });
        unLuckUI?.Bind(Select);
        // A replay opens as its recorded run did: the tutorial takes the first tap.
        if (TutorialUI is not null && (ReplaySession.Playing is { } replay
            ? replay.Tutorial
            : ScurityCore.Store is not null && !GameManager.Scurity.Checking(Tutorial.TutorialInGame)))
        {
            TutorialUI.Show();
            RunState.Current.TutorialShown = true;
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
        }
        if (run is not null)
        {
            run.Scored -= ShowScore;
            run.LevelStarted -= ShowLevel;
            run.ResultDue -= OpenResult;
            if (run.ContinueTaker == ResumeFromReplay)
            {
                run.ContinueTaker = null;
            }
        }
    }

    /// <summary>Shows level <paramref name="id"/> (0 for the first) of the course in the level label.</summary>
    public void SetLevelID(int id)
    {
        var levels = InitializeDataScript.Current?.World?.levels.Count ?? LevelGenerator.Instance?.World?.levels.Count ?? 0;
        LevelText = string.Format(CultureInfo.InvariantCulture, "{0}\\{1}", id + 1, levels);
        LabelsChanged?.Invoke();
    }

    /// <summary>Writes the current score into the labels (the HUD and the result screen).</summary>
    public void ShowScore()
    {
        // Called every frame: only a changed score is formatted, so a steady frame allocates nothing.
        if (Score == shownScore && ScoreText.Length > 0)
        {
            return;
        }
        shownScore = Score;
        SetScoreText(ScoreTexts.Plain.Of(Score));
        ResultUI?.SetScore(Score);
    }

    public void SetScoreText(string text)
    {
        ScoreText = text;
        LabelsChanged?.Invoke();
    }

    public void OpenResult() => ResultUI?.Show();

    /// <summary>
    /// Pauses the run and opens the pause screen. The run stands from the next frame on (a tap's frame plays out as
    /// its replay plays it); a watched recording is paused by the viewer's own keys instead.
    /// </summary>
    public void PauseOnClick()
    {
        if (ReplaySession.Playing is { } replay)
        {
            if (replay.Rules < RunRules.KeptScore && InGameManagerScript.Instance is { } old)
            {
                // The first rules stopped the run part way through the frame of the tap, and their recordings show it.
                old.Pause();
            }
            return;
        }
        if (InGameManagerScript.Instance is { } manager)
        {
            manager.Release(RunHold.Ready);
            manager.Hold(RunHold.Paused);
        }
        else
        {
            Runtime.Clock.Scale = 0;
        }
        PauseUI?.Show();
    }

    /// <summary>True while the run is being played or counted in: nothing over it, and the clock running or only getting ready.</summary>
    private bool Playing =>
        InGameManagerScript.Instance is { IsRun: true } manager
        && (manager.Holds == RunHold.None ? Runtime.Clock.Scale > 0 : manager.Holds == RunHold.Ready)
        && PauseUI is not { IsOpen: true } && ResultUI is not { IsOpen: true } && unLuckUI is not { IsOpen: true }
        && manager.FinishUi is not { IsOpen: true } && HouseAdOverlay.Current is not { IsShowing: true };

    protected override void Tick()
    {
        // The back key (or a pad's Start, the P key) pauses a run being played; the pause screen itself takes the next press.
        // A replay feeds the recorded keys back: its pause key was the player's, not the watcher's.
        var pause = Runtime.Input.KeyPressed(InputKey.Pause) && RunRecording.Instance is not { Replaying: true };
        if ((Runtime.Input.BackPressed || pause) && Playing && PauseUI is not null)
        {
            PauseOnClick();
        }
        GetReady?.Watch(InGameManagerScript.Instance, Time.UnscaledDelta);
    }

    protected override void OnAppPaused(bool paused)
    {
        // Losing focus pauses the run, so the player comes back to the pause screen rather than a lost run.
        if (paused && Playing && PauseUI is not null)
        {
            PauseOnClick();
        }
    }

    // ---- unlock notice

    /// <summary>Offers videos for the blueprints of the first item still to unlock, or tells that it is now unlocked.</summary>
    public void ShowUnLuck()
    {
        var profile = GameManager.Player;
        if (string.IsNullOrEmpty(virtualItem.ItemID))
        {
            var offer = BrimlowCore.Catalog?.VI.Find(i => i.VC == MetaData.VirtualCurrency.Blueprint && i.ItemID is not null && profile?.IsOwned(i.ItemID) != true);
            if (offer is null || profile is null)
            {
                GoToMenu(Runtime);
                return;
            }
            virtualItem = offer;
            var first = profile.GetRemainingBlueprint(offer.ItemID!);
            if (first < 1)
            {
                return;
            }
            ShowOffer(first);
            return;
        }
        var n = profile?.GetRemainingBlueprint(virtualItem.ItemID) ?? 0;
        if (n < 1 && unLuckUI is not null)
        {
            unLuckUI.SetText(virtualItem.Item == MetaData.VirtualItem.Skin ? "Skin has been unlocked" : "Shield has been unlocked");
            unLuckUI.Show();
            unLuckUI.OkButton?.Owner.SetActive(false);
            unLuckUI.SelectButton?.Owner.SetActive(true);
            return;
        }
        ShowOffer(n);
    }

    private void ShowOffer(int n)
    {
        if (unLuckUI is not { } dialog)
        {
            GoToMenu(Runtime);
            return;
        }
        var skin = virtualItem.Item == MetaData.VirtualItem.Skin;
        var images = GameManager.instance?.ImageContainer ?? ImageContainer.CreateDefault();
        if (dialog.RewardImage is not null)
        {
            dialog.RewardImage.Texture = skin ? images.RetrunSkinSprite(virtualItem.ItemID!) : images.RetrunShieldSprite(virtualItem.ItemID!);
        }
        var count = n.ToString(CultureInfo.InvariantCulture);
        dialog.SetText(string.Format(CultureInfo.InvariantCulture, skin ? "Watch {0} Video \r\nto unlock new skin" : "Watch {0} Video \r\nto unlock new shield", count)
            .Replace("\r\n", "\n", StringComparison.Ordinal));
        dialog.CancelButton?.Owner.SetActive(true);
        dialog.OkButton?.Owner.SetActive(true);
        if (dialog.OkLabel is not null)
        {
            dialog.OkLabel.Text = "x " + count;
        }
        dialog.OkAction = () =>
        {
            dialog.Hide();
            if (BrimlowAdsManager.instance is { } ads)
            {
                ads.Subscribe(OnWatchAds);
                ads.ShowRewardedAd();
            }
        };
        dialog.CancelAction = () =>
        {
            dialog.Hide();
            GoToMenu(Runtime);
        };
        dialog.Show();
    }

    /// <summary>The reward of an unlock video: a blueprint of the offered item, then the next offer.</summary>
    public void OnWatchAds()
    {
        BrimlowAdsManager.instance?.Unsubscribe(OnWatchAds);
        if (!IsDestroyed)
        {
            StartRoutine(GiveBlueprint());
        }
    }

    private IEnumerator GiveBlueprint()
    {
        yield return null;
        EconomyScript.Instance?.GivePlayerBlueprint(virtualItem.ItemID);
        ShowUnLuck();
    }

    private void Select()
    {
        var profile = GameManager.Player;
        if (profile is null || virtualItem.ItemID is null || !profile.IsOwned(virtualItem.ItemID))
        {
            return;
        }
        if (virtualItem.Item == MetaData.VirtualItem.Skin)
        {
            profile.SetCurrantPlayer(virtualItem.Type);
        }
        else if (virtualItem.Item == MetaData.VirtualItem.Arms)
        {
            profile.SetCurrantShield(virtualItem.Type);
        }
        else
        {
            return;
        }
        GoToMenu(Runtime);
    }

    /// <summary>Leaves the run for the main menu (or, in a build without one, starts the run again).</summary>
    public static void GoToMenu(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        runtime.Clock.Scale = 1;
        runtime.LoadScene(runtime.Scenes.IndexOf(Scenes.MainScene) >= 0 ? Scenes.MainScene : runtime.ActiveScene.Name);
    }
}
