using Marlowen.Backend.Contracts;

namespace Marlowen.Backend.Storage;

/// <summary>Storage of analytics events and push notifications.</summary>
public interface ITelemetryStore
{
    /// <summary>Adds each event's value to the player's count of that event and entry, in one transaction.</summary>
    Task AddEventsAsync(string playerId, IReadOnlyList<GameEvent> events, long now, CancellationToken ct);

    Task<IReadOnlyList<EventCount>> SummariseEventsAsync(CancellationToken ct);

    Task RegisterPushAsync(string playerId, string installationId, bool permission, long now, CancellationToken ct);

    /// <summary>The player's answer; null when the player never registered.</summary>
    Task<bool?> GetPushPermissionAsync(string playerId, CancellationToken ct);

    Task<long> LatestPushIdAsync(CancellationToken ct);

    /// <summary>The player's notifications (sent to everyone or to it) after <paramref name="afterId"/>; each is noted as delivered.</summary>
    Task<IReadOnlyList<PushMessage>> GetPushMessagesAfterAsync(string playerId, long afterId, int count, long now, CancellationToken ct);

    /// <summary>Stores a notification (for one player, or everyone when null) under the next identifier; returns it and the installations that allow notifications.</summary>
    Task<(long Id, int Recipients)> AddPushMessageAsync(string title, string body, string? playerId, long now, CancellationToken ct);
}
