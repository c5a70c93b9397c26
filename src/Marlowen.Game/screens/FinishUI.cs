using Marlowen.Engine;
using Marlowen.Engine.Platform;
using Marlowen.Engine.UI;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Screens;

/// <summary>The screen after the course's last level: records the finished run, offers rating and a new game.</summary>
public sealed class FinishUI : Component, IFinishScreen
{
    public UiButton? RateUS;
    public UiButton? PlayAgain;
    private bool recorded;

    /// <summary>"Score {0}": the run's score, the one number the HUD, the result and the records show.</summary>
    public string ScoreText { get; private set; } = "";

    /// <summary>"Best {0}", or "New record!".</summary>
    public string BestText { get; private set; } = "";

    public event Action? Changed;

    public bool IsOpen => Owner.ActiveSelf;

    public void Show() => Owner.SetActive(true);

    protected override void OnStarted()
    {
        UpdateLeague();
        RateUS?.Clicked.Add(OnRateUs);
        PlayAgain?.Clicked.Add(OnPlayAgain);
    }

    /// <summary>Records the finished run once: a game played, the best score, the world's last level.</summary>
    public void UpdateLeague()
    {
        if (recorded)
        {
            return;
        }
        recorded = true;
        var score = RunState.Current.Score;
        var league = InGameManagerScript.Instance?.League ?? new RunLeague();
        // Watching a run again records nothing.
        if (!ReplaySession.IsPlaying)
        {
            league.Record(LevelGenerator.Instance?.LevelId ?? 0, score);
            RunRecording.Instance?.Finish();
        }
        ScoreText = ScoreTexts.Score.Of(score);
        BestText = league.IsNewRecord(score)
            ? "New record!"
            : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Best {Math.Max(GameManager.Player?.BestScore ?? 0, score)}");
        Changed?.Invoke();
    }

    public void OnRateUs() => WebLink.Open(TitleSettingsView.VoteButton);

    public void OnPlayAgain() => InGameUIScript.GoToMenu(Runtime);
}
