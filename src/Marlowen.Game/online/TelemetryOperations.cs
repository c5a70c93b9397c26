/*
 * Describes three backend calls as data and declares the interface through which the game makes
 * them. Each operation pairs an embedded call with an HTTP POST carrying the same request, so both
 * routes share one name and one repeat rule. The interface methods return nothing and hand their
 * outcome to callbacks.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Game.Online;

/// <summary>The backend operations for analytics events and push notifications.</summary>
internal static class TelemetryOperations
{
    public static readonly BackendOperation<RecordEventsRequest, RecordEventsResult> RecordEvents = new()
    {
        Name = "record analytics events",
        // A repeat would count the events twice.
        SafeToRepeat = false,
        Embedded = (s, t, r, ct) => s.RecordEventsAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/events", r),
    };

    /// <summary>
    /// Marked repeatable, unlike RecordEvents: a second registration with the same request is
    /// accepted, where a second batch of events would add to the counts.
    /// </summary>
    public static readonly BackendOperation<RegisterPushRequest, RegisterPushResult> RegisterPush = new()
    {
        Name = "register for notifications",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.RegisterPushAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/push/register", r),
    };

    public static readonly BackendOperation<GetPushMessagesRequest, PushMessagesResult> PushMessages = new()
    {
        Name = "read notifications",
        SafeToRepeat = true,
        Embedded = (s, t, r, ct) => s.GetPushMessagesAsync(t, r, ct),
        Http = r => new(HttpMethod.Post, "v1/player/push/messages", r),
    };
}

/// <summary>The game's calls for analytics events and push notifications; both backend clients offer them.</summary>
public interface IGameTelemetryClient
{
    /// <summary>
    /// The error callback may be null, so an implementation has to check it before reporting a
    /// failure.
    /// </summary>
    void RecordEvents(RecordEventsRequest request, Action<RecordEventsResult> onResult, Action<BackendClientError>? onError);

    void RegisterPush(RegisterPushRequest request, Action<RegisterPushResult> onResult, Action<BackendClientError>? onError);

    void GetPushMessages(GetPushMessagesRequest request, Action<PushMessagesResult> onResult, Action<BackendClientError>? onError);
}
