/*
 * Signs an operator in to the console with a GET route that shows the form and a POST route that
 * checks it. The POST first makes sure the form belongs to this browser's visit, then hands name
 * and password to ConsoleAuth, and finally redirects or shows the form again with a status that
 * fits the outcome. The page to open afterwards travels along as the "next" field and passes
 * through SafeNext both when the form is drawn and when it is used.
 */
namespace Marlowen.Server.Console.Pages;

/// <summary>The sign-in form, the one console page without a session.</summary>
public static class SignInPage
{
    public static void Map(WebApplication app, ConsoleAuth auth)
    {
        // An operator who already has a session is sent on to the console instead of being asked
        // again.
        app.MapGet("/console/signin", async (HttpContext ctx) =>
            await auth.FindAsync(ctx).ConfigureAwait(false) is not null
                ? Results.Redirect("/console")
                : Form(ctx, auth, null, "", StatusCodes.Status200OK))
            .ExcludeFromDescription();

        app.MapPost("/console/signin", async (HttpContext ctx) =>
        {
            // Reading a form from a request with another content type would throw, so such a
            // request gives null here and is answered with 403 like a failed form check.
            var form = ctx.Request.HasFormContentType ? await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false) : null;
            // This comes before the name and password are looked at, so a post that fails it never
            // reaches SignInAsync.
            if (form is null || !ConsoleAuth.IsGenuinePost(ctx, form, ctx.Request.Cookies[ConsoleAuth.PreCookieName]))
            {
                return Form(ctx, auth, "The sign-in form has expired or did not come from this page. Try again.", "", StatusCodes.Status403Forbidden);
            }
            var name = form["name"].ToString().Trim();
            var outcome = await auth.SignInAsync(ctx, name, form["password"].ToString()).ConfigureAwait(false);
            // The last arm takes every other outcome and does not say whether the name or the
            // password was wrong. Each failure puts the typed name back into the form, but not the
            // password.
            return outcome switch
            {
                ConsoleAuth.SignInOutcome.SignedIn => Results.Redirect(SafeNext(form["next"].ToString())),
                ConsoleAuth.SignInOutcome.Locked => Form(ctx, auth, "This account is locked after repeated failed sign-ins. Try again later.", name, StatusCodes.Status429TooManyRequests),
                ConsoleAuth.SignInOutcome.TooManyAttempts => Form(ctx, auth, "Too many sign-in attempts from this address. Try again later.", name, StatusCodes.Status429TooManyRequests),
                _ => Form(ctx, auth, "The name or password is wrong.", name, StatusCodes.Status401Unauthorized),
            };
        })
        .ExcludeFromDescription();
    }

    /// <summary>Only a console page of this server: anything else (another host, a scheme, "//") goes to the overview.</summary>
    public static string SafeNext(string? next) =>
        next is { Length: > 0 and < 500 } n && n.StartsWith("/console", StringComparison.Ordinal) && !n.StartsWith("//", StringComparison.Ordinal)
            && !n.Contains('\\', StringComparison.Ordinal) && !n.StartsWith("/console/signin", StringComparison.Ordinal)
            ? n
            : "/console";

    private static IResult Form(HttpContext ctx, ConsoleAuth auth, string? error, string name, int status)
    {
        var token = auth.SignInFormToken(ctx);
        // After a failed POST the target comes from the posted form, on a GET from the query
        // string, so it survives repeated attempts. "/console/store" is kept, while an empty value
        // or "/console/signin" becomes "/console", which keeps a sign-in from leading back to this
        // form.
        var next = SafeNext(ctx.Request.HasFormContentType ? ctx.Request.Form["next"].ToString() : ctx.Request.Query["next"].ToString());
        return ConsoleLayout.Page(ctx, null, "", "Sign in", Html.Of($"""
            <div class="signin">
            <h1>Marlowen console</h1>
            {ConsoleLayout.Error(error)}
            <form method="post" action="/console/signin" class="stack">
            <input type="hidden" name="{ConsoleAuth.FormField}" value="{token}">
            <input type="hidden" name="next" value="{next}">
            <div class="field"><label for="name">Operator name</label><input id="name" name="name" autocomplete="username" required value="{name}" autofocus></div>
            <div class="field"><label for="password">Password</label><input id="password" name="password" type="password" autocomplete="current-password" required></div>
            <div><button type="submit">Sign in</button></div>
            </form>
            <p class="hint">Accounts are made on the server with <code>marlowen-server admin operator-add NAME</code>.</p>
            </div>
            """), status);
    }
}
