/*
 * Maps analytics events and push notifications in two separate steps. MapTelemetryEndpoints adds
 * the players' routes, which pass the session token to the service; MapTelemetryAdminEndpoints
 * adds the operators' routes, which need an AdminKey and call the backend's admin side. The split
 * lets the players' routes be mapped where no admin key exists.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

/// <summary>Analytics events and push notifications: the players' side, and the operators' under /v1/admin.</summary>
public static class TelemetryEndpoints
{
    public static void MapTelemetryEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPlayerPost<RecordEventsRequest, RecordEventsResult>("/v1/player/events",
            (s, token, r, ct) => s.RecordEventsAsync(token, r, ct))
            .WithSummary("Count up to 50 custom analytics events for the player.");

        routes.MapPlayerPost<RegisterPushRequest, RegisterPushResult>("/v1/player/push/register",
            (s, token, r, ct) => s.RegisterPushAsync(token, r, ct))
            .WithSummary("Register the installation for notifications with the user's answer.");

        routes.MapPlayerPost<GetPushMessagesRequest, PushMessagesResult>("/v1/player/push/messages",
            (s, token, r, ct) => s.GetPushMessagesAsync(token, r, ct))
            .WithSummary("Read the notifications sent after the last one seen.");
    }

    public static void MapTelemetryAdminEndpoints(this IEndpointRouteBuilder routes, AdminKey key, long bodyLimit)
    {
        // Filters and limits belong to the group they are added to, so this second group under the
        // same prefix must add the key filter itself; the one in AdminEndpoints does not cover it.
        var admin = routes.MapGroup("/v1/admin").AddEndpointFilter(key.Filter()).WithBodyLimit(bodyLimit);
        admin.MapGet("/events", async (GameBackend b, CancellationToken ct) => ApiResults.From(await b.Admin.GetEventSummaryAsync(ct).ConfigureAwait(false)))
            .WithErrors<EventSummaryResult>()
            .WithSummary("Every analytics event with its total and its number of players.");
        admin.MapPost("/push", async (HttpContext ctx, GameBackend b) =>
        {
            var (body, error) = await RequestReading.BodyAsync<SendPushRequest>(ctx).ConfigureAwait(false);
            // SendPushAsync runs only when the body was read without error, so a malformed request
            // sends nothing.
            return error ?? ApiResults.From(await b.Admin.SendPushAsync(body!, ctx.RequestAborted).ConfigureAwait(false));
        })
        .Accepts<SendPushRequest>("application/json")
        .WithErrors<SendPushResult>()
        .WithSummary("Send a notification to every installation that allows them.");
    }
}
