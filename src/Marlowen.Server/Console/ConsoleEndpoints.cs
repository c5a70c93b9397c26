using System.Reflection;
using Marlowen.Backend;
using Marlowen.Server.Console.Pages;
using Marlowen.Server.Http;

namespace Marlowen.Server.Console;

/// <summary>Maps the console under /console: its assets, sign-in and sign-out, and the pages, every one behind a session.</summary>
public static class ConsoleEndpoints
{
    private const string OperatorItem = "console-operator";

    /// <param name="bodyLimit">The pages' forms carry title values and stores: they take the operators' upload limit.</param>
    public static void MapConsole(this WebApplication app, ConsoleSettings settings, long bodyLimit)
    {
        var auth = new ConsoleAuth(app.Services.GetRequiredService<GameBackend>, settings);
        app.Lifetime.ApplicationStopped.Register(auth.Dispose);

        app.MapGet("/console/assets/{name}", (string name) => Asset(name)).ExcludeFromDescription();
        SignInPage.Map(app, auth);

        var pages = app.MapGroup("/console").ExcludeFromDescription().WithBodyLimit(bodyLimit).AddEndpointFilter(async (context, next) =>
        {
            var ctx = context.HttpContext;
            var op = await auth.FindAsync(ctx).ConfigureAwait(false);
            if (HttpMethods.IsPost(ctx.Request.Method))
            {
                // A change needs a session, a form posted from this site, and the session's form token in it.
                var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false) : null;
                if (op is null || form is null || !ConsoleAuth.IsGenuinePost(ctx, form, op.FormToken))
                {
                    return ConsoleLayout.Page(ctx, null, "", "Refused", Html.Of($"""
                        <h1>Refused</h1>
                        <p>This change did not come from a signed-in console page (its form token is missing or wrong, or it was sent from another site). Nothing was changed.</p>
                        <p><a href="/console">Go to the console</a></p>
                        """), StatusCodes.Status403Forbidden);
                }
            }
            else if (op is null)
            {
                var next2 = ctx.Request.Path + ctx.Request.QueryString;
                return Results.Redirect("/console/signin?next=" + Uri.EscapeDataString(next2));
            }
            ctx.Items[OperatorItem] = op;
            return await next(context).ConfigureAwait(false);
        });

        pages.MapPost("/signout", async (HttpContext ctx) =>
        {
            await auth.SignOutAsync(ctx).ConfigureAwait(false);
            return Results.Redirect("/console/signin?done=signedout");
        });
        OverviewPage.Map(pages);
        PlayersPage.Map(pages);
        LeaguesPage.Map(pages);
        TitlePage.Map(pages);
        StorePage.Map(pages);
        PushPage.Map(pages);
        EventsPage.Map(pages);
        AuditPage.Map(pages);
    }

    /// <summary>The signed-in operator; only pages behind the group's filter call this.</summary>
    public static ConsoleOperator Operator(HttpContext ctx) => (ConsoleOperator)ctx.Items[OperatorItem]!;

    /// <summary>What every console answer carries: no caching, no framing, scripts and styles from this server only.</summary>
    public static Task OnRequestAsync(HttpContext ctx, RequestDelegate next)
    {
        if (ctx.Request.Path.StartsWithSegments(ConsoleAuth.Path))
        {
            var h = ctx.Response.Headers;
            h.ContentSecurityPolicy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            h.XContentTypeOptions = "nosniff";
            h.XFrameOptions = "DENY";
            h["Referrer-Policy"] = "same-origin";
            h.CacheControl = "no-store";
        }
        return next(ctx);
    }

    private static IResult Asset(string name)
    {
        var type = Path.GetExtension(name) switch
        {
            ".css" => "text/css; charset=utf-8",
            ".js" => "text/javascript; charset=utf-8",
            _ => null,
        };
        var stream = type is null ? null : Assembly.GetExecutingAssembly().GetManifestResourceStream("Marlowen.Server.Console.Assets." + name);
        return stream is null ? Results.NotFound() : Results.Stream(stream, type);
    }
}
