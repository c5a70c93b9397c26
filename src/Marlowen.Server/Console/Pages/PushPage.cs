/*
 * Serves the console's push notification page through one GET and one POST route, both ending in
 * Show unless a send succeeds. The POST reads the typed message, and its action field decides
 * between a preview, which stores nothing, and a send through backend.Admin. A refused send
 * redraws the page with the typed text and the reason; a successful one is written to the audit
 * log before the operator is answered. The page keeps no state between requests: the draft travels
 * in the form, and the list of sent messages is read anew for each drawing.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console.Pages;

/// <summary>Compose a notification, see it as a player will, send it to everyone or one player; the messages sent and how far each got.</summary>
public static class PushPage
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/push", (HttpContext ctx, GameBackend backend) => Show(ctx, backend, "", "", "", null, preview: false));

        pages.MapPost("/push", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var form = ctx.Request.Form;
            var title = form["title"].ToString();
            // Browsers post the line breaks of a textarea as CR LF. Turning them into LF makes
            // each break one character, so "a", break, "b" counts 3 characters instead of 4.
            var body = form["body"].ToString().ReplaceLineEndings("\n");
            // A player id is trimmed and upper-cased, so " ab12 " becomes "AB12". The empty string
            // stands for everyone: the request below turns it into null, the audit entry into
            // "everyone", and Show ticks the first radio button.
            var to = form["to"].ToString() == "one" ? form["player"].ToString().Trim().ToUpperInvariant() : "";
            // Sending needs the exact value "send"; a missing or unknown action falls through to
            // the preview.
            if (form["action"].ToString() != "send")
            {
                return await Show(ctx, backend, title, body, to, null, preview: true).ConfigureAwait(false);
            }
            var r = await backend.Admin.SendPushAsync(new SendPushRequest(title, body, to.Length > 0 ? to : null), ctx.RequestAborted).ConfigureAwait(false);
            if (!r.IsSuccess)
            {
                return await Show(ctx, backend, title, body, to, r.Error!.Message, preview: true).ConfigureAwait(false);
            }
            // Runs only after the send succeeded, because the entry quotes the new message's
            // number and recipient count, as in: #12 "Hello" to 340 installations.
            await backend.Console.AuditAsync(op.Name, "push-send", to.Length > 0 ? to : "everyone",
                $"#{r.Value!.Id} \"{title.Trim()}\" to {r.Value.Recipients} installations", ctx.RequestAborted).ConfigureAwait(false);
            return ConsoleLayout.Done("/console/push", "sent");
        });
    }

    /// <summary>
    /// Draws the page for all three cases: the empty form, a preview and a refused send. It checks
    /// nothing itself; the caller passes the error, and that alone turns the status into 400.
    /// </summary>
    private static async Task<IResult> Show(HttpContext ctx, GameBackend backend, string title, string body, string to, string? error, bool preview)
    {
        var op = ConsoleEndpoints.Operator(ctx);
        var sent = await backend.Console.ListPushMessagesAsync(50, ctx.RequestAborted).ConfigureAwait(false);
        var one = to.Length > 0;
        var h = new Html();
        h.Add($"""
            <h1>Push notifications</h1>
            {ConsoleLayout.Error(error)}
            <div class="split"><div>
            {ConsoleLayout.Form(op, "/console/push", "stack", "push-form")}
            <div class="field"><label for="title">Title<span class="hint">1 to {GameBackendAdmin.MaxPushTitleLength} characters, one line.</span></label><input id="title" name="title" maxlength="{GameBackendAdmin.MaxPushTitleLength}" value="{title}" required></div>
            <div class="field"><label for="body">Text<span class="hint">1 to {GameBackendAdmin.MaxPushBodyLength} characters.</span></label><textarea id="body" name="body" rows="4" maxlength="{GameBackendAdmin.MaxPushBodyLength}" required>{body}</textarea></div>
            <fieldset><legend>Send to</legend>
            <div><input type="radio" id="to-all" name="to" value="all"{(one ? new Raw("") : new Raw(" checked"))}> <label for="to-all">Every installation that allows notifications</label></div>
            <div><input type="radio" id="to-one" name="to" value="one"{(one ? new Raw(" checked") : new Raw(""))}> <label for="to-one">One player</label>
            <label for="player" class="skip">Player id</label><input id="player" name="player" value="{to}" maxlength="16" size="18" class="mono" placeholder="player id"></div>
            </fieldset>
            <div><button type="submit" name="action" value="preview" class="secondary">Preview</button> <button type="submit" name="action" value="send">Send</button></div>
            </form>
            </div><div>
            <h2>Preview</h2>
            <p class="hint">As the game shows it{(preview ? "" : "; it follows what you type")}.</p>
            <div class="preview" aria-live="polite"><div class="title" id="preview-title">{(title.Trim().Length > 0 ? title.Trim() : "(no title yet)")}</div><div class="body" id="preview-body">{(body.Trim().Length > 0 ? body.Trim() : "(no text yet)")}</div></div>
            </div></div>
            <h2>Sent</h2>
            """);
        // The numeric list holds column positions counted from 0 (#, Allowed, Reached), so it must
        // change together with the headings and the order of the cells.
        PlayersPage.Table(h, ["#", "Sent", "To", "Title", "Allowed", "Reached"],
            sent.Select(m => new[]
            {
                m.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), ConsoleLayout.When(m.SentAt), m.PlayerId ?? "everyone", m.Title,
                ConsoleLayout.Count(m.Recipients), ConsoleLayout.Count(m.Delivered),
            }),
            "Nothing sent yet.", numeric: [0, 4, 5], id: "sent");
        h.Add($"""<p class="hint">Allowed: installations that allowed notifications when it was sent. Reached: installations that have fetched it since.</p>""");
        return ConsoleLayout.Page(ctx, op, "/console/push", "Push", h.ToRaw(), error is null ? 200 : 400);
    }
}
