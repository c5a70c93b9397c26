using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Http;

/// <summary>The two shapes of player endpoint: a JSON body, or query parameters.</summary>
public static class EndpointMapping
{
    public delegate Task<BackendResult<TResult>> PlayerCall<in TRequest, TResult>(GameBackendService service, string token, TRequest request, CancellationToken ct);

    /// <summary>POST with a JSON body of <typeparamref name="TRequest"/>, for the session's player.</summary>
    public static RouteHandlerBuilder MapPlayerPost<TRequest, TResult>(this IEndpointRouteBuilder routes, string pattern, PlayerCall<TRequest, TResult> call)
        where TRequest : class =>
        routes.MapPost(pattern, async (HttpContext ctx, GameBackend backend) =>
        {
            var token = RequestReading.Token(ctx);
            if (token.Length == 0)
            {
                return ApiResults.From(await backend.Service.AuthenticateAsync(token, ctx.RequestAborted).ConfigureAwait(false));
            }
            var (body, error) = await RequestReading.BodyAsync<TRequest>(ctx).ConfigureAwait(false);
            return error ?? ApiResults.From(await call(backend.Service, token, body!, ctx.RequestAborted).ConfigureAwait(false));
        })
        .Accepts<TRequest>("application/json")
        .WithErrors<TResult>();

    /// <summary>GET whose request is built from the query (and route); <paramref name="read"/> returns an error answer instead when it cannot.</summary>
    public static RouteHandlerBuilder MapPlayerGet<TRequest, TResult>(this IEndpointRouteBuilder routes, string pattern,
        Func<HttpContext, (TRequest? Request, IResult? Error)> read, PlayerCall<TRequest, TResult> call)
        where TRequest : class =>
        routes.MapGet(pattern, async (HttpContext ctx, GameBackend backend) =>
        {
            var (request, error) = read(ctx);
            return error ?? ApiResults.From(await call(backend.Service, RequestReading.Token(ctx), request!, ctx.RequestAborted).ConfigureAwait(false));
        })
        .WithErrors<TResult>();

    /// <summary>Documents the success body and the JSON error answers.</summary>
    public static RouteHandlerBuilder WithErrors<TResult>(this RouteHandlerBuilder builder) =>
        builder.Produces<TResult>()
            .Produces<ApiError>(StatusCodes.Status400BadRequest)
            .Produces<ApiError>(StatusCodes.Status401Unauthorized)
            .Produces<ApiError>(StatusCodes.Status429TooManyRequests);
}
