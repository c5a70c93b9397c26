namespace Marlowen.Backend.Contracts;

/// <summary>One custom analytics event; <paramref name="Key"/> names its one entry, when it has one.</summary>
public sealed record GameEvent(string Name, string? Key = null, int Value = 1);

/// <summary>Up to 50 events at once.</summary>
public sealed record RecordEventsRequest(IReadOnlyList<GameEvent> Events);

public sealed record RecordEventsResult(int Recorded);

/// <summary>How often an event (and entry) was recorded, and by how many players.</summary>
public sealed record EventCount(string Name, string? Key, long Total, int Players);

public sealed record EventSummaryResult(IReadOnlyList<EventCount> Events);

/// <summary>The game's installation on the push service and the user's answer to the permission question.</summary>
public sealed record RegisterPushRequest(string InstallationId, bool PermissionGranted);

/// <param name="LatestMessageId">The newest notification so far: a new installation is only shown later ones.</param>
public sealed record RegisterPushResult(bool PermissionGranted, long LatestMessageId);

public sealed record GetPushMessagesRequest(long AfterId);

public sealed record PushMessage(long Id, string Title, string Body, DateTimeOffset SentAt);

public sealed record PushMessagesResult(IReadOnlyList<PushMessage> Messages);

/// <param name="PlayerId">The one player to send it to; null sends it to everyone.</param>
public sealed record SendPushRequest(string Title, string Body, string? PlayerId = null);

/// <param name="Recipients">Installations (of the player, when sent to one) that had allowed notifications when it was sent.</param>
public sealed record SendPushResult(long Id, int Recipients);
