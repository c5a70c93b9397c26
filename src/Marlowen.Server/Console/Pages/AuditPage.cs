/*
 * Answers GET /console/audit with two tables, the newest audit entries and the operator accounts,
 * both read from the backend before any markup is written. It only reads: the accounts themselves
 * are changed by the admin commands. The operator comes from the route group's filter, so Map must
 * be given that group.
 */
using Marlowen.Backend;

namespace Marlowen.Server.Console.Pages;

/// <summary>Every change made through the console (and sign-ins): who, what, on what, when; and the operator accounts.</summary>
public static class AuditPage
{
    public static void Map(RouteGroupBuilder pages) =>
        pages.MapGet("/audit", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            // The limit of 200 is repeated in the lead text below; change both together.
            var entries = await backend.Console.ListAuditAsync(null, 200, ctx.RequestAborted).ConfigureAwait(false);
            var operators = await backend.Console.ListOperatorsAsync(ctx.RequestAborted).ConfigureAwait(false);
            var h = new Html();
            h.Add($"""<h1>Audit log</h1><p class="lead">The newest 200 entries.</p>""");
            PlayersPage.Table(h, ["When", "Who", "What", "On", "Detail"],
                entries.Select(e => new[] { ConsoleLayout.When(e.At), e.Operator, e.Action, e.Target, e.Detail }), "Nothing yet.", id: "audit");
            h.Add($"""<h2>Operators</h2><p class="hint">Added and removed on the server with <code>marlowen-server admin operator-add NAME</code> and <code>operator-remove NAME</code>.</p>""");
            // The values in a row must keep the order of the headings.
            PlayersPage.Table(h, ["Name", "Since", "Failed sign-ins", "Locked until"],
                operators.Select(o => new[] { o.Name, ConsoleLayout.When(o.Created), o.FailedSignIns.ToString(System.Globalization.CultureInfo.InvariantCulture), o.LockedUntil is { } u ? ConsoleLayout.When(u) : "—" }),
                "No operators.", numeric: [2]);
            // The section must equal the path in ConsoleLayout.Sections, or the bar marks no entry
            // as current.
            return ConsoleLayout.Page(ctx, op, "/console/audit", "Audit", h.ToRaw());
        });
}
