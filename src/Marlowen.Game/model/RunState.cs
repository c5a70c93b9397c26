namespace Marlowen.Game.Model;

/// <summary>
/// The run in play: its score and level. The run writes them; the HUD and the result screen only show them, and the
/// run's record writes them to the profile once.
/// </summary>
public sealed class RunState
{
    /// <summary>The run of the game in play.</summary>
    public static RunState Current => GameSession.Current.Run;

    /// <summary>The score now (after a death, the score the level started with).</summary>
    public int Score { get; private set; }

    /// <summary>The score the level in play started with: what a death gives back.</summary>
    public int LevelStartScore { get; private set; }

    /// <summary>The score the run reached before a death took the level's points back.</summary>
    public int ReachedScore { get; private set; }

    /// <summary>The level in play (0 for the first).</summary>
    public int Level { get; private set; }

    /// <summary>Whether the run opened with the drag tutorial over it.</summary>
    public bool TutorialShown { get; set; }

    /// <summary>Raised each time the run counts its score (every frame of play), for the screens that show it.</summary>
    public event Action? Scored;

    /// <summary>Raised when a level is laid out.</summary>
    public event Action? LevelStarted;

    /// <summary>Raised when the run is over for now and its result is due on screen.</summary>
    public event Action? ResultDue;

    /// <summary>Takes a continue that a replay reaches: the result screen's resume.</summary>
    public Action? ContinueTaker { get; set; }

    /// <summary>A new run: nothing scored, the first level.</summary>
    public void Begin()
    {
        Score = LevelStartScore = ReachedScore = Level = 0;
        TutorialShown = false;
    }

    public void Count(int score)
    {
        Score = score;
        ReachedScore = score;
        Scored?.Invoke();
    }

    public void StartLevel(int level)
    {
        Level = level;
        LevelStartScore = Score;
        LevelStarted?.Invoke();
    }

    /// <summary>A death: the level's points are taken back (the reached score is kept for giving up).</summary>
    public void TakeBackLevel() => Score = LevelStartScore;

    public void AskForResult() => ResultDue?.Invoke();
}
