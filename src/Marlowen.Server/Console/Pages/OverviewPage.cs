/*
 * Shows the state of the installation on one page: player counts, traffic, the database, the ranks
 * held in memory and a row per server. The counts come from ConsoleFigures with the time they were
 * taken, while the traffic is worked out on each request from the minute figures the servers
 * reported. These are parsed once and summed by TrafficSummary, first over all servers for the
 * cards, then server by server for the table. Both use the same instant and windows, so cards and
 * rows describe the same minutes.
 */
using System.Globalization;
using Marlowen.Backend;
using Marlowen.Server.Http;

namespace Marlowen.Server.Console.Pages;

/// <summary>Players in all and today, posts per hour, the database and ranks, the servers and their traffic.</summary>
public static class OverviewPage
{
    /// <summary>Minutes the traffic figures cover.</summary>
    public const int RecentMinutes = 5;

    public static void Map(RouteGroupBuilder pages) =>
        pages.MapGet("/", async (HttpContext ctx, GameBackend backend, ConsoleFigures figures, DatabaseGate gate, ServerSettings settings) =>
        {
            var ct = ctx.RequestAborted;
            var op = ConsoleEndpoints.Operator(ctx);
            var (counts, countedAt) = await figures.CountsAsync(ct).ConfigureAwait(false);
            // The 65 minutes are slightly wider than the 60 summed for the hour below.
            var nodes = await backend.Console.ListNodesAsync(TimeSpan.FromMinutes(65), ct).ConfigureAwait(false);
            var now = DateTimeOffset.UtcNow;
            // The number of the current minute since the Unix epoch, rounded down: seconds 120 to
            // 179 are all minute 2.
            var minuteNow = now.ToUnixTimeSeconds() / 60;
            // ToList makes the parsing happen once; the list is walked again for both sums, the
            // live servers and the table.
            var reports = nodes.Select(n => (Node: n, Minutes: MinuteFigures.Parse(n.Metrics))).ToList();
            // The current minute is one of the five, hence the + 1: at minute 1000 the window
            // starts at 996. The newest minute is still running, so now is passed along as well.
            var recent = TrafficSummary.Of(reports.Select(r => r.Minutes), minuteNow - RecentMinutes + 1, now);
            // The same count for an hour: from 941 to 1000 is 60 minutes.
            var hour = TrafficSummary.Of(reports.Select(r => r.Minutes), minuteNow - 59, now);
            // A server counts as live for three report intervals, but for no less than 60 seconds,
            // so one late report doesn't drop it. An interval of 10 seconds gives 60, one of 30
            // gives 90.
            var live = reports.Where(r => now - r.Node.Seen < TimeSpan.FromSeconds(Math.Max(60, settings.Console.ReportInterval.TotalSeconds * 3))).ToList();
            var backendOptions = settings.ToBackendOptions();

            var h = new Html();
            // The p99 card shows two decimals below 10 ms and one from there on, so 4.5 reads 4.50
            // and 12.34 reads 12.3. Without a value it shows a dash rather than a zero, which
            // would look like a very fast server.
            h.Add($"""
                <h1>Overview</h1>
                <p class="lead">Counted {ConsoleLayout.When(countedAt)}; traffic over the last {RecentMinutes} minutes of every server.</p>
                <div class="cards">
                {Card("Players in all", ConsoleLayout.Count(counts.Players), "accounts")}
                {Card("Players today", ConsoleLayout.Count(counts.PlayersToday), $"since 00:00 UTC; {ConsoleLayout.Count(counts.PlayersLastDay)} in the last 24 h")}
                {Card("Posts per hour", ConsoleLayout.Count(hour.Posts), "league posts accepted, last 60 minutes")}
                {Card("Requests per second", recent.PerSecond.ToString("0.0", CultureInfo.InvariantCulture), $"{ConsoleLayout.Count(recent.Requests)} requests, {ConsoleLayout.Count(recent.Errors)} failed (5xx)")}
                {Card("p99 answer time", recent.P99Ms is { } p ? $"≤ {p.ToString(p < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture)} ms" : "—", "the game API, in the server")}
                {Card("Servers seen", live.Count.ToString(CultureInfo.InvariantCulture), $"reporting in the last minute; {reports.Count} in the last hour")}
                </div>
                <h2>Database</h2>
                <dl class="facts">
                <dt>State</dt><dd>{(gate.IsDown ? "unavailable: players are answered 503" : "answering")}</dd>
                <dt>Where</dt><dd class="mono">{settings.DescribeDatabase(backendOptions)}</dd>
                <dt>Schema</dt><dd>migration {counts.SchemaVersion}</dd>
                </dl>
                <h2>Rank index</h2>
                """);
            // Null and empty mean different things: null is reported as the index being off, an
            // empty list as an index with no board loaded yet.
            var held = backend.Console.HeldRanks();
            if (held is null)
            {
                h.Add($"<p>Ranks are counted in SQL on every read (<code>CacheRanks</code> is off).</p>");
            }
            else
            {
                // A configured interval is tested first; without one the sentence depends on the
                // database. The 0.5 s for Postgres is plain text here and isn't read from a
                // setting.
                var refresh = settings.RankRefreshInterval is { } r ? $"other servers' posts are taken in every {r.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s"
                    : backendOptions.Database == BackendDatabase.Postgres ? "other servers' posts are taken in every 0.5 s" : "one server owns the SQLite file, so there are no other servers' posts to take in";
                h.Add($"<p>Held in this server's memory; {refresh}.</p>");
                h.Add($"""<div class="table-wrap"><table><thead><tr><th scope="col">Board</th><th scope="col" class="num">Version</th><th scope="col" class="num">Values held</th></tr></thead><tbody>""");
                foreach (var (name, version, count) in held)
                {
                    h.Add($"""<tr><td>{name}</td><td class="num">{version}</td><td class="num">{ConsoleLayout.Count(count)}</td></tr>""");
                }
                // The table keeps its heading when empty; the colspan must equal its number of
                // columns.
                if (held.Count == 0)
                {
                    h.Add($"""<tr><td colspan="3" class="muted">No board loaded yet.</td></tr>""");
                }
                h.Add($"</tbody></table></div>");
            }
            h.Add($"""
                <h2>Servers</h2>
                <div class="table-wrap"><table class="collapse"><thead><tr><th scope="col">Server</th><th scope="col">Started</th><th scope="col">Last report</th><th scope="col" class="num">Requests/s</th><th scope="col" class="num">p99</th><th scope="col" class="num">Posts (hour)</th></tr></thead><tbody>
                """);
            // Goes through all reports, not just the live ones, so a server that has gone quiet
            // stays listed with its last report time.
            foreach (var (node, minutes) in reports)
            {
                // A list of one server goes through the same summary as the cards, which keeps the
                // definitions of rate and p99 equal in both places.
                var s = TrafficSummary.Of([minutes], minuteNow - RecentMinutes + 1, now);
                var posts = TrafficSummary.Of([minutes], minuteNow - 59, now).Posts;
                // Marks the server that answered this request, by comparing node ids.
                var self = node.NodeId == figures.NodeId ? new Raw(" <span class=\"muted\">(this one)</span>") : new Raw("");
                // Each data-label names the column again for the collapsed table, so a change to
                // the columns has to be made in the heading and here.
                h.Add($"""
                    <tr><td data-label="Server" class="mono">{node.Host}{self}</td><td data-label="Started">{ConsoleLayout.When(node.Started)}</td><td data-label="Last report">{ConsoleLayout.When(node.Seen)}</td>
                    <td data-label="Requests/s" class="num">{s.PerSecond.ToString("0.0", CultureInfo.InvariantCulture)}</td><td data-label="p99" class="num">{(s.P99Ms is { } q ? q.ToString("0.00", CultureInfo.InvariantCulture) + " ms" : "—")}</td><td data-label="Posts (hour)" class="num">{ConsoleLayout.Count(posts)}</td></tr>
                    """);
            }
            h.Add($"</tbody></table></div>");
            _ = op;
            return ConsoleLayout.Page(ctx, op, "/console", "Overview", h.ToRaw());
        });

    /// <summary>
    /// Returns Raw, so the caller can place the card in its own markup without the tags being
    /// encoded.
    /// </summary>
    private static Raw Card(string label, string value, string note) =>
        Html.Of($"""<div class="card"><div class="label">{label}</div><div class="value">{value}</div><div class="note">{note}</div></div>""");
}
