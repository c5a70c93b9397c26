using System.Collections;
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Engine.Tweening;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The screen after a death: the score, one continue per run, or giving up.</summary>
public sealed class ResultUIScript : Component
{
    public bool IsContinue;

    /// <summary>"Score {0}".</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>"Level {0}".</summary>
    public string LevelText { get; private set; } = "";

    public bool ContinueInteractable { get; private set; } = true;

    public bool IsOpen => Owner.ActiveSelf;

    public event Action? Changed;

    public void SetScore(int score)
    {
        ScoreText = ScoreTexts.Score.Of(score);
        Changed?.Invoke();
    }

    /// <summary>Opens the screen unless it is open already.</summary>
    public void Show()
    {
        if (Owner.ActiveSelf)
        {
            return;
        }
        Owner.SetActive(true);
        (GameManager.instance?.SoundManager as IFailedSound)?.PlayFailedSound();
        if (IsContinue)
        {
            ContinueInteractable = false;
        }
        else if (InGameUIScript.instance is { } ui)
        {
            CountDown(ui);
            UpdateLeague();
        }
        IsContinue = true;
        Changed?.Invoke();
    }

    /// <summary>Counts the shown score down to the level-start score over half a second of real time (the run is paused).</summary>
    private void CountDown(InGameUIScript ui)
    {
        var from = int.TryParse(ui.ScoreText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var shown) ? shown : ui.Score;
        var counter = from;
        Runtime.Tweens.AnimateInt(() => counter, v =>
        {
            counter = v;
            ui.SetScoreText(ScoreTexts.Plain.Of(v));
            SetScore(v);
        }, ui.Score, 0.5f).OnRealTime().For(Owner);
    }

    /// <summary>Records the run (once a run: games played, the level reached, the best score) and shows the level.</summary>
    public void UpdateLeague() => UpdateLeague(RunState.Current.Score);

    private void UpdateLeague(int score)
    {
        if (ReplaySession.IsPlaying)
        {
            // Watching a run again records nothing.
            return;
        }
        var level = (LevelGenerator.Instance?.LevelId ?? 0) + 1;
        LevelText = string.Create(CultureInfo.InvariantCulture, $"Level {level}");
        // Dying and then giving up is still one game: the run's record counts it once.
        (InGameManagerScript.Instance?.League ?? new RunLeague()).Record(level, score);
        Changed?.Invoke();
    }

    /// <summary>Continue: paid by a rewarded video while the continue counter is below the title's limit, free after it.</summary>
    public void Continue_OnClick()
    {
        if (!ContinueInteractable || !IsOpen)
        {
            return;
        }
        BrimlowAnalyticsHelper.instance?.IncreaseContinue();
        var manager = GameManager.instance;
        if ((manager?.CounterContinue ?? 0) < TitleSettingsView.MaxContinueByAds && BrimlowAdsManager.instance is { } ads)
        {
            ads.Subscribe(GetRewardForContinue);
            ads.ShowRewardedAd();
            Log.Info("OnUserEarnedReward");
        }
        else
        {
            Resume();
        }
        manager?.IncreaseContinue();
    }

    /// <summary>The reward of the continue video: the run goes on a frame later.</summary>
    public void GetRewardForContinue()
    {
        if (IsDestroyed || !IsOpen)
        {
            // A video watched for something else after this screen has gone: nothing to continue.
            BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
            return;
        }
        StartRoutine(RewardForContinue());
    }

    private IEnumerator RewardForContinue()
    {
        yield return null;
        BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
        Resume();
        Log.Info("GetRewardForContinueCoroutine");
    }

    /// <summary>The continue: taken at the start of the next frame, where a replay of the run takes it too.</summary>
    public void Resume()
    {
        if (RunRecording.Instance is { } recording && recording.Owner.Runtime == Owner.Runtime)
        {
            recording.Continue(ResumeNow);
            return;
        }
        ResumeNow();
    }

    /// <summary>The continue itself: the player comes back and the level is laid out again.</summary>
    public void ResumeNow()
    {
        // The course is cleared before the player is back, so nothing of it can touch the player again.
        LevelGenerator.Instance?.GoBackLevel();
        if (PlayerController.instance is { } player)
        {
            player.Puase = false;
            player.Owner.SetActive(true);
        }
        Owner.SetActive(false);
        Changed?.Invoke();
    }

    /// <summary>Gives up: the reached score is recorded, then the unlock notice (when the title enables it) or the menu.</summary>
    public void LetMeLose()
    {
        // A continue video still pending must not bring the run back once the player has given up.
        BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
        // Giving up keeps the score reached before the death.
        UpdateLeague(RunState.Current.ReachedScore);
        if (TitleSettingsView.EnableUnlock && InGameUIScript.instance is { } hud)
        {
            hud.ShowUnLuck();
            return;
        }
        InGameUIScript.GoToMenu(Runtime);
    }
}
