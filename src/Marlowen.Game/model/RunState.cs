using System.Numerics;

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

    /// <summary>Which level of the world file is laid out now.</summary>
    public int WorldLevel { get; private set; }

    /// <summary>The height of the level's start line, which places on the level are measured from.</summary>
    public float LevelBaseY { get; private set; }

    /// <summary>Whether the run opened with the drag tutorial over it.</summary>
    public bool TutorialShown { get; set; }

    /// <summary>Raised each time the run counts its score (every frame of play), for the screens that show it.</summary>
    public event Action? Scored;

    /// <summary>Raised when a level is laid out.</summary>
    public event Action? LevelStarted;

    /// <summary>Raised when the run is over for now and its result is due on screen.</summary>
    public event Action? ResultDue;

    /// <summary>Raised where the player dies: the world file's level and the place, from the level's start line.</summary>
    public event Action<int, Vector2>? Died;

    /// <summary>Raised where the shield knocks a figure off: the world file's level and the place, from the level's start line.</summary>
    public event Action<int, Vector2>? KnockedOff;

    /// <summary>Takes a continue that a replay reaches: the result screen's resume.</summary>
    public Action? ContinueTaker { get; set; }

    /// <summary>A new run: nothing scored, the first level.</summary>
    public void Begin()
    {
        Score = LevelStartScore = ReachedScore = Level = WorldLevel = 0;
        LevelBaseY = 0;
        TutorialShown = false;
    }

    public void Count(int score)
    {
        Score = score;
        ReachedScore = score;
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

    /// <summary>A death: the level's points are taken back (the reached score is kept for giving up).</summary>
    public void TakeBackLevel() => Score = LevelStartScore;

    public void AskForResult() => ResultDue?.Invoke();

    public void Death(Vector3 at) => Died?.Invoke(WorldLevel, OnLevel(at));

    public void KnockOff(Vector3 at) => KnockedOff?.Invoke(WorldLevel, OnLevel(at));

    private Vector2 OnLevel(Vector3 at) => new(at.X, at.Y - LevelBaseY);
}
