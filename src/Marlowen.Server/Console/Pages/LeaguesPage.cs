/*
 * Lists the boards with their current standings and lets an operator reset one. Both routes meet
 * in Show: the GET calls it without an error, and the POST calls it with one when the confirmation
 * or the reset fails. A successful reset is written to the audit log before the handler returns to
 * the board list. Show reads the boards first and then queries the entries of each in turn,
 * leaving the table itself to Rows.
 */
using System.Globalization;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console.Pages;

/// <summary>Every board: its version, its next reset, its top, the entries around any player; a reset with confirmation.</summary>
public static class LeaguesPage
{
    /// <summary>
    /// Used for both the query and the heading, so the two can't disagree.
    /// </summary>
    public const int TopCount = 10;

    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/leagues", (HttpContext ctx, GameBackend backend) => Show(ctx, backend, null));

        pages.MapPost("/leagues/{name}/reset", async (HttpContext ctx, GameBackend backend, string name) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            // The typed name is trimmed and must then match the route's name exactly, including
            // case. A missing field is refused like a wrong name, before anything is changed.
            if (ctx.Request.Form["confirm"].ToString().Trim() != name)
            {
                return await Show(ctx, backend, $"To reset \"{name}\", type its name exactly into its box.").ConfigureAwait(false);
            }
            var r = await backend.Admin.ResetStatisticAsync(new ResetStatisticRequest(name), ctx.RequestAborted).ConfigureAwait(false);
            if (!r.IsSuccess)
            {
                return await Show(ctx, backend, r.Error!.Message).ConfigureAwait(false);
            }
            // Logged after the reset has succeeded, since the entry records the new version
            // number, which the result supplies.
            await backend.Console.AuditAsync(op.Name, "board-reset", name, $"now version {r.Value!.CurrentVersion}", ctx.RequestAborted).ConfigureAwait(false);
            return ConsoleLayout.Done("/console/leagues", "reset");
        });
    }

    private static async Task<IResult> Show(HttpContext ctx, GameBackend backend, string? error)
    {
        var op = ConsoleEndpoints.Operator(ctx);
        var ct = ctx.RequestAborted;
        // Brought to upper case because Rows marks the player by an exact comparison with the
        // entry's id. Without a query value this is empty and the section around a player is left
        // out.
        var around = ctx.Request.Query["around"].ToString().Trim().ToUpperInvariant();
        // If the listing gives no value, the page appears with no boards instead of failing.
        var boards = (await backend.Admin.ListStatisticsAsync(ct).ConfigureAwait(false)).Value ?? [];
        var h = new Html();
        h.Add($"""
            <h1>Leagues</h1>
            {ConsoleLayout.Error(error)}
            <form method="get" action="/console/leagues" class="row">
            <div class="field"><label for="around">Around player id<span class="hint">Shows each board's entries around this player.</span></label><input id="around" name="around" value="{around}" maxlength="16" size="20" class="mono"></div>
            <div><button type="submit">Show</button></div>
            </form>
            """);
        foreach (var b in boards)
        {
            // A board without a next reset is one that changes version by hand.
            var resets = b.NextReset is { } next ? ConsoleLayout.When(next) : "never (reset by hand)";
            h.Add($"""
                <section aria-labelledby="board-{b.Name}">
                <h2 id="board-{b.Name}">{b.Name}</h2>
                <dl class="facts">
                <dt>Version</dt><dd>{b.CurrentVersion}, since {ConsoleLayout.When(b.VersionStarted)}</dd>
                <dt>Next reset</dt><dd>{resets} ({b.ResetInterval.ToString().ToLowerInvariant()})</dd>
                <dt>Rules</dt><dd>{b.Aggregation} of posted values; {(b.ClientCanWrite ? "the game posts it" : "only the server writes it")}</dd>
                </dl>
                <div class="split"><div>
                <h3>Top {TopCount}</h3>
                """);
            // Reads the current version from position 0. With null as the mark no row is
            // emphasised.
            Rows(h, await backend.Console.GetBoardAsync(b.Name, b.CurrentVersion, 0, TopCount, ct).ConfigureAwait(false), null, "No values in this version yet.");
            // Closes the first column and opens the second even when no player was asked for,
            // because the closing tags further down count on both.
            h.Add($"</div><div>");
            if (around.Length > 0)
            {
                h.Add($"<h3>Around {around}</h3>");
                // The id is passed a second time as the mark, so the player's own row stands out
                // among the neighbours.
                Rows(h, await backend.Console.GetBoardAroundAsync(b.Name, b.CurrentVersion, around, 5, ct).ConfigureAwait(false), around, "This player has no value in this version.");
            }
            // ConsoleLayout.Form writes the opening tag and the text here closes it. The board's
            // name in the input's id keeps the ids on the page distinct, while the field is called
            // "confirm" for all boards, which is what the POST handler reads.
            h.Add($"""
                </div></div>
                {ConsoleLayout.Form(op, $"/console/leagues/{b.Name}/reset", "row")}
                <div class="field"><label for="confirm-{b.Name}">Type “{b.Name}” to reset it<span class="hint">Starts a new version now; the current one stays readable.</span></label>
                <input id="confirm-{b.Name}" name="confirm" autocomplete="off" size="16"></div>
                <div><button type="submit" class="danger">Reset {b.Name}</button></div>
                </form>
                </section>
                """);
        }
        return ConsoleLayout.Page(ctx, op, "/console/leagues", "Leagues", h.ToRaw(), error is null ? 200 : 400);
    }

    /// <summary>
    /// Writes one table of entries, or the sentence given in none when there are no rows. The
    /// caller's Html is appended to directly, so calls must come in page order.
    /// </summary>
    private static void Rows(Html h, IReadOnlyList<LeaderboardEntry> rows, string? mark, string none)
    {
        if (rows.Count == 0)
        {
            h.Add($"""<p class="muted">{none}</p>""");
            return;
        }
        h.Add($"""<div class="table-wrap"><table><thead><tr><th scope="col" class="num">#</th><th scope="col">Player</th><th scope="col" class="num">Value</th></tr></thead><tbody>""");
        foreach (var e in rows)
        {
            // A player without a display name is shown by id. Html.Of makes a finished piece of
            // markup, which can be placed inside the link below without its tags being encoded.
            var name = e.PlayerId == mark ? Html.Of($"<strong>{e.DisplayName ?? e.PlayerId}</strong>") : Html.Of($"{e.DisplayName ?? e.PlayerId}");
            // Position counts from 0, so the leader at 0 is shown as 1.
            h.Add($"""<tr><td class="num">{(e.Position + 1).ToString(CultureInfo.InvariantCulture)}</td><td><a href="/console/players/{e.PlayerId}">{name}</a></td><td class="num">{ConsoleLayout.Count(e.StatValue)}</td></tr>""");
        }
        h.Add($"</tbody></table></div>");
    }
}
