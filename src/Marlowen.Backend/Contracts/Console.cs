namespace Marlowen.Backend.Contracts;

/// <summary>An operator account as the console lists it (never with its password hash).</summary>
public sealed record OperatorInfo(string Name, DateTimeOffset Created, int FailedSignIns, DateTimeOffset? LockedUntil);

/// <summary>One change an operator made: who, what, on what, when.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Operator, string Action, string Target, string Detail);

/// <summary>A player as a search lists it.</summary>
public sealed record PlayerSummary(string PlayerId, string? DisplayName, DateTimeOffset Created, DateTimeOffset LastLogin);

/// <summary>An open session of a player, without its token.</summary>
public sealed record PlayerSession(DateTimeOffset Created, DateTimeOffset Expires);

/// <summary>The total of an event (and entry) on one UTC day.</summary>
public sealed record EventDayTotal(DateOnly Day, string Name, string? Key, long Total);

/// <summary>A notification as the console lists it: to whom, how many installations allowed it, how many read it.</summary>
public sealed record PushRecord(long Id, string Title, string Body, DateTimeOffset SentAt, string? PlayerId, int Recipients, int Delivered);

/// <summary>A server over the database, as it last reported itself; <see cref="Metrics"/> is its own JSON.</summary>
public sealed record ServerNodeReport(string NodeId, string Host, DateTimeOffset Started, DateTimeOffset Seen, string Metrics);

/// <summary>Counts of the whole title, for the overview.</summary>
public sealed record TitleCounts(long Players, long PlayersToday, long PlayersLastDay, int SchemaVersion);
