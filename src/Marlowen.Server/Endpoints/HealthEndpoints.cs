/*
 * Answers health checks from two sources: the state of the DatabaseGate and, while the gate is not
 * down, a live check of the backend. A failed check is reported to the gate, so the next health
 * check can answer 503 without a ping.
 */
using System.Globalization;
using Marlowen.Backend;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

public static class HealthEndpoints
{
    public sealed record Health(string Status);

    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", async (GameBackend backend, DatabaseGate gate, HttpContext ctx) =>
        {
            // During an outage the gate's probe does the pinging; health checks then cost nothing.
            if (!gate.IsDown && await backend.CheckHealthAsync(ctx.RequestAborted).ConfigureAwait(false))
            {
                return Results.Ok(new Health("ok"));
            }
            // Read again because the gate may have gone down during the await, or was down from
            // the start; in both cases it needs no further report.
            if (!gate.IsDown)
            {
                gate.ReportDown("the health check's ping failed");
            }
            ctx.Response.Headers.RetryAfter = gate.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            return Results.Json(new Health("database unavailable"), statusCode: StatusCodes.Status503ServiceUnavailable);
        })
        .Produces<Health>()
        .Produces<Health>(StatusCodes.Status503ServiceUnavailable)
        .WithSummary("200 when the database answers, 503 with Retry-After otherwise.");
    }
}
