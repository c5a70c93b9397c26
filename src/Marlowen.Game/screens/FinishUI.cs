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
        // Watching a run again records nothing.
        if (recorded || ReplaySession.IsPlaying)
        {
            return;
        }
        recorded = true;
        (InGameManagerScript.Instance?.League ?? new RunLeague()).Record(LevelGenerator.Instance?.LevelId ?? 0, RunState.Current.Score);
    }

    public void OnRateUs() => WebLink.Open(TitleSettingsView.VoteButton);

    public void OnPlayAgain() => InGameUIScript.GoToMenu(Runtime);
}
