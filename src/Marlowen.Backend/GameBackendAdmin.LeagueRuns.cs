/*
 * Replays kept league runs so an operator can see whether a player's board value is still borne
 * out. Both public calls first resolve the statistic's current version, then read the board rows
 * and hand each player to RecheckAsync, which stops at the first disagreement. A bad name, a bad
 * count or an unknown statistic is returned as an error. A run that fails its check is still a
 * successful result, with Matches false and the reason in Outcome. A mismatch is only reported:
 * neither the board value nor the kept run is corrected.
 */
using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>A kept league run played again by an operator: whether it still bears out the player's value.</summary>
/// <param name="BoardValue">The player's value on the board now; null without one.</param>
/// <param name="RunScore">The score of the kept run; null when none is kept.</param>
/// <param name="Outcome">What the check found, for people.</param>
public sealed record RunRecheck(string PlayerId, string? DisplayName, int? Position, long? BoardValue, long? RunScore, bool Matches, string Outcome);

public sealed partial class GameBackendAdmin
{
    /// <summary>Plays the player's kept run of the statistic's current version again.</summary>
    public async Task<BackendResult<RunRecheck>> RecheckRunAsync(string playerId, string statisticName = "League", CancellationToken ct = default)
    {
        if (Validation.Key(statisticName, "statistic name") is { } bad)
        {
            return bad;
        }
        var s = await statistics.GetCurrentAsync(statisticName, ct).ConfigureAwait(false);
        if (s is null)
        {
            return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{statisticName}\".");
        }
        var value = await store.GetPlayerValueAsync(s.Name, s.Version, playerId, ct).ConfigureAwait(false);
        // Positions count from 0: with three values ahead the position is 3, the same numbering as
        // the row index used in RecheckLeagueAsync. Without a board value it stays null, and the
        // kept run is still checked.
        var position = value is null ? (int?)null : await store.CountAheadAsync(s.Name, s.Version, value, ct).ConfigureAwait(false);
        return await RecheckAsync(s, playerId, value, position, ct).ConfigureAwait(false);
    }

    /// <summary>Plays the kept runs of the statistic's first <paramref name="top"/> players again, a checker's worth at a time.</summary>
    public async Task<BackendResult<IReadOnlyList<RunRecheck>>> RecheckLeagueAsync(string statisticName = "League", int top = 100, CancellationToken ct = default)
    {
        if (Validation.Key(statisticName, "statistic name") is { } bad)
        {
            return bad;
        }
        if (top is < 1 or > 10_000)
        {
            return new BackendError(BackendErrorCode.InvalidRequest, "Check from 1 to 10,000 players.");
        }
        var s = await statistics.GetCurrentAsync(statisticName, ct).ConfigureAwait(false);
        if (s is null)
        {
            return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{statisticName}\".");
        }
        var rows = await store.GetLeaderboardAsync(s.Name, s.Version, 0, top, ct).ConfigureAwait(false);
        // One slot per row: each lane writes only its own index, so no lock is needed and the
        // results stay in board order whichever replay ends first. A board shorter than the
        // requested count gives a shorter array.
        var found = new RunRecheck[rows.Count];
        // One lane without a checker, since each recheck then ends before any replay.
        var lanes = service.Runs?.Checkers ?? 1;
        await Parallel.ForEachAsync(Enumerable.Range(0, rows.Count), new ParallelOptions { MaxDegreeOfParallelism = lanes, CancellationToken = ct }, async (i, token) =>
            found[i] = await RecheckAsync(s, rows[i].PlayerId, rows[i], i, token).ConfigureAwait(false)).ConfigureAwait(false);
        return found;
    }

    /// <summary>
    /// Goes from cheap checks to the costly one: kept run, checker, readable recording, player,
    /// score, replay, and last the board value.
    /// </summary>
    private async Task<RunRecheck> RecheckAsync(StoredStatistic s, string playerId, RankedValue? value, int? position, CancellationToken ct)
    {
        var kept = await store.GetLeagueRunAsync(s.Name, s.Version, playerId, ct).ConfigureAwait(false);
        var name = kept?.DisplayName ?? value?.DisplayName;
        // The exits below go through this, so a failed check also carries the board value and the
        // kept score.
        RunRecheck Outcome(bool matches, string why) => new(playerId, name, position, value?.Value, kept?.Score, matches, why);
        if (kept is null)
        {
            return Outcome(false, $"No run is kept for this player in \"{s.Name}\" version {s.Version}.");
        }
        if (service.Runs is not { } runs)
        {
            return Outcome(false, "This backend has no run checker.");
        }
        // Read gives either a refusal text or a run; the code below relies on Run being set
        // whenever Refused is null.
        var read = GameBackendService.Read(runs.Checker, kept.Recording, service.RunOptions);
        if (read.Refused is { } unread)
        {
            return Outcome(false, unread);
        }
        var run = read.Run!;
        if (!string.Equals(run.PlayerId, playerId, StringComparison.Ordinal))
        {
            return Outcome(false, $"The kept recording was played as player {run.PlayerId}.");
        }
        // The score is held twice, beside the recording and inside it. If 900 was kept and the
        // recording says 850, the check ends here without a replay.
        if (run.Score != kept.Score)
        {
            return Outcome(false, string.Create(CultureInfo.InvariantCulture, $"The kept run was taken for {kept.Score}, but its recording says {run.Score}."));
        }
        string? differs;
        // A timeout becomes this player's finding, so one slow run does not end a whole league
        // check. Cancellation and other exceptions pass through and do end it.
        try
        {
            // Beside the players' queue, not in it: an operator's check neither waits for theirs nor is told busy.
            var replayed = await Task.Run(() => runs.Play(run, ct), ct).ConfigureAwait(false);
            differs = GameBackendService.Verdict(run, replayed);
        }
        catch (TimeoutException e)
        {
            differs = e.Message;
        }
        if (differs is not null)
        {
            return Outcome(false, differs);
        }
        // Compared last, because a sound run can still disagree with the board: kept 900 against a
        // board value of 950 is a mismatch. With no board value there is nothing to compare, and
        // the run alone decides.
        if (value is not null && value.Value != kept.Score)
        {
            return Outcome(false, string.Create(CultureInfo.InvariantCulture,
                $"The kept run checks out at {kept.Score}, but the board holds {value.Value} for this player."));
        }
        return Outcome(true, string.Create(CultureInfo.InvariantCulture, $"The run plays again to score {run.Score}, level {run.Level}, as recorded."));
    }
}
