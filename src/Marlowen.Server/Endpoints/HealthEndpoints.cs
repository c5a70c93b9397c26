using Marlowen.Backend;

namespace Marlowen.Server.Endpoints;

public static class HealthEndpoints
{
    public sealed record Health(string Status);

    public static void MapHealthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapGet("/healthz", async (GameBackend backend, CancellationToken ct) =>
            await backend.CheckHealthAsync(ct).ConfigureAwait(false)
                ? Results.Ok(new Health("ok"))
                : Results.Json(new Health("database unavailable"), statusCode: StatusCodes.Status503ServiceUnavailable))
            .Produces<Health>()
            .Produces<Health>(StatusCodes.Status503ServiceUnavailable)
            .WithSummary("200 when the database answers, 503 otherwise.");
    }
}
