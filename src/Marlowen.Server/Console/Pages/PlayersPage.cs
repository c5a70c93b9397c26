/*
 * Finds players and shows one player's account, with actions to end the sessions or delete the
 * account. The search links to the player page, which is built by Player; that method also serves
 * the delete route when the confirmation doesn't match. Both actions follow the same order: act,
 * answer 404 if that fails, write the audit entry, then finish with ConsoleLayout.Done. Table is
 * the shared writer for statistics, stored data and sessions.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console.Pages;

/// <summary>Find a player by display name or identifier; a player's profile, statistics, data, friends and sessions; revoke, delete.</summary>
public static class PlayersPage
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/players", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var q = ctx.Request.Query["q"].ToString().Trim();
            var h = new Html();
            h.Add($"""
                <h1>Players</h1>
                <form method="get" action="/console/players" class="row" role="search">
                <div class="field"><label for="q">Display name or player id<span class="hint">A name matches from its start, without regard to case.</span></label>
                <input id="q" name="q" value="{q}" maxlength="50" size="30"></div>
                <div><button type="submit">Search</button></div>
                </form>
                """);
            // Without a search text the page is just the form, and no query is run.
            if (q.Length > 0)
            {
                var found = await backend.Console.SearchPlayersAsync(q, 50, ctx.RequestAborted).ConfigureAwait(false);
                h.Add($"""<h2>{found.Count} found</h2>""");
                if (found.Count > 0)
                {
                    h.Add($"""<div class="table-wrap"><table class="collapse" id="results"><thead><tr><th scope="col">Display name</th><th scope="col">Player id</th><th scope="col">Created</th><th scope="col">Last login</th></tr></thead><tbody>""");
                    foreach (var p in found)
                    {
                        // The link goes by player id, since the display name can be missing.
                        h.Add($"""<tr><td data-label="Name"><a href="/console/players/{p.PlayerId}">{p.DisplayName ?? "(no name)"}</a></td><td data-label="Player id" class="mono">{p.PlayerId}</td><td data-label="Created">{ConsoleLayout.When(p.Created)}</td><td data-label="Last login">{ConsoleLayout.When(p.LastLogin)}</td></tr>""");
                    }
                    h.Add($"</tbody></table></div>");
                }
            }
            return ConsoleLayout.Page(ctx, op, "/console/players", "Players", h.ToRaw());
        });

        pages.MapGet("/players/{playerId}", (HttpContext ctx, GameBackend backend, string playerId) => Player(ctx, backend, playerId, null));

        pages.MapPost("/players/{playerId}/revoke-sessions", async (HttpContext ctx, GameBackend backend, string playerId) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var r = await backend.Admin.RevokeSessionsAsync(playerId, ctx.RequestAborted).ConfigureAwait(false);
            // Any failure is answered as an unknown player, and nothing is written to the audit
            // log.
            if (!r.IsSuccess)
            {
                return NotFound(ctx, op);
            }
            // Written after the call has succeeded, because the entry holds the number of sessions
            // it ended.
            await backend.Console.AuditAsync(op.Name, "player-revoke-sessions", playerId, $"{r.Value!.Revoked} sessions ended", ctx.RequestAborted).ConfigureAwait(false);
            return ConsoleLayout.Done($"/console/players/{playerId}", "revoked");
        });

        pages.MapPost("/players/{playerId}/delete", async (HttpContext ctx, GameBackend backend, string playerId) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            // Case is ignored here, as the player page brings ids to upper case anyway; an id
            // typed in lower case still confirms. Spaces around it are trimmed.
            if (!string.Equals(ctx.Request.Form["confirm"].ToString().Trim(), playerId, StringComparison.OrdinalIgnoreCase))
            {
                // Shows the player's page again with the message and status 400; nothing has been
                // deleted at this point.
                return await Player(ctx, backend, playerId, "To delete, type the player's id exactly into the box.").ConfigureAwait(false);
            }
            // Read before the deletion, because the audit entry names the display name and the
            // account can't be looked up afterwards. If this read finds nothing, the entry says
            // "(none)".
            var details = await backend.Admin.GetPlayerAsync(playerId, ctx.RequestAborted).ConfigureAwait(false);
            var r = await backend.Console.DeletePlayerAsync(playerId, ctx.RequestAborted).ConfigureAwait(false);
            if (!r.IsSuccess)
            {
                return NotFound(ctx, op);
            }
            await backend.Console.AuditAsync(op.Name, "player-delete", playerId, $"display name {details.Value?.Account.DisplayName ?? "(none)"}", ctx.RequestAborted).ConfigureAwait(false);
            // Leads to the search page, since the player's own page would now be a 404.
            return ConsoleLayout.Done("/console/players", "deleted");
        });
    }

    /// <summary>
    /// The shared 404 answer of the player routes, with a link back to the search.
    /// </summary>
    private static IResult NotFound(HttpContext ctx, ConsoleOperator op) =>
        ConsoleLayout.Page(ctx, op, "/console/players", "No such player", Html.Of($"""<h1>No such player</h1><p><a href="/console/players">Search players</a></p>"""), StatusCodes.Status404NotFound);

    /// <summary>
    /// Builds the player page from two reads, the account details and the sessions. The error is
    /// null for a plain view and holds the message when a deletion wasn't confirmed.
    /// </summary>
    private static async Task<IResult> Player(HttpContext ctx, GameBackend backend, string playerId, string? error)
    {
        var op = ConsoleEndpoints.Operator(ctx);
        var ct = ctx.RequestAborted;
        // Ids are looked up in upper case, so a link typed in lower case still finds the player.
        playerId = playerId.ToUpperInvariant();
        var found = await backend.Admin.GetPlayerAsync(playerId, ct).ConfigureAwait(false);
        var sessions = await backend.Console.GetPlayerSessionsAsync(playerId, ct).ConfigureAwait(false);
        // Both reads must succeed before either value is used; if one fails, the page is the 404
        // rather than a half-filled profile.
        if (!found.IsSuccess || !sessions.IsSuccess)
        {
            return NotFound(ctx, op);
        }
        var p = found.Value!;
        var h = new Html();
        // Takes the first location's country. A missing list and an empty one both fail the
        // pattern and end up as "unknown".
        var country = p.Profile.Locations is { Count: > 0 } l ? l[0].CountryCode : null;
        h.Add($"""
            <h1>{p.Account.DisplayName ?? "(no display name)"}</h1>
            {ConsoleLayout.Error(error)}
            <dl class="facts">
            <dt>Player id</dt><dd class="mono" id="player-id">{p.Account.PlayerId}</dd>
            <dt>Created</dt><dd>{ConsoleLayout.When(p.Account.Created)}</dd>
            <dt>Last login</dt><dd>{ConsoleLayout.When(p.Account.LastLogin)}</dd>
            <dt>Country</dt><dd>{country ?? "unknown"}</dd>
            <dt>Recorded best run</dt><dd>None kept yet: this server does not keep runs.</dd>
            </dl>
            <h2>Statistics</h2>
            """);
        // The numbers in numeric are column positions from 0, so Version and Value get the number
        // style and Statistic doesn't.
        Table(h, ["Statistic", "Version", "Value"], p.Statistics.Select(s => new[] { s.StatisticName, s.Version.ToString(System.Globalization.CultureInfo.InvariantCulture), ConsoleLayout.Count(s.Value) }), "No statistics.", numeric: [1, 2]);
        h.Add($"<h2>Data</h2>");
        DataTable(h, p.Data, "No data.");
        h.Add($"<h2>Read-only data</h2>");
        DataTable(h, p.ReadOnlyData, "No read-only data.");
        h.Add($"<h2>Friends</h2>");
        if (p.Friends.Count == 0)
        {
            h.Add($"""<p class="muted">No friends.</p>""");
        }
        else
        {
            h.Add($"<ul>");
            foreach (var f in p.Friends)
            {
                h.Add($"""<li><a href="/console/players/{f.PlayerId}">{f.DisplayName ?? f.PlayerId}</a></li>""");
            }
            h.Add($"</ul>");
        }
        h.Add($"""<h2>Sessions</h2>""");
        // A session's row holds its two times and nothing that identifies the session.
        Table(h, ["Opened", "Expires"], sessions.Value!.Select(s => new[] { ConsoleLayout.When(s.Created), ConsoleLayout.When(s.Expires) }), "No open sessions.", id: "sessions");
        // Each ConsoleLayout.Form call opens a form that the markup here closes. The actions use
        // the id from the loaded account, not the text from the address.
        h.Add($"""
            {ConsoleLayout.Form(op, $"/console/players/{p.Account.PlayerId}/revoke-sessions", "row")}
            <button type="submit" id="revoke">Revoke every session</button>
            <span class="hint">The player's game is signed out at once and logs in again on its next start.</span>
            </form>
            <h2>Delete</h2>
            {ConsoleLayout.Form(op, $"/console/players/{p.Account.PlayerId}/delete", "row")}
            <div class="field"><label for="confirm">Type the player id to confirm<span class="hint">Deletes the account, its data, statistics, friends, events and sessions. This cannot be undone.</span></label>
            <input id="confirm" name="confirm" autocomplete="off" size="20"></div>
            <div><button type="submit" class="danger">Delete player</button></div>
            </form>
            """);
        // The page title falls back to the player id when there is no display name, while the
        // heading above says so in words.
        return ConsoleLayout.Page(ctx, op, "/console/players", p.Account.DisplayName ?? p.Account.PlayerId, h.ToRaw(), error is null ? 200 : 400);
    }

    /// <summary>
    /// Sorts by ordinal comparison, so the order doesn't depend on the server's culture: capitals
    /// come before small letters, "Zed" before "alpha".
    /// </summary>
    private static void DataTable(Html h, IReadOnlyDictionary<string, PlayerDataValue> data, string none) =>
        Table(h, ["Key", "Value", "Permission", "Updated"],
            data.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => new[] { kv.Key, Cut(kv.Value.Value), kv.Value.Permission.ToString(), ConsoleLayout.When(kv.Value.LastUpdated) }), none);

    /// <summary>
    /// A value of exactly 300 characters is shown whole; one of 301 is cut to its first 300 and an
    /// ellipsis. The stored value isn't touched.
    /// </summary>
    private static string Cut(string s) => s.Length <= 300 ? s : s[..300] + "…";

    /// <summary>A table of texts (all encoded), stacked into label and value at phone width.</summary>
    public static void Table(Html h, string[] heads, IEnumerable<string[]> rows, string none, int[]? numeric = null, string? id = null)
    {
        // The callers pass lazy queries. Taking the list once lets it be counted and then walked
        // without running the query twice.
        var list = rows.ToList();
        if (list.Count == 0)
        {
            h.Add($"""<p class="muted">{none}</p>""");
            return;
        }
        h.Add($"""<div class="table-wrap"><table class="collapse" id="{id ?? ""}"><thead><tr>""");
        for (var i = 0; i < heads.Length; i++)
        {
            // Without a numeric array the comparison with true gives false, so all columns are
            // plain text.
            h.Add($"""<th scope="col" class="{(numeric?.Contains(i) == true ? "num" : "")}">{heads[i]}</th>""");
        }
        h.Add($"</tr></thead><tbody>");
        foreach (var row in list)
        {
            h.Add($"<tr>");
            for (var i = 0; i < row.Length; i++)
            {
                // The heading is looked up by the cell's position, so a row may not have more
                // cells than there are heads; a longer one would throw here.
                h.Add($"""<td data-label="{heads[i]}" class="{(numeric?.Contains(i) == true ? "num" : "")}">{row[i]}</td>""");
            }
            h.Add($"</tr>");
        }
        h.Add($"</tbody></table></div>");
    }
}
