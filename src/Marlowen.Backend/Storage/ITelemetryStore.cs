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

    Task<IReadOnlyList<PushMessage>> GetPushMessagesAfterAsync(long afterId, int count, CancellationToken ct);

    /// <summary>Stores a notification under the next identifier; returns it and the installations that allow notifications.</summary>
    Task<(long Id, int Recipients)> AddPushMessageAsync(string title, string body, long now, CancellationToken ct);
}
