/*
 * Opens and ends player sessions over HTTP. Login reads a JSON body; when it asks for account
 * creation and the creation limit is on, a login without creation is tried first, and only a
 * caller whose account is not found takes a permit and goes on to the creating login. Logout needs
 * just the request's token.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;
using Marlowen.Server.Http;

namespace Marlowen.Server.Endpoints;

public static class AuthEndpoints
{
    public static void MapAuthEndpoints(this IEndpointRouteBuilder routes)
    {
        routes.MapPost("/v1/auth/login-custom-id", async (HttpContext ctx, GameBackend backend, AccountCreationLimit creations) =>
        {
            var (body, error) = await RequestReading.BodyAsync<LoginWithCustomIdRequest>(ctx).ConfigureAwait(false);
            if (error is not null)
            {
                return error;
            }
            if (body!.CreateAccount && creations.Enabled)
            {
                // Logins of existing accounts never spend the address's account creations.
                var existing = await backend.Service.LoginWithCustomIdAsync(body with { CreateAccount = false }, ctx.RequestAborted).ConfigureAwait(false);
                // A success has a null Error, which also differs from AccountNotFound, so it
                // returns here like the other failures; a missing account alone goes on.
                if (existing.Error?.Code != BackendErrorCode.AccountNotFound)
                {
                    return ApiResults.From(existing);
                }
                // Taken before the creating login, so a refused address gets its 429 and no
                // account is made.
                if (creations.TryTake(ctx) is { } refused)
                {
                    return refused;
                }
            }
            return ApiResults.From(await backend.Service.LoginWithCustomIdAsync(body, ctx.RequestAborted).ConfigureAwait(false));
        })
        .Accepts<LoginWithCustomIdRequest>("application/json")
        .WithErrors<LoginResult>()
        .WithSummary("Log in with a custom identifier, creating the account when asked; returns a session token.");

        routes.MapPost("/v1/auth/logout", async (HttpContext ctx, GameBackend backend) =>
            ApiResults.From(await backend.Service.LogoutAsync(RequestReading.Token(ctx), ctx.RequestAborted).ConfigureAwait(false)))
        .WithErrors<LogoutResult>()
        .WithSummary("End the calling session; its token is refused from then on.");
    }
}
