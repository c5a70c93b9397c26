using System.Numerics;

namespace Marlowen.Game.Model;

/// <summary>
/// The run in play: its score and level. The run writes them; the HUD and the result screen only show them, and the
/// run's record writes them to the profile once.
/// </summary>
/// <remarks>
/// The score is every point the run has climbed. A death takes nothing back, and a continue lays the level out again
/// and counts on from the same score, so the number the HUD shows is the run's score at every moment. Runs recorded
/// under <see cref="RunRules.First"/> took the level's points back at a death and replay so.
/// </remarks>
public sealed class RunState
{
    /// <summary>The run of the game in play.</summary>
    public static RunState Current => GameSession.Current.Run;

    /// <summary>The rule the run keeps its score by: what the score line of the result screen says.</summary>
    public const string ScoreRule = "Every point you climb counts: a continue keeps your score.";

    /// <summary>The score now.</summary>
    public int Score { get; private set; }

    /// <summary>The score the level in play started with.</summary>
    public int LevelStartScore { get; private set; }

    /// <summary>The level in play (0 for the first).</summary>
    public int Level { get; private set; }

    /// <summary>Which level of the world file is laid out now.</summary>
    public int WorldLevel { get; private set; }

    /// <summary>The height of the level's start line, which places on the level are measured from.</summary>
    public float LevelBaseY { get; private set; }

    /// <summary>The rules the run is played under (<see cref="RunRules"/>): the latest, or a replayed recording's.</summary>
    public int Rules { get; set; } = RunRules.Latest;

    /// <summary>What ended the player's last life; null while the player is alive.</summary>
    public DeathCause? Cause { get; private set; }

    /// <summary>Whether the run opened with the drag tutorial over it.</summary>
    public bool TutorialShown { get; set; }

    /// <summary>Raised each time the run counts its score (every frame of play), for the screens that show it.</summary>
    public event Action? Scored;

    /// <summary>Raised when a level is laid out.</summary>
    public event Action? LevelStarted;

    /// <summary>Raised when the run is over for now and its result is due on screen.</summary>
    public event Action? ResultDue;

    /// <summary>Raised where the player dies: the world file's level and the place, from the level's start line.</summary>
    public event Action<int, Vector2>? DiedAt;

    /// <summary>Raised where the shield knocks a figure off: the world file's level and the place, from the level's start line.</summary>
    public event Action<int, Vector2>? KnockedOff;

    /// <summary>Raised at the moment the player's life ends (the hit, or the burst of the figures), before any screen.</summary>
    public event Action<DeathCause>? Died;

    /// <summary>Raised when a continue has brought the player back.</summary>
    public event Action? Continued;

    /// <summary>Takes a continue that a replay reaches: the result screen's resume.</summary>
    public Action? ContinueTaker { get; set; }

    /// <summary>A new run: nothing scored, the first level, the latest rules.</summary>
    public void Begin()
    {
        Score = LevelStartScore = Level = WorldLevel = 0;
        LevelBaseY = 0;
        Rules = RunRules.Latest;
        Cause = null;
        TutorialShown = false;
    }

    public void Count(int score)
    {
        Score = score;
        Scored?.Invoke();
    }

    public void StartLevel(int level, int worldLevel = 0, float baseY = 0)
    {
        Level = level;
        WorldLevel = worldLevel;
        LevelBaseY = baseY;
        LevelStartScore = Score;
        LevelStarted?.Invoke();
    }

    /// <summary>The life ends: the first cause of a life is the one told.</summary>
    public void Die(DeathCause cause)
    {
        ArgumentNullException.ThrowIfNull(cause);
        if (Cause is not null)
        {
            return;
        }
        Cause = cause;
        Died?.Invoke(cause);
    }

    /// <summary>
    /// The score after a death: kept, or under <see cref="RunRules.First"/> put back to the level's start. True when
    /// the level's points were taken back.
    /// </summary>
    public bool TakeBackLevel()
    {
        if (Rules >= RunRules.KeptScore)
        {
            return false;
        }
        Score = LevelStartScore;
        return true;
    }

    public void AskForResult() => ResultDue?.Invoke();

    /// <summary>Where the life ended, for the heat map (<see cref="Die"/> says why).</summary>
    public void Death(Vector3 at) => DiedAt?.Invoke(WorldLevel, OnLevel(at));

    public void KnockOff(Vector3 at) => KnockedOff?.Invoke(WorldLevel, OnLevel(at));

    private Vector2 OnLevel(Vector3 at) => new(at.X, at.Y - LevelBaseY);

    /// <summary>The player is back after a continue.</summary>
    public void Continue()
    {
        Cause = null;
        Continued?.Invoke();
    }
}
