using Marlowen.Engine.Replay;

namespace Marlowen.Game.Tests.ui;

/// <summary>Recordings for league posts in tests that are about the tables, not about the runs.</summary>
internal static class LeagueRuns
{
    /// <summary>A recording of this build that claims <paramref name="score"/>, played as <paramref name="playerId"/>.</summary>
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

    /// <summary>Posts <paramref name="score"/> with a recording played as the league's own player.</summary>
    public static void Post(BrimlowAPILeaderBored league, int score) =>
        league.PostRun(score, Recording(score, league.PlayerId ?? ""));
}
