using System.Collections;
using System.Globalization;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;
using Marlowen.Game.Online;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>
/// The screen after a death: what ended the life, the score and the best (a new record called out), the level
/// reached, how near the next unlock is (and what this run has just unlocked), one continue per run, or giving up.
/// </summary>
/// <remarks>
/// The score shown is the run's own and is never counted down: a death takes nothing back (see <see cref="RunState"/>).
/// Each showing records the run, so the best score and the league always hold the run's score as it stands.
/// </remarks>
public sealed class ResultUIScript : Component
{
    public bool IsContinue;

    /// <summary>"Score {0}".</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>"Level {0} of {1}".</summary>
    public string LevelText { get; private set; } = "";

    /// <summary>What ended the life, such as "Hit by a knife".</summary>
    public string CauseText { get; private set; } = "";

    /// <summary>"Best {0}", or "New record!" when this run beat the best it started with.</summary>
    public string BestText { get; private set; } = "";

    public bool NewRecord { get; private set; }

    /// <summary>How near the next item that games or a score unlock is, such as "3 of 5 games to Tide".</summary>
    public string NextUnlockText { get; private set; } = "";

    /// <summary>What this run has just unlocked, such as "Unlocked: Moss! Claim it in the shop"; empty when nothing.</summary>
    public string UnlockedText { get; private set; } = "";

    /// <summary>The score rule, said where the score is shown.</summary>
    public string RuleText => RunState.ScoreRule;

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
        UpdateLeague();
        IsContinue = true;
        Changed?.Invoke();
    }

    /// <summary>Records the run as it stands (once a run counts a game; the best and the level only go up) and tells it.</summary>
    public void UpdateLeague()
    {
        var run = RunState.Current;
        var levels = InitializeDataScript.Current?.World?.levels.Count ?? LevelGenerator.Instance?.World?.levels.Count ?? 0;
        var level = Math.Max(1, (LevelGenerator.Instance?.LevelId ?? run.Level) + 1);
        LevelText = levels > 0
            ? string.Create(CultureInfo.InvariantCulture, $"Level {Math.Min(level, levels)} of {levels}")
            : string.Create(CultureInfo.InvariantCulture, $"Level {level}");
        CauseText = run.Cause?.Told ?? "";
        SetScore(run.Score);
        InGameUIScript.instance?.ShowScore();

        var profile = GameManager.Player;
        var gamesBefore = GameManager.instance?.CountPlayGame ?? 0;
        var bestBefore = profile?.BestScore ?? 0;
        var league = InGameManagerScript.Instance?.League ?? new RunLeague();
        if (!ReplaySession.IsPlaying)
        {
            // Dying and then giving up is still one game: the run's record counts it once.
            league.Record(level, run.Score);
        }
        var best = Math.Max(profile?.BestScore ?? 0, run.Score);
        NewRecord = league.IsNewRecord(run.Score);
        BestText = NewRecord ? "New record!" : string.Create(CultureInfo.InvariantCulture, $"Best {best}");
        if (profile is not null && !ReplaySession.IsPlaying)
        {
            var games = GameManager.instance?.CountPlayGame ?? 0;
            var earned = UnlockProgress.NewlyEarned(profile, gamesBefore, bestBefore, games);
            if (earned.Count > 0)
            {
                UnlockedText = "Unlocked: " + string.Join(", ", earned.Select(UnlockProgress.NameOf)) + (earned.Count > 1 ? "! Claim them in the shop" : "! Claim it in the shop");
            }
            NextUnlockText = UnlockProgress.Next(profile, games) ?? "";
        }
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

    /// <summary>The reward of the continue video: the run goes on once the video has been closed.</summary>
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
        // The reward comes while "Reward earned!" is still up: nothing of the run moves until the player has closed it.
        yield return Wait.Until(() => HouseAdOverlay.Current is not { IsShowing: true });
        if (IsOpen)
        {
            Resume();
        }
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

    /// <summary>
    /// The continue itself: the player comes back, the level is laid out again, the shield is put back above the
    /// player, and the run counts the player in (3, 2, 1) from the next frame.
    /// </summary>
    public void ResumeNow()
    {
        // The course is cleared before the player is back, so nothing of it can touch the player again.
        LevelGenerator.Instance?.GoBackLevel();
        if (PlayerController.instance is { } player)
        {
            player.Puase = false;
            player.Owner.SetActive(true);
        }
        var run = RunState.Current;
        if (run.Rules >= RunRules.KeptScore)
        {
            TouchController.instance?.BringBack();
            InGameManagerScript.Instance?.GetReadyAfterThisFrame();
        }
        run.Continue();
        Owner.SetActive(false);
        Changed?.Invoke();
    }

    /// <summary>Gives up: the run is recorded as it stands, then the unlock notice (when the title enables it) or the menu.</summary>
    public void LetMeLose()
    {
        // A continue video still pending must not bring the run back once the player has given up.
        BrimlowAdsManager.instance?.Unsubscribe(GetRewardForContinue);
        if (!ReplaySession.IsPlaying)
        {
            (InGameManagerScript.Instance?.League ?? new RunLeague()).Record(Math.Max(1, (LevelGenerator.Instance?.LevelId ?? 0) + 1), RunState.Current.Score);
            RunRecording.Instance?.Finish();
        }
        if (TitleSettingsView.EnableUnlock && InGameUIScript.instance is { } hud)
        {
            hud.ShowUnLuck();
            return;
        }
        InGameUIScript.GoToMenu(Runtime);
    }
}
