namespace Marlowen.Engine.Replay;

/// <summary>
/// A recorded run: where it came from (game version, course digest, seed), what it claims (score, level) and
/// every live frame's input. Nothing else is needed to play it again.
/// </summary>
public sealed class ReplayTape
{
    public string GameVersion { get; set; } = "";

    /// <summary>Digest of the course file the run was played on.</summary>
    public string WorldDigest { get; set; } = "";

    /// <summary>Seeds every random choice of the run.</summary>
    public int Seed { get; set; }

    /// <summary>The score the run ended with.</summary>
    public int Score { get; set; }

    /// <summary>The level count the run reached.</summary>
    public int Level { get; set; }

    /// <summary>When the run was played (UTC), for listing recordings.</summary>
    public DateTime RecordedAt { get; set; }

    /// <summary>The shield and skin the run was played with, which shape the run.</summary>
    public string Shield { get; set; } = "";

    public string Skin { get; set; } = "";

    /// <summary>The course position the run opened with (0 unless a level was chosen in the menu).</summary>
    public int StartLevel { get; set; }

    /// <summary>Whether the run opened with the drag tutorial over it (it takes the first tap).</summary>
    public bool Tutorial { get; set; }

    /// <summary>
    /// The version of the game's rules the run was played under (how it scores, what holds the shield), so a run
    /// recorded before a rule changed replays as it was played. Files of format 1 hold runs played under rules 1.
    /// </summary>
    public int Rules { get; set; } = 1;

    /// <summary>The backend player the run was played as ("" when the game was not signed in), whose league may take it.</summary>
    public string PlayerId { get; set; } = "";

    public List<TapeFrame> Frames { get; } = [];

    public List<TapeMark> Marks { get; } = [];

    /// <summary>Seconds of play recorded.</summary>
    public double Seconds
    {
        get
        {
            long micros = 0;
            foreach (var f in Frames)
            {
                micros += f.DeltaMicros;
            }
            return micros / 1_000_000.0;
        }
    }
}
