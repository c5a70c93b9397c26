using Marlowen.Game.Model;
namespace Marlowen.Game.Play;

/// <summary>
/// What one run puts on the player's record: one game played, however many screens of the run record it (the result
/// when the player dies, giving up, the finish), and the best score and level only where they go beyond what the run
/// recorded already.
/// </summary>
public sealed class RunLeague
{
    private bool counted;
    private int recordedScore = -1;
    private int recordedLevel = -1;

    /// <summary>Whether the run has reached a result (a death's, giving up, the finish).</summary>
    public bool Recorded { get; private set; }

    /// <summary>The best score the profile held before this run recorded anything; null until it has.</summary>
    public int? BestBefore { get; private set; }

    /// <summary>The best score this run put on the profile, which the league hears with the run's recording at its end; null when none.</summary>
    public int? BestRecorded => recordedScore >= 0 ? recordedScore : null;

    /// <summary>Whether <paramref name="score"/> beats the best the run started against.</summary>
    public bool IsNewRecord(int score) => BestBefore is { } before && score > 0 && score > before;

    /// <summary>Records the run's <paramref name="score"/> and <paramref name="reachedLevel"/> on the profile.</summary>
    public void Record(int reachedLevel, int score)
    {
        Recorded = true;
        if (ReplaySession.IsPlaying)
        {
            // Watching a run again records nothing.
            return;
        }
        var profile = GameManager.Player;
        if (profile is null)
        {
            return;
        }
        BestBefore ??= profile.BestScore;
        if (!counted && GameManager.instance is { } manager)
        {
            counted = true;
            manager.CountPlayGame++;
            profile.UpdateCountPlay(manager.CountPlayGame);
        }
        profile.CurrentScore = score;
        profile.CurrantLevel = RunState.Current.Level;
        if (score > recordedScore && score >= profile.BestScore)
        {
            recordedScore = score;
            profile.UpdateBestScore(score);
        }
        if (reachedLevel > recordedLevel && profile.CurrantLevel >= profile.Level)
        {
            recordedLevel = reachedLevel;
            profile.UpdateLevel(reachedLevel);
        }
    }
}
