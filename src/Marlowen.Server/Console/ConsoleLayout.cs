/*
 * Builds the complete HTML document that a console page answers with, and the pieces pages share:
 * form starts, error boxes, and dates and counts as text. A page writes its own content as Raw and
 * hands it to Page, which puts the head, the bar and any notice before it. After a change, Done
 * redirects with a notice key in the query, and the Page call of the following request turns that
 * key into text through Notices. Form puts the operator's form token into a hidden field, which
 * the filter on the console's route group compares before a POST reaches its page.
 */
using System.Globalization;

namespace Marlowen.Server.Console;

/// <summary>The frame of every page: the bar with the sections, the operator and sign-out, and the page's own content.</summary>
public static class ConsoleLayout
{
    /// <summary>
    /// Each path serves both as the link's target and as the key Page compares with its section
    /// argument, so a page must pass its path exactly as written here to be marked as current.
    /// </summary>
    public static readonly IReadOnlyList<(string Path, string Name)> Sections =
    [
        ("/console", "Overview"),
        ("/console/players", "Players"),
        ("/console/leagues", "Leagues"),
        ("/console/title", "Title"),
        ("/console/store", "Store"),
        ("/console/push", "Push"),
        ("/console/events", "Events"),
        ("/console/audit", "Audit"),
    ];

    /// <summary>Messages a change may send back through the page it leads to; only these texts can appear, whatever the address says.</summary>
    private static readonly Dictionary<string, string> Notices = new(StringComparer.Ordinal)
    {
        ["saved"] = "Saved.",
        ["removed"] = "Removed.",
        ["revoked"] = "Every session of the player has ended.",
        ["deleted"] = "The player and everything kept of it are deleted.",
        ["reset"] = "The board starts a new version.",
        ["sent"] = "The notification is sent.",
        ["signedout"] = "Signed out.",
    };

    /// <summary>
    /// A null operator leaves out the whole bar, as the 403 answer for a refused change does; that
    /// answer also passes an empty section, which matches no entry. The content goes out unencoded,
    /// so values in it must already have been encoded through Html.
    /// </summary>
    public static IResult Page(HttpContext ctx, ConsoleOperator? op, string section, string title, Raw content, int status = StatusCodes.Status200OK)
    {
        var h = new Html();
        // The title is a plain string in a hole, so it is encoded. Style and script are linked
        // files because the console's Content-Security-Policy allows them from this server only;
        // inline ones would be blocked.
        h.Add($"""
            <!doctype html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>{title} · Marlowen console</title>
            <link rel="stylesheet" href="/console/assets/console.css">
            <script src="/console/assets/console.js" defer></script>
            </head>
            <body>
            <a class="skip" href="#content">Skip to content</a>
            """);
        if (op is not null)
        {
            h.Add($"""<header class="bar"><a class="brand" href="/console">Marlowen console</a><nav aria-label="Sections"><ul>""");
            foreach (var (path, name) in Sections)
            {
                // Raw keeps the attribute's quotes; as a plain string they would be encoded and
                // the attribute broken.
                var current = path == section ? new Raw(" aria-current=\"page\"") : new Raw("");
                h.Add($"""<li><a href="{path}"{current}>{name}</a></li>""");
            }
            // Form returns only the opening tag and the hidden token, so the literal after the
            // button has to close the form.
            h.Add($"""</ul></nav><div class="who"><span>Signed in as <strong>{op.Name}</strong></span>{Form(op, "/console/signout", "inline")}<button type="submit" class="secondary">Sign out</button></form></div></header>""");
        }
        h.Add($"""<main id="content" tabindex="-1">""");
        // A missing key reads as an empty string and shows nothing. With done=saved the page says
        // "Saved."; an unknown key, or done given twice (joined as "saved,removed"), finds no
        // entry and is ignored.
        if (ctx.Request.Query["done"].ToString() is { Length: > 0 } done && Notices.TryGetValue(done, out var notice))
        {
            h.Add($"""<p class="message ok" role="status">{notice}</p>""");
        }
        h.Add(content);
        // The $ is needed even without holes: Add takes an interpolated string or a Raw, not a
        // plain string.
        h.Add($"</main></body></html>");
        return Results.Content(h.ToString(), "text/html; charset=utf-8", statusCode: status);
    }

    /// <summary>The start of a form that changes something: POST, with the session's form token.</summary>
    public static Raw Form(ConsoleOperator op, string action, string? cssClass = null, string? id = null) =>
        id is null
            ? Html.Of($"""<form method="post" action="{action}" class="{cssClass ?? ""}"><input type="hidden" name="{ConsoleAuth.FormField}" value="{op.FormToken}">""")
            : Html.Of($"""<form method="post" action="{action}" class="{cssClass ?? ""}" id="{id}"><input type="hidden" name="{ConsoleAuth.FormField}" value="{op.FormToken}">""");

    /// <summary>
    /// Null gives empty markup, so a page can place the result without testing for an error first.
    /// </summary>
    public static Raw Error(string? message) =>
        message is null ? new Raw("") : Html.Of($"""<p class="message error" role="alert">{message}</p>""");

    /// <summary>
    /// Converted to UTC before formatting: 14:30 at +02:00 shows as 12:30:00 UTC. Null shows as a
    /// dash.
    /// </summary>
    public static string When(DateTimeOffset? at) => at is { } t ? t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture) : "—";

    /// <summary>
    /// Grouped the same way whatever the server's culture: 1234567 becomes "1,234,567".
    /// </summary>
    public static string Count(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>A page's path with a notice to show after a change.</summary>
    public static IResult Done(string path, string notice) =>
        Results.Redirect($"{path}{(path.Contains('?', StringComparison.Ordinal) ? '&' : '?')}done={notice}", permanent: false, preserveMethod: false);
}
