using System.Globalization;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Runs;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    private RunCheckOptions runOptions = new();
    private HashSet<string> runStatistics = new(StringComparer.Ordinal) { "League" };

    // Runs kept by this process: top pages made before one was kept are made again, since a row's HasRun may have changed.
    private long runsKept;

    /// <summary>What runs cost to check and which statistics need one.</summary>
    internal RunCheckOptions RunOptions
    {
        get => runOptions;
        init
        {
            runOptions = value;
            runStatistics = new HashSet<string>(value.Statistics, StringComparer.Ordinal);
        }
    }

    /// <summary>Where runs are played again; null when this backend has no checker (then no league score is taken).</summary>
    internal RunCheckPool? Runs { get; init; }

    internal bool NeedsRun(string statisticName) => runStatistics.Contains(statisticName);

    /// <summary>The kept run of a player's best in the statistic's current version, for watching.</summary>
    public Task<BackendResult<LeagueRunResult>> GetLeagueRunAsync(string sessionToken, GetLeagueRunRequest request, CancellationToken ct = default) =>
        AsPlayer<LeagueRunResult>(sessionToken, async _ =>
        {
            if ((Validation.Key(request?.StatisticName, "statistic name") ?? Validation.Key(request?.PlayerId, "player identifier")) is { } bad)
            {
                return bad;
            }
            var s = await statistics.GetCurrentAsync(request!.StatisticName, ct).ConfigureAwait(false);
            if (s is null)
            {
                return new BackendError(BackendErrorCode.StatisticNotFound, $"No statistic \"{request.StatisticName}\".");
            }
            var kept = await store.GetLeagueRunAsync(s.Name, s.Version, request.PlayerId, ct).ConfigureAwait(false);
            return kept is null
                ? new BackendError(BackendErrorCode.PlayerNotFound, $"No run of {request.PlayerId} is kept in \"{s.Name}\" version {s.Version}.")
                : new LeagueRunResult(kept.PlayerId, kept.DisplayName, kept.Score, kept.Version, kept.Recording);
        }, ct);

    /// <summary>A run that was played again and ended as its post claims, ready to count.</summary>
    internal sealed record CheckedRun(RecordedRun Run, RunReplayed Replayed, string Recording);

    /// <summary>
    /// Reads and plays the posted recording of a value of <paramref name="write"/>; the checked run, or why it is
    /// refused (<see cref="BackendErrorCode.RunRefused"/>) or cannot be checked now (<see cref="BackendErrorCode.Busy"/>).
    /// </summary>
    private async Task<BackendResult<CheckedRun>> CheckRunAsync(string playerId, StatisticWrite write, string? recording, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(recording))
        {
            return Refused($"\"{write.Name}\" takes a score only with the recording of the run that made it, and this post has none.");
        }
        if (Runs is null)
        {
            return Refused($"This backend cannot play runs again, so it takes no \"{write.Name}\" scores.");
        }
        var read = Read(Runs.Checker, recording, RunOptions);
        if (read.Refused is { } unread)
        {
            return Refused(unread);
        }
        var run = read.Run!;
        if (run.PlayerId.Length == 0)
        {
            return Refused("The recording names no player: it was played without signing in, so no league can take it.");
        }
        if (!string.Equals(run.PlayerId, playerId, StringComparison.Ordinal))
        {
            return Refused($"The recording was played as player {run.PlayerId}, not as {playerId}.");
        }
        if (run.Score != write.Value)
        {
            return Refused(string.Create(CultureInfo.InvariantCulture, $"The post claims {write.Value}, but its recording says the run scored {run.Score}."));
        }
        if (await store.RunDigestUsedAsync(run.ContentDigest, ct).ConfigureAwait(false))
        {
            return Refused("This run was posted already: a run counts once.");
        }
        var played = Runs.TryQueue(run, ct);
        if (played is null)
        {
            var wait = Runs.RetryAfterSeconds();
            return new BackendError(BackendErrorCode.Busy,
                string.Create(CultureInfo.InvariantCulture, $"Every run checker is busy; post again in {wait} s."), wait);
        }
        RunReplayed replayed;
        try
        {
            replayed = await played.ConfigureAwait(false);
        }
        catch (TimeoutException e)
        {
            return Refused(Sentence(e.Message));
        }
        return Verdict(run, replayed) is { } differs ? Refused(differs) : new CheckedRun(run, replayed, recording);
    }

    /// <summary>Decodes and reads a recording, its size bounded before anything is decoded.</summary>
    internal static RunReading Read(IRunChecker checker, string recording, RunCheckOptions options)
    {
        if (recording.Length > options.MaxRecordingChars)
        {
            return RunReading.Refuse(string.Create(CultureInfo.InvariantCulture,
                $"The recording is larger than this server takes ({options.MaxRecordingBytes} bytes at most)."));
        }
        var bytes = new byte[(recording.Length / 4 * 3) + 3];
        if (!Convert.TryFromBase64String(recording, bytes, out var length))
        {
            return RunReading.Refuse("The recording is not base64 text.");
        }
        if (length > options.MaxRecordingBytes)
        {
            return RunReading.Refuse(string.Create(CultureInfo.InvariantCulture,
                $"The recording is larger than this server takes ({options.MaxRecordingBytes} bytes at most)."));
        }
        var read = checker.Read(bytes.AsMemory(0, length));
        return read.Refused is { } why ? RunReading.Refuse(Sentence(why)) : read;
    }

    /// <summary>Why the replay does not bear the recording out; null when it ends as recorded.</summary>
    internal static string? Verdict(RecordedRun run, RunReplayed replayed)
    {
        if (replayed.Refused is { } why)
        {
            return Sentence(why);
        }
        if (replayed.PartedAt is null && replayed.Score == run.Score && replayed.Level == run.Level)
        {
            return null;
        }
        var parted = replayed.PartedAt is { } at ? string.Create(CultureInfo.InvariantCulture, $" (it parts from the recording at frame {at})") : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"The recording claims score {run.Score}, level {run.Level}; played again it ends with score {replayed.Score}, level {replayed.Level}{parted}.");
    }

    private static BackendError Refused(string why) => new(BackendErrorCode.RunRefused, why);

    private static string Sentence(string text)
    {
        var t = text.Trim();
        if (t.Length == 0)
        {
            return t;
        }
        t = char.ToUpperInvariant(t[0]) + t[1..];
        return t.EndsWith('.') ? t : t + ".";
    }

    /// <summary>Counts a checked run: claims its digest, posts its score with the other values, keeps its recording.</summary>
    private async Task<BackendResult<UpdatePlayerStatisticsResult>> PostCheckedAsync(string playerId, List<StatisticWrite> writes, StatisticWrite league,
        CheckedRun run, CancellationToken ct)
    {
        var now = Now;
        if (!await store.ClaimRunDigestAsync(run.Run.ContentDigest, league.Name, now, ct).ConfigureAwait(false))
        {
            return Refused("This run was posted already: a run counts once.");
        }
        UpdatePlayerStatisticsResult posted;
        try
        {
            posted = await ApplyAsync(playerId, writes, ct).ConfigureAwait(false);
            if (await store.KeepLeagueRunAsync(league.Name, league.Version, playerId, run.Run.Score, run.Recording, run.Run.ContentDigest, now, ct).ConfigureAwait(false))
            {
                Interlocked.Increment(ref runsKept);
            }
        }
        catch
        {
            // Not counted: the same run may be posted again.
            await store.ReleaseRunDigestAsync(run.Run.ContentDigest, CancellationToken.None).ConfigureAwait(false);
            throw;
        }
        var position = await PositionAsync(league.Name, league.Version, playerId, ct).ConfigureAwait(false);
        return posted with { Check = new LeagueRunCheck(run.Replayed.Score, run.Replayed.Level, position) };
    }

    /// <summary>The player's position (from 0) on the board; -1 without a value.</summary>
    internal async Task<int> PositionAsync(string name, int version, string playerId, CancellationToken ct)
    {
        if (ranks is not null && await ranks.AroundAsync(name, version, RankKey.Of(0, 0, playerId).Player, 1, ct).ConfigureAwait(false) is { } window)
        {
            return window.Found ? window.First : -1;
        }
        var own = await store.GetPlayerValueAsync(name, version, playerId, ct).ConfigureAwait(false);
        return own is null ? -1 : await store.CountAheadAsync(name, version, own, ct).ConfigureAwait(false);
    }

    /// <summary>The board with each row's <see cref="LeaderboardEntry.HasRun"/> set, for statistics whose runs are kept.</summary>
    private async Task<LeaderboardResult> WithRunsAsync(LeaderboardResult board, CancellationToken ct)
    {
        if (!NeedsRun(board.StatisticName) || board.Leaderboard.Count == 0)
        {
            return board;
        }
        var kept = await store.PlayersWithRunsAsync(board.StatisticName, board.Version, board.Leaderboard.Select(e => e.PlayerId).ToList(), ct).ConfigureAwait(false);
        return kept.Count == 0 ? board : board with { Leaderboard = board.Leaderboard.Select(e => kept.Contains(e.PlayerId) ? e with { HasRun = true } : e).ToList() };
    }
}
