/*
 * Takes in analytics events, registers installations for push notifications and hands out waiting
 * messages. Each call authenticates through AsPlayer and checks its request before it uses the
 * Telemetry property, so bad input gets an error result whatever the store supports.
 * RegisterPushAsync records the user's answer, and GetPushMessagesAsync looks that permission up
 * before it reads any messages.
 */
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;

namespace Marlowen.Backend;

public sealed partial class GameBackendService
{
    public const int MaxEventsPerCall = 50;
    public const int MaxEventValue = 1000;
    /// <summary>
    /// A client with 45 messages waiting needs three reads, of 20, 20 and 5, passing the last id it
    /// saw as AfterId each time.
    /// </summary>
    public const int MaxPushMessagesPerRead = 20;

    /// <summary>
    /// Event and notification support is an optional side of the store, tested at each use. On a
    /// store without it the exception passes through AsPlayer to the caller, as it is a setup error
    /// and not bad input.
    /// </summary>
    private ITelemetryStore Telemetry => store as ITelemetryStore
        ?? throw new InvalidOperationException("this store keeps no events or notifications");

    /// <summary>Adds custom analytics events to the player's counts.</summary>
    public Task<BackendResult<RecordEventsResult>> RecordEventsAsync(string sessionToken, RecordEventsRequest request, CancellationToken ct = default) =>
        AsPlayer<RecordEventsResult>(sessionToken, async playerId =>
        {
            // The pattern refuses a null request, a null list and an empty list in one test, and
            // leaves events non-null below.
            if (request?.Events is not { Count: > 0 } events)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The request holds no events.");
            }
            if (events.Count > MaxEventsPerCall)
            {
                return new BackendError(BackendErrorCode.TooManyEntries, $"At most {MaxEventsPerCall} events at once.");
            }
            foreach (var e in events)
            {
                // The entry key is optional: null is accepted, but a key that is given must meet
                // the same rule as the name.
                if (e is null || Validation.Key(e.Name, "event name") is not null || (e.Key is not null && Validation.Key(e.Key, "event entry") is not null))
                {
                    return new BackendError(BackendErrorCode.InvalidKey, "Event names and entries are 1 to 64 letters, digits, \"-\" or \"_\".");
                }
                // Both ends are allowed: 0 and 1000 pass, -1 and 1001 do not.
                if (e.Value is < 0 or > MaxEventValue)
                {
                    return new BackendError(BackendErrorCode.InvalidValue, $"An event's value is 0 to {MaxEventValue}.");
                }
            }
            // Reached only when the whole batch has passed, so one bad event keeps the others from
            // being counted too.
            await Telemetry.AddEventsAsync(playerId, events, Now, ct).ConfigureAwait(false);
            return new RecordEventsResult(events.Count);
        }, ct);

    /// <summary>Registers the player's installation for notifications with the user's answer.</summary>
    public Task<BackendResult<RegisterPushResult>> RegisterPushAsync(string sessionToken, RegisterPushRequest request, CancellationToken ct = default) =>
        AsPlayer<RegisterPushResult>(sessionToken, async playerId =>
        {
            if (request is null || !Guid.TryParse(request.InstallationId, out var installation))
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "The installation identifier is not a GUID.");
            }
            // TryParse accepts several spellings, such as braces or no hyphens. Format "D" turns
            // them into one lower-case hyphenated form, so an installation is stored under a
            // single text. A refused permission is registered as well.
            await Telemetry.RegisterPushAsync(playerId, installation.ToString("D"), request.PermissionGranted, Now, ct).ConfigureAwait(false);
            return new RegisterPushResult(request.PermissionGranted, await Telemetry.LatestPushIdAsync(ct).ConfigureAwait(false));
        }, ct);

    /// <summary>Notifications after <see cref="GetPushMessagesRequest.AfterId"/>, oldest first; none unless the player allowed them.</summary>
    public Task<BackendResult<PushMessagesResult>> GetPushMessagesAsync(string sessionToken, GetPushMessagesRequest request, CancellationToken ct = default) =>
        AsPlayer<PushMessagesResult>(sessionToken, async playerId =>
        {
            if (request is null || request.AfterId < 0)
            {
                return new BackendError(BackendErrorCode.InvalidRequest, "Give the last notification seen (0 for none).");
            }
            // Anything but a stored yes gives an empty list, which the client sees as success and
            // not as an error.
            if (await Telemetry.GetPushPermissionAsync(playerId, ct).ConfigureAwait(false) != true)
            {
                return new PushMessagesResult([]);
            }
            return new PushMessagesResult(await Telemetry.GetPushMessagesAfterAsync(playerId, request.AfterId, MaxPushMessagesPerRead, Now, ct).ConfigureAwait(false));
        }, ct);
}
