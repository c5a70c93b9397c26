namespace Marlowen.Backend.Runs;

/// <summary>
/// Plays a league run's recording again with the game's own code. The backend knows nothing of the game: the
/// host that has it (the server, the game's embedded backend) gives one through <see cref="BackendOptions.RunChecker"/>.
/// Both members are called on several threads at once.
/// </summary>
public interface IRunChecker
{
    /// <summary>
    /// Reads a recording's file without playing it. A file that is damaged, or that this checker cannot play (another
    /// game version, another course), is refused with a reason a person can read.
    /// </summary>
    RunReading Read(ReadOnlyMemory<byte> file);

    /// <summary>Plays the run read by <see cref="Read"/> to its end; throws <see cref="OperationCanceledException"/> once <paramref name="ct"/> is cancelled.</summary>
    RunReplayed Replay(RecordedRun run, CancellationToken ct);
}

/// <summary>What a recording says of itself, and the checker's own copy of it to play.</summary>
/// <param name="PlayerId">The player the recording names as the one who played it ("" when none).</param>
/// <param name="Seconds">Seconds of play recorded, which the check's time limit is made from.</param>
/// <param name="ContentDigest">
/// A digest of what the run is (its seed, frames and marks) and not of its header, so the same run under an edited
/// header has the same digest.
/// </param>
/// <param name="GameVersion">The game version it was recorded on.</param>
/// <param name="Tape">What <see cref="IRunChecker.Replay"/> plays; the checker's own type.</param>
public sealed record RecordedRun(string PlayerId, int Score, int Level, double Seconds, string ContentDigest, string GameVersion, object Tape);

/// <summary>A recording read, or the reason it was not.</summary>
public sealed record RunReading(RecordedRun? Run, string? Refused)
{
    public static RunReading Of(RecordedRun run) => new(run, null);

    public static RunReading Refuse(string why) => new(null, why);
}

/// <summary>How the run ended when played again.</summary>
/// <param name="PartedAt">The first recorded frame at which the replay's state differed from the recording's; null when none did.</param>
/// <param name="Refused">Why the run could not be played at all; null when it was.</param>
public sealed record RunReplayed(int Score, int Level, int? PartedAt, int Frames, string? Refused);
