using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

/// <summary>An operator row; the hash is the framework password hasher's text.</summary>
public sealed record StoredOperator(string Name, string PasswordHash, long CreatedAt, int FailedSignIns, long LockedUntil);

public sealed record StoredOperatorSession(string OperatorName, string FormToken, long ExpiresAt);

/// <summary>What the operators' console keeps and reads beyond the players' own calls.</summary>
public interface IConsoleStore
{
    Task<StoredOperator?> GetOperatorAsync(string name, CancellationToken ct);

    /// <summary>False when an operator of that name exists.</summary>
    Task<bool> AddOperatorAsync(string name, string passwordHash, long now, CancellationToken ct);

    /// <summary>Removes the operator and ends its sessions; false when there was none.</summary>
    Task<bool> RemoveOperatorAsync(string name, CancellationToken ct);

    Task<IReadOnlyList<StoredOperator>> ListOperatorsAsync(CancellationToken ct);

    /// <summary>Counts a failed sign-in; at <paramref name="lockAfter"/> failures in a row the account is locked until <paramref name="lockUntil"/>.</summary>
    Task RecordSignInFailureAsync(string name, int lockAfter, long lockUntil, CancellationToken ct);

    Task ClearSignInFailuresAsync(string name, CancellationToken ct);

    Task CreateOperatorSessionAsync(byte[] tokenHash, string operatorName, string formToken, long now, long expiresAt, CancellationToken ct);

    Task<StoredOperatorSession?> FindOperatorSessionAsync(byte[] tokenHash, CancellationToken ct);

    Task DeleteOperatorSessionAsync(byte[] tokenHash, CancellationToken ct);

    Task AddAuditAsync(long at, string operatorName, string action, string target, string detail, CancellationToken ct);

    /// <summary>The newest entries first, those before <paramref name="before"/> (ticks) when given.</summary>
    Task<IReadOnlyList<AuditEntry>> ListAuditAsync(long? before, int count, CancellationToken ct);

    /// <summary>The player of that identifier, and players whose display name starts with the query (without regard to case).</summary>
    Task<IReadOnlyList<PlayerSummary>> SearchPlayersAsync(string? playerId, string? nameKeyPrefix, int count, CancellationToken ct);

    Task<IReadOnlyList<PlayerSession>> GetPlayerSessionsAsync(string playerId, CancellationToken ct);

    /// <summary>Deletes the player and everything kept of it, telling every process's caches; false when there was none.</summary>
    Task<bool> DeletePlayerAsync(string playerId, CancellationToken ct);

    Task<TitleCounts> CountAsync(long dayStart, long since, CancellationToken ct);

    /// <summary>Per-day totals of the named events (all when null) from day <paramref name="fromDay"/> to <paramref name="toDay"/> (days since 1970-01-01), by entry when asked.</summary>
    Task<IReadOnlyList<EventDayTotal>> GetEventDaysAsync(IReadOnlyList<string>? names, int fromDay, int toDay, bool byKey, CancellationToken ct);

    Task<IReadOnlyList<PushRecord>> ListPushMessagesAsync(int count, CancellationToken ct);

    Task<IReadOnlyList<(string CatalogVersion, string StoreId)>> ListStoresAsync(CancellationToken ct);

    Task ReportNodeAsync(string nodeId, string host, long startedAt, long now, string metrics, CancellationToken ct);

    /// <summary>Servers seen since <paramref name="since"/>, the latest first.</summary>
    Task<IReadOnlyList<ServerNodeReport>> ListNodesAsync(long since, CancellationToken ct);
}
