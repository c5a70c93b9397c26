using System.Globalization;
using Marlowen.Engine.Replay;
using Marlowen.Game.Tests.replay;

namespace Marlowen.Game.Tests.ui;

/// <summary>Recordings for league posts in tests that are about the tables, not about the runs.</summary>
internal static class LeagueRuns
{
    /// <summary>
    /// A recording of this build that claims <paramref name="score"/>, played as <paramref name="playerId"/>: no checking
    /// backend takes it, so it serves only where a stand-in backend answers or a refusal is the point.
    /// </summary>
    public static ReplayTape Tape(int score, string playerId, int seed = 1, int level = 2) => new()
    {
        GameVersion = ReplaySession.GameVersion,
        Seed = seed,
        Score = score,
        Level = level,
        PlayerId = playerId,
        RecordedAt = new DateTime(2026, 1, 5, 10, 0, 0, DateTimeKind.Utc).AddMinutes(seed),
        Frames = { default(TapeFrame) },
    };

    public static byte[] Recording(int score, string playerId, int seed = 1) => ReplayTapeFile.ToBytes(Tape(score, playerId, seed));

    /// <summary>Posts a real run with its recording, as the game does at a run's end.</summary>
    public static void Post(BrimlowAPILeaderBored league, ReplayTape tape) => league.PostRun(tape.Score, ReplayTapeFile.ToBytes(tape));
}

/// <summary>
/// Short runs played headless and recorded once for a class, best first. Each has a seed of its own: the league takes
/// a run once, so two players cannot post copies of the same one.
/// </summary>
public sealed class LeagueBoardRuns : IDisposable
{
    /// <summary>Enough for a board longer than the table's view, a nameless leader and the player.</summary>
    public const int Count = 32;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-league-board");

    public LeagueBoardRuns()
    {
        // Ten seconds a run keep the lot to a few seconds; many end on the same score, which the tests allow for.
        Tapes = [.. Enumerable.Range(100, Count).Select(Record).OrderByDescending(t => t.Score)];
        GameSession.Forget();
    }

    /// <summary>The runs, best first (of equal scores, in the order they were recorded).</summary>
    public ReplayTape[] Tapes { get; }

    private ReplayTape Record(int seed) => GameSession.Apart(() => ReplayTests.Record(
        Directory.CreateDirectory(Path.Combine(folder.FullName, seed.ToString(CultureInfo.InvariantCulture))).FullName, seed, maxSeconds: 10));

    /// <summary>A copy of run <paramref name="i"/>, played as <paramref name="playerId"/>.</summary>
    public ReplayTape Copy(int i, string playerId)
    {
        var tape = ReplayTapeFile.Read(new MemoryStream(ReplayTapeFile.ToBytes(Tapes[i])));
        tape.PlayerId = playerId;
        return tape;
    }

    public void Dispose() => folder.Delete(recursive: true);
}
