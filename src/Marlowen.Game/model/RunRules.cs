namespace Marlowen.Game.Model;

/// <summary>
/// The versions of the rules a run is played under. A recording keeps the version it was played with and is replayed
/// under it, so a run recorded before a rule changed still plays as it was played.
/// </summary>
public static class RunRules
{
    /// <summary>
    /// A death took the level's points back (the score counted on from the level's start after a continue); the
    /// shield was kept inside the screen's sides only; a run went live in its first frame.
    /// </summary>
    public const int First = 1;

    /// <summary>
    /// A run keeps every point it climbs, through a death and a continue; the shield stays inside the whole view and a
    /// continue brings it back above the player; a run goes live once its first level is laid out.
    /// </summary>
    public const int KeptScore = 2;

    public const int Latest = KeptScore;
}
