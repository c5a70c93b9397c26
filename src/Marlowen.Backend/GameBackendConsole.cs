using System.Text;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

/// <summary>
/// What the operators' console needs beyond the admin calls: operator accounts and their sessions, the audit log,
/// player search and deletion, and the figures of the overview and the events pages. Password hashing is the
/// caller's (the server uses the framework's hasher); this keeps only the hash text.
/// </summary>
public sealed class GameBackendConsole
{
    public const int MaxOperatorNameLength = 64;
    public const int MaxAuditDetailLength = 2000;

    private readonly IConsoleStore store;
    private readonly IBackendStore players;
    private readonly TimeProvider time;
    private readonly IRankIndex? ranks;

    internal GameBackendConsole(IBackendStore store, TimeProvider time, IRankIndex? ranks)
    {
        this.store = store as IConsoleStore ?? throw new InvalidOperationException("this store keeps no operator accounts");
        players = store;
        this.time = time;
        this.ranks = ranks;
    }

    private long Now => time.GetUtcNow().UtcTicks;

    /// <summary>Operator names: 1 to 64 letters, digits, "-", "_" or ".".</summary>
    public static bool IsOperatorName(string? name) =>
        name is { Length: > 0 and <= MaxOperatorNameLength } && name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.');

    public Task<StoredOperator?> GetOperatorAsync(string name, CancellationToken ct = default) =>
        IsOperatorName(name) ? store.GetOperatorAsync(name, ct) : Task.FromResult<StoredOperator?>(null);

    public async Task<BackendResult<OperatorInfo>> AddOperatorAsync(string name, string passwordHash, CancellationToken ct = default)
    {
        if (!IsOperatorName(name))
        {
            return new BackendError(BackendErrorCode.InvalidKey, $"An operator name is 1 to {MaxOperatorNameLength} letters, digits, \"-\", \"_\" or \".\".");
        }
        if (!await store.AddOperatorAsync(name, passwordHash, Now, ct).ConfigureAwait(false))
        {
            return new BackendError(BackendErrorCode.NameNotAvailable, $"An operator \"{name}\" exists already.");
        }
        return new OperatorInfo(name, SqlBackendStore.Ticks(Now), 0, null);
    }

    public async Task<BackendResult<string>> RemoveOperatorAsync(string name, CancellationToken ct = default) =>
        IsOperatorName(name) && await store.RemoveOperatorAsync(name, ct).ConfigureAwait(false)
            ? name
            : new BackendError(BackendErrorCode.PlayerNotFound, $"No operator \"{name}\".");

    public async Task<IReadOnlyList<OperatorInfo>> ListOperatorsAsync(CancellationToken ct = default) =>
        (await store.ListOperatorsAsync(ct).ConfigureAwait(false))
            .Select(o => new OperatorInfo(o.Name, SqlBackendStore.Ticks(o.CreatedAt), o.FailedSignIns, o.LockedUntil > Now ? SqlBackendStore.Ticks(o.LockedUntil) : null))
            .ToList();

    /// <summary>Whether the account is locked now.</summary>
    public bool IsLocked(StoredOperator account) => account.LockedUntil > Now;

    public Task RecordSignInFailureAsync(string name, int lockAfter, TimeSpan lockFor, CancellationToken ct = default) =>
        store.RecordSignInFailureAsync(name, lockAfter, Now + lockFor.Ticks, ct);

    public Task ClearSignInFailuresAsync(string name, CancellationToken ct = default) => store.ClearSignInFailuresAsync(name, ct);

    public Task CreateSessionAsync(byte[] tokenHash, string operatorName, string formToken, TimeSpan lifetime, CancellationToken ct = default) =>
        store.CreateOperatorSessionAsync(tokenHash, operatorName, formToken, Now, Now + lifetime.Ticks, ct);

    /// <summary>The unexpired session of a token hash, or null.</summary>
    public async Task<StoredOperatorSession?> FindSessionAsync(byte[] tokenHash, CancellationToken ct = default) =>
        await store.FindOperatorSessionAsync(tokenHash, ct).ConfigureAwait(false) is { } s && s.ExpiresAt > Now ? s : null;

    public Task EndSessionAsync(byte[] tokenHash, CancellationToken ct = default) => store.DeleteOperatorSessionAsync(tokenHash, ct);

    /// <summary>Writes one change to the audit log; long details are cut.</summary>
    public Task AuditAsync(string operatorName, string action, string target, string detail, CancellationToken ct = default) =>
        store.AddAuditAsync(Now, operatorName, action, target, detail.Length <= MaxAuditDetailLength ? detail : detail[..MaxAuditDetailLength] + "…", ct);

    public Task<IReadOnlyList<AuditEntry>> ListAuditAsync(DateTimeOffset? before, int count, CancellationToken ct = default) =>
        store.ListAuditAsync(before?.UtcTicks, Math.Clamp(count, 1, 500), ct);

    /// <summary>A player identifier (in either case) finds that player; any text finds players whose display name starts with it.</summary>
    public Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string query, int count, CancellationToken ct = default)
    {
        var q = (query ?? "").Trim();
        if (q.Length == 0 || q.Length > Limits.MaxDisplayNameLength * 2)
        {
            return Task.FromResult<IReadOnlyList<PlayerSummary>>([]);
        }
        var id = q.ToUpperInvariant();
        return store.SearchPlayersAsync(GameBackendService.IsPlayerId(id) ? id : null, q.Normalize(NormalizationForm.FormC).ToUpperInvariant(),
            Math.Clamp(count, 1, 200), ct);
    }

    public async Task<BackendResult<IReadOnlyList<PlayerSession>>> GetPlayerSessionsAsync(string playerId, CancellationToken ct = default) =>
        await Exists(playerId, ct).ConfigureAwait(false)
            ? BackendResult<IReadOnlyList<PlayerSession>>.Success(await store.GetPlayerSessionsAsync(playerId, ct).ConfigureAwait(false))
            : new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");

    /// <summary>Deletes a player and all its data; its tokens are refused at once and its values leave every board.</summary>
    public async Task<BackendResult<string>> DeletePlayerAsync(string playerId, CancellationToken ct = default)
    {
        if (playerId is null || !GameBackendService.IsPlayerId(playerId) || !await store.DeletePlayerAsync(playerId, ct).ConfigureAwait(false))
        {
            return new BackendError(BackendErrorCode.PlayerNotFound, "No such player.");
        }
        // Every server hears of the deletion and drops the values it holds; a shared index is done before this answers.
        if (ranks is not null)
        {
            await ranks.ForgetAsync(playerId).ConfigureAwait(false);
        }
        return playerId;
    }

    private async Task<bool> Exists(string playerId, CancellationToken ct) =>
        playerId is not null && GameBackendService.IsPlayerId(playerId) && await players.GetPlayerAsync(playerId, ct).ConfigureAwait(false) is not null;

    /// <summary>Players in all, since the start of today (UTC), and in the last 24 hours.</summary>
    public Task<TitleCounts> CountAsync(CancellationToken ct = default)
    {
        var now = time.GetUtcNow();
        return store.CountAsync(new DateTimeOffset(now.UtcDateTime.Date, TimeSpan.Zero).UtcTicks, (now - TimeSpan.FromDays(1)).UtcTicks, ct);
    }

    /// <summary>Per-day totals of events from <paramref name="from"/> to <paramref name="to"/> (UTC days, both included).</summary>
    public Task<IReadOnlyList<EventDayTotal>> GetEventDaysAsync(IReadOnlyList<string>? names, DateOnly from, DateOnly to, bool byKey, CancellationToken ct = default) =>
        store.GetEventDaysAsync(names, DayNumber(from), DayNumber(to), byKey, ct);

    private static int DayNumber(DateOnly day) => day.DayNumber - DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    public DateOnly Today => DateOnly.FromDateTime(time.GetUtcNow().UtcDateTime);

    public Task<IReadOnlyList<PushRecord>> ListPushMessagesAsync(int count, CancellationToken ct = default) =>
        store.ListPushMessagesAsync(Math.Clamp(count, 1, 200), ct);

    public Task<IReadOnlyList<(string CatalogVersion, string StoreId)>> ListStoresAsync(CancellationToken ct = default) => store.ListStoresAsync(ct);

    /// <summary>A store as stored, or null.</summary>
    public async Task<StoreItemsResult?> GetStoreAsync(string catalogVersion, string storeId, CancellationToken ct = default) =>
        Validation.IsKey(catalogVersion) && Validation.IsKey(storeId) && await players.GetStoreJsonAsync(catalogVersion, storeId, ct).ConfigureAwait(false) is { } json
            ? new StoreItemsResult(catalogVersion, storeId, BackendJson.DeserializeStore(json))
            : null;

    public Task ReportNodeAsync(string nodeId, string host, DateTimeOffset started, string metrics, CancellationToken ct = default) =>
        store.ReportNodeAsync(nodeId, host, started.UtcTicks, Now, metrics, ct);

    /// <summary>Servers that reported within <paramref name="within"/>.</summary>
    public Task<IReadOnlyList<ServerNodeReport>> ListNodesAsync(TimeSpan within, CancellationToken ct = default) =>
        store.ListNodesAsync(Now - within.Ticks, ct);

    /// <summary>Up to <paramref name="count"/> entries of a board from a position, read from the database (the system of record).</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetBoardAsync(string name, int version, int start, int count, CancellationToken ct = default)
    {
        var rows = await players.GetLeaderboardAsync(name, version, Math.Max(0, start), Math.Clamp(count, 1, Limits.MaxLeaderboardResults), ct).ConfigureAwait(false);
        return rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, r.Value, start + i)).ToList();
    }

    /// <summary>A player's entry with up to <paramref name="each"/> neighbours on both sides; empty when the player has no value.</summary>
    public async Task<IReadOnlyList<LeaderboardEntry>> GetBoardAroundAsync(string name, int version, string playerId, int each, CancellationToken ct = default)
    {
        if (playerId is null || !GameBackendService.IsPlayerId(playerId) ||
            await players.GetPlayerValueAsync(name, version, playerId, ct).ConfigureAwait(false) is not { } own)
        {
            return [];
        }
        each = Math.Clamp(each, 0, 50);
        var rank = await players.CountAheadAsync(name, version, own, ct).ConfigureAwait(false);
        var ahead = await players.GetNeighboursAsync(name, version, own, each, ahead: true, ct).ConfigureAwait(false);
        var behind = await players.GetNeighboursAsync(name, version, own, each, ahead: false, ct).ConfigureAwait(false);
        var rows = ahead.Reverse().Append(own).Concat(behind).ToList();
        var first = rank - ahead.Count;
        return rows.Select((r, i) => new LeaderboardEntry(r.PlayerId, r.DisplayName, r.Value, first + i)).ToList();
    }

    /// <summary>The statistic versions this process holds ranks of in memory; null when ranks are counted in SQL.</summary>
    public IReadOnlyList<(string Name, int Version, int Count)>? HeldRanks() => ranks?.Describe();
}
