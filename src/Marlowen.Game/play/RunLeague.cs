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

    public void Record(int reachedLevel)
    {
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
        if (!counted && GameManager.instance is { } manager)
        {
            counted = true;
            manager.CountPlayGame++;
            profile.UpdateCountPlay(manager.CountPlayGame);
        }
        if (profile.CurrentScore > recordedScore && profile.CurrentScore >= profile.BestScore)
        {
            recordedScore = profile.CurrentScore;
            profile.UpdateBestScore(profile.CurrentScore);
        }
        if (reachedLevel > recordedLevel && profile.CurrantLevel >= profile.Level)
        {
            recordedLevel = reachedLevel;
            profile.UpdateLevel(reachedLevel);
        }
    }
}
