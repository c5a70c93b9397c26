/*
 * Serves the events page of the console: one GET handler reads the day totals of deaths and
 * knock-offs for a range of days and draws them twice. A single pass over the rows fills three
 * collections: deaths per level for the drop-down, the places on the chosen level for the heat
 * map, and sums per kind and day for the plot. HeatMap and DailyPlot then turn their arguments
 * into SVG and keep no state between requests. Bad query values fall back to defaults, and a bad
 * range is shown as an error over a usable page.
 */
using System.Globalization;
using Marlowen.Backend;

namespace Marlowen.Server.Console.Pages;

/// <summary>
/// Where players die and where figures are knocked off, as a heat map over the level's outline, and the daily
/// counts as a plot; both drawn here as SVG from the day totals of the game's heat events.
/// </summary>
public static class EventsPage
{
    /// <summary>Cells of the heat map, in world units.</summary>
    public const float Cell = 0.5f;

    /// <summary>Pixels per world unit in the heat map.</summary>
    private const float Scale = 22;

    public static void Map(RouteGroupBuilder pages) =>
        pages.MapGet("/events", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var world = WorldOutline.Shipped;
            var q = ctx.Request.Query;
            var today = backend.Console.Today;
            // A missing or malformed date falls back to today without an error. The exact format
            // with the invariant culture is the one a date input submits, whatever culture the
            // server runs in.
            var to = DateOnly.TryParseExact(q["to"].ToString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var t) ? t : today;
            // The default start lies 13 days before the end. Both ends count, so the page shows 14
            // days: an end on the 14th gives a start on the 1st.
            var from = DateOnly.TryParseExact(q["from"].ToString(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var f) ? f : to.AddDays(-13);
            string? error = null;
            // A difference of 366 still passes, which is 367 days with both ends counted. The
            // limit also bounds the work in DailyPlot, which makes a point per kind for each day.
            if (from > to || to.DayNumber - from.DayNumber > 366)
            {
                // The end day is kept and the start is replaced, so the page still has data to
                // draw. The error text later turns the status into 400.
                error = "The range runs from an earlier day to a later one, at most a year.";
                from = to.AddDays(-13);
            }
            // NumberStyles.None accepts digits alone, so "-1" and " 1" fail to parse and l can't
            // be negative; that is why just the upper bound is tested. The value counts from 0,
            // while the page shows it plus 1.
            var level = int.TryParse(q["level"].ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out var l) && l < world.Levels.Count ? l : 0;

            // The rows must be split by key, because the key holds the place that the loop below
            // parses.
            var rows = await backend.Console.GetEventDaysAsync(HeatEvents.Kinds, from, to, byKey: true, ctx.RequestAborted).ConfigureAwait(false);
            var points = new List<(string Kind, HeatEvents.Point At, long Count)>();
            var perLevel = new long[world.Levels.Count];
            var daily = new Dictionary<(string, DateOnly), long>();
            foreach (var r in rows)
            {
                // The daily sum comes before the place is parsed, so an event with an unreadable
                // place or a level outside the outline still counts in the plot, though not on the
                // map. Places of one day add up: rows of 3 and 2 deaths give 5.
                daily[(r.Name, r.Day)] = daily.GetValueOrDefault((r.Name, r.Day)) + r.Total;
                // The level check keeps a key that names a level beyond the outline from indexing
                // past the end of perLevel.
                if (HeatEvents.TryParse(r.Key, out var p) && p.Level < world.Levels.Count)
                {
                    // The drop-down reports deaths alone; knock-offs go to the map and the plot.
                    if (r.Name == HeatEvents.Death)
                    {
                        perLevel[p.Level] += r.Total;
                    }
                    if (p.Level == level)
                    {
                        points.Add((r.Name, p, r.Total));
                    }
                }
            }

            var h = new Html();
            h.Add($"""
                <h1>Events</h1>
                {ConsoleLayout.Error(error)}
                <form method="get" action="/console/events" class="row">
                <div class="field"><label for="level">Level</label><select id="level" name="level">
                """);
            for (var i = 0; i < world.Levels.Count; i++)
            {
                // The attribute is handed over as Raw because it is markup to be written as it
                // stands, not text to be encoded.
                var selected = i == level ? new Raw(" selected") : new Raw("");
                h.Add($"""<option value="{i}"{selected}>Level {i + 1} ({ConsoleLayout.Count(perLevel[i])} deaths)</option>""");
            }
            h.Add($"""
                </select></div>
                <div class="field"><label for="from">From</label><input type="date" id="from" name="from" value="{from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"></div>
                <div class="field"><label for="to">To</label><input type="date" id="to" name="to" value="{to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}"></div>
                <div><button type="submit">Show</button></div>
                </form>
                <div class="split"><div>
                <h2>Level {level + 1}: where it happens</h2>
                <div class="legend"><span><span class="swatch death"></span>Deaths</span><span><span class="swatch knock"></span>Figures knocked off</span></div>
                {HeatMap(world.Levels[level], points)}
                </div><div>
                <h2>Per day, all levels</h2>
                {DailyPlot(from, to, daily)}
                <p class="hint">The game sends a “{HeatEvents.Death}” or “{HeatEvents.KnockOff}” event with the place as its entry, for example <span class="mono">{HeatEvents.Entry(3, -1.2f, 24.5f)}</span>: level 3 (from 0), 1.2 left of the middle, 24.5 above the level's start.</p>
                </div></div>
                """);
            // A refused range gives status 400 with the full page, so the form is still there to
            // correct it.
            return ConsoleLayout.Page(ctx, op, "/console/events", "Events", h.ToRaw(), error is null ? 200 : 400);
        });

    /// <summary>The level's outline (its obstacle groups and AI poses at their heights) with the places binned into cells over it.</summary>
    internal static Raw HeatMap(WorldOutline.Level level, IReadOnlyList<(string Kind, HeatEvents.Point At, long Count)> points)
    {
        // Margins in pixels. The wide one on the right holds the names of the pieces, which are
        // written beside the course.
        const float left = 12, labels = 130, top = 12, bottom = 24;
        var courseWidth = 2 * WorldOutline.HalfWidth * Scale;
        var height = level.Height;
        var w = left + courseWidth + labels;
        var hgt = top + (height * Scale) + bottom;
        // World x runs from minus to plus HalfWidth with 0 in the middle. A place outside is
        // clamped to the edge, so it is still drawn, on the border.
        float X(float x) => left + ((Math.Clamp(x, -WorldOutline.HalfWidth, WorldOutline.HalfWidth) + WorldOutline.HalfWidth) * Scale);
        // SVG's y grows downwards, so the height is turned over to put the start at the bottom. On
        // a level 30 high, 24.5 gives 12 + 5.5 * 22 = 133, and 0 gives the lower edge.
        float Y(float y) => top + ((height - Math.Clamp(y, 0, height)) * Scale);
        // The invariant culture guarantees a decimal point; a comma would split one SVG number
        // into two. One decimal is enough for cell centres, which are multiples of 0.5.
        static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        // Rounding to the nearest multiple makes each cell centred on its coordinates: x = -1.2
        // gives -2.4, rounded to -2, so the centre is -1.0. The kind is part of the key, so deaths
        // and knock-offs in the same place become two circles with their own counts.
        var cells = points.GroupBy(p => (p.Kind, Cx: MathF.Round(p.At.X / Cell), Cy: MathF.Round(p.At.Y / Cell)))
            .Select(g => (g.Key.Kind, X: g.Key.Cx * Cell, Y: g.Key.Cy * Cell, Count: g.Sum(p => p.Count))).ToList();
        // Max throws on an empty list, hence the 1. Both kinds share this maximum, so the sizes of
        // red and blue circles can be compared.
        var max = cells.Count == 0 ? 1 : cells.Max(c => c.Count);
        var deaths = cells.Where(c => c.Kind == HeatEvents.Death).Sum(c => c.Count);
        var knocks = cells.Where(c => c.Kind == HeatEvents.KnockOff).Sum(c => c.Count);

        var h = new Html();
        h.Add($"""
            <figure><svg class="heat" id="heatmap" viewBox="0 0 {N(w)} {N(hgt)}" role="img" aria-labelledby="heat-title heat-desc" data-level="{level.Index}">
            <title id="heat-title">Level {level.Index + 1}: {ConsoleLayout.Count(deaths)} deaths and {ConsoleLayout.Count(knocks)} figures knocked off</title>
            <desc id="heat-desc">The course seen from the front, its start at the bottom; obstacle groups are grey bands, AI poses dashed lines.</desc>
            <rect x="{N(left)}" y="{N(top)}" width="{N(courseWidth)}" height="{N(height * Scale)}" fill="#eef1f5" stroke="#5a5a5a"/>
            <line x1="{N(X(0))}" y1="{N(top)}" x2="{N(X(0))}" y2="{N(Y(0))}" stroke="#c8ccd2" stroke-dasharray="3 4"/>
            """);
        // Labels go beside the course at their piece's height, pushed apart where two pieces stand close.
        var labelAt = float.MinValue;
        // SVG paints in document order: the bands and pose lines go first, then the labels, then
        // the circles, which thus lie on top of the pieces.
        foreach (var piece in level.Pieces)
        {
            var y = Y(piece.Height);
            if (piece.IsPose)
            {
                h.Add($"""<line x1="{N(left)}" y1="{N(y)}" x2="{N(left + courseWidth)}" y2="{N(y)}" stroke="#7a4f9a" stroke-width="1.5" stroke-dasharray="6 4"/>""");
            }
            else
            {
                // A band is 1.2 units high and centred on its piece: 26.4 pixels, starting 13.2
                // above the piece's height.
                h.Add($"""<rect x="{N(left)}" y="{N(y - (0.6f * Scale))}" width="{N(courseWidth)}" height="{N(1.2f * Scale)}" fill="#b9c0c9" opacity="0.7"/>""");
            }
        }
        // Highest piece first means from the top of the drawing down. The spacing below needs that
        // order, since it can push a label down but not up.
        foreach (var piece in level.Pieces.OrderByDescending(p => p.Height))
        {
            // The 4 pixels set the text's baseline so that the label sits level with its piece,
            // and 13 is the least distance between two baselines. Pieces at pixels 100 and 105 get
            // labels at 104 and 117 instead of 104 and 109. The start value of labelAt is so low
            // that the first label isn't moved.
            var y = Math.Max(Y(piece.Height) + 4, labelAt + 13);
            labelAt = y;
            h.Add($"""<text x="{N(left + courseWidth + 6)}" y="{N(y)}" font-size="11" fill="{(piece.IsPose ? "#5b3a75" : "#333")}">{(piece.IsPose ? "pose " : "")}{piece.Name}</text>""");
        }
        // Rising order paints the most frequent cells last, so smaller circles don't cover them.
        foreach (var c in cells.OrderBy(c => c.Count))
        {
            // The cast comes before the division; whole-number division would give 0 for every
            // cell below the maximum.
            var share = (float)c.Count / max;
            var death = c.Kind == HeatEvents.Death;
            // The square root makes the circle's area, rather than its radius, follow the count.
            // With 5 of a maximum of 20 the share is 0.25, the radius 4 + 9 * 0.5 = 8.5 and the
            // opacity 0.35 + 0.15 = 0.5. The base values keep rare cells visible.
            h.Add($"""<circle class="{(death ? "heat-death" : "heat-knock")}" cx="{N(X(c.X))}" cy="{N(Y(c.Y))}" r="{N(4 + (9 * MathF.Sqrt(share)))}" fill="{(death ? "#c0392b" : "#1f5fbf")}" fill-opacity="{N(0.35f + (0.6f * share))}" data-x="{N(c.X)}" data-y="{N(c.Y)}" data-count="{c.Count}"><title>{(death ? "Deaths" : "Knocked off")}: {c.Count} at {N(c.X)}, {N(c.Y)}</title></circle>""");
        }
        h.Add($"""
            <text x="{N(left)}" y="{N(hgt - 6)}" font-size="11" fill="#333">start</text>
            <text x="{N(left + courseWidth)}" y="{N(hgt - 6)}" font-size="11" fill="#333" text-anchor="end">{N(height)} units up</text>
            </svg><figcaption>{(cells.Count == 0 ? "No deaths or knock-offs on this level in these days." : $"Each circle is a {N(Cell)}-unit cell; larger and darker is more often.")}</figcaption></figure>
            """);
        return h.ToRaw();
    }

    /// <summary>Deaths and knock-offs per day, drawn as two lines over the days of the range.</summary>
    internal static Raw DailyPlot(DateOnly from, DateOnly to, IReadOnlyDictionary<(string, DateOnly), long> daily)
    {
        const float w = 560, hgt = 240, left = 48, right = 12, top = 14, bottom = 36;
        // Both ends count, so a range from a day to the same day is one day.
        var days = to.DayNumber - from.DayNumber + 1;
        // Never below 1, because Y divides by it. It is taken over both kinds, which puts the two
        // lines on one scale.
        var max = Math.Max(1, daily.Count == 0 ? 1 : daily.Values.Max());
        // The plot is 560 - 48 - 12 = 500 wide, so 14 days stand 500 / 13, about 38.5, apart. A
        // single day goes in the middle, which also avoids dividing by days - 1 = 0.
        float X(int i) => left + (days == 1 ? (w - left - right) / 2 : i * (w - left - right) / (days - 1));
        // The plot is 240 - 14 - 36 = 190 high: 0 lands at 204, the maximum at 14 and half of it
        // at 109.
        float Y(long v) => top + ((hgt - top - bottom) * (1 - ((float)v / max)));
        static string N(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        var h = new Html();
        var total = daily.Values.Sum();
        h.Add($"""
            <figure><svg class="plot" id="daily" viewBox="0 0 {N(w)} {N(hgt)}" role="img" aria-labelledby="daily-title">
            <title id="daily-title">Deaths and knock-offs per day from {from.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)} to {to.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: {ConsoleLayout.Count(total)} in all</title>
            """);
        // The middle grid line uses whole division, so its label is a whole count: a maximum of 7
        // gives 3.
        foreach (var v in new[] { 0, max / 2, max })
        {
            h.Add($"""<line x1="{N(left)}" y1="{N(Y(v))}" x2="{N(w - right)}" y2="{N(Y(v))}" stroke="#d5d5d5"/><text x="{N(left - 6)}" y="{N(Y(v) + 4)}" font-size="11" text-anchor="end" fill="#333">{ConsoleLayout.Count(v)}</text>""");
        }
        // First, middle and last day: 14 days give 0, 6 and 13. Distinct drops the repeats of
        // short ranges, as one day gives 0 three times and two days give 0, 0 and 1.
        foreach (var i in new[] { 0, (days - 1) / 2, days - 1 }.Distinct())
        {
            var day = from.AddDays(i);
            // The outer labels are anchored inwards so they stay inside the drawing. The one-day
            // case is tested first because its day is both first and last, yet stands in the
            // middle.
            var anchor = days == 1 ? "middle" : i == 0 ? "start" : i == days - 1 ? "end" : "middle";
            h.Add($"""<text x="{N(X(i))}" y="{N(hgt - 12)}" font-size="11" text-anchor="{anchor}" fill="#333">{day.ToString("MMM d", CultureInfo.InvariantCulture)}</text>""");
        }
        foreach (var (kind, colour) in new[] { (HeatEvents.Death, "#c0392b"), (HeatEvents.KnockOff, "#1f5fbf") })
        {
            // A day without an entry counts as 0, so the line drops to the baseline instead of
            // running straight across the gap.
            var line = string.Join(" ", Enumerable.Range(0, days).Select(i => $"{N(X(i))},{N(Y(daily.GetValueOrDefault((kind, from.AddDays(i)))))}"));
            h.Add($"""<polyline points="{line}" fill="none" stroke="{colour}" stroke-width="2"/>""");
            for (var i = 0; i < days; i++)
            {
                var v = daily.GetValueOrDefault((kind, from.AddDays(i)));
                // Days with a count above zero get a dot with its tooltip; on the others the line
                // alone shows the zero.
                if (v > 0)
                {
                    h.Add($"""<circle cx="{N(X(i))}" cy="{N(Y(v))}" r="3" fill="{colour}" class="day-{kind}" data-day="{from.AddDays(i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}" data-count="{v}"><title>{kind} on {from.AddDays(i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)}: {v}</title></circle>""");
                }
            }
        }
        h.Add($"""</svg><figcaption><span class="swatch death"></span>Deaths <span class="swatch knock"></span>Knock-offs, per UTC day.</figcaption></figure>""");
        return h.ToRaw();
    }
}
