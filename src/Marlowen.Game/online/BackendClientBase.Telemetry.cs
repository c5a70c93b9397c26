/*
 * Adds the event and push calls to the backend client by handing each request to StartPlayerCall
 * with its TelemetryOperations entry. They therefore need a login, survive one expired session,
 * and answer through the callback queue.
 */
using Marlowen.Backend.Contracts;

namespace Marlowen.Game.Online;

public abstract partial class BackendClientBase : IGameTelemetryClient
{
    public void RecordEvents(RecordEventsRequest request, Action<RecordEventsResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(TelemetryOperations.RecordEvents, request, onResult, onError);

    public void RegisterPush(RegisterPushRequest request, Action<RegisterPushResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(TelemetryOperations.RegisterPush, request, onResult, onError);

    public void GetPushMessages(GetPushMessagesRequest request, Action<PushMessagesResult> onResult, Action<BackendClientError>? onError) =>
        StartPlayerCall(TelemetryOperations.PushMessages, request, onResult, onError);
}
