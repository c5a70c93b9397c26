/*
 * Answers /healthz from the database's state: it asks the gate while that is down, pings the host
 * directly otherwise, and tells the gate when such a ping fails.
 */
using System.Globalization;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

public static class HealthEndpoints
{
    public sealed record Health(string Status);

    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", async (BackendHost host, DatabaseGate gate, HttpContext ctx) =>
        {
            // During an outage the gate's probes do the pinging, a health check at most one every short while.
            if (gate.IsDown ? await gate.IsUpAsync(ctx.RequestAborted).ConfigureAwait(false) : await host.PingAsync(ctx.RequestAborted).ConfigureAwait(false))
            {
                return Results.Ok(new Health("ok"));
            }
            // A gate that is already down has nothing new to learn; this branch serves a direct
            // ping that failed.
            if (!gate.IsDown)
            {
                gate.ReportDown("the health check's ping failed");
            }
            // Read after ReportDown, so the wait comes from the gate's state as it now stands.
            ctx.Response.Headers.RetryAfter = gate.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Results.Json(new Health("database unavailable"), statusCode: StatusCodes.Status503ServiceUnavailable);
        })
        .Produces<Health>()
        .Produces<Health>(StatusCodes.Status503ServiceUnavailable)
        .WithSummary("200 when the database answers, 503 with Retry-After otherwise.");
    }
}
