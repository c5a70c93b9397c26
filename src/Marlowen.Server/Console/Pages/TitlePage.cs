/*
 * Lists the title configuration as one small form per key and saves or removes one key per POST.
 * The POST checks the key and value with TitleRules, passes them to backend.Admin and writes the
 * audit entry, in that order, so a refused change leaves no entry. Any refusal goes to Show with
 * the key, the typed value and the reason, and Show places the message at the key's row or above
 * the table. Throughout, a null value means that the key is to be removed.
 */
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console.Pages;

/// <summary>The title configuration: every key with its value, edited one key at a time and checked as the game reads it.</summary>
public static class TitlePage
{
    public static void Map(RouteGroupBuilder pages)
    {
        pages.MapGet("/title", (HttpContext ctx, GameBackend backend) => Show(ctx, backend, null, null, null));

        pages.MapPost("/title", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var form = ctx.Request.Form;
            var key = form["key"].ToString().Trim();
            var remove = form["action"].ToString() == "remove";
            // Null is kept apart from the empty string, which is a value the operator typed. Line
            // breaks become LF, since browsers post those of a textarea as CR LF.
            var value = remove ? null : form["value"].ToString().ReplaceLineEndings("\n");
            if (TitleRules.Check(key, value) is { } refused)
            {
                return await Show(ctx, backend, key, value, refused).ConfigureAwait(false);
            }
            // The dictionary holds just the edited key, so the request does not carry the other
            // keys as they looked when the page was drawn.
            var r = await backend.Admin.SetTitleDataAsync(new SetTitleDataRequest(new Dictionary<string, string?> { [key] = value }), ctx.RequestAborted).ConfigureAwait(false);
            if (!r.IsSuccess)
            {
                return await Show(ctx, backend, key, value, r.Error!.Message).ConfigureAwait(false);
            }
            await backend.Console.AuditAsync(op.Name, remove ? "title-remove" : "title-set", key, value ?? "(removed)", ctx.RequestAborted).ConfigureAwait(false);
            return ConsoleLayout.Done("/console/title", remove ? "removed" : "saved");
        });
    }

    /// <summary>
    /// The three failure values are null on a GET. A refused removal passes the key and the error
    /// but a null value.
    /// </summary>
    private static async Task<IResult> Show(HttpContext ctx, GameBackend backend, string? failedKey, string? failedValue, string? error)
    {
        var op = ConsoleEndpoints.Operator(ctx);
        var data = (await backend.Admin.GetTitleDataAsync(ctx.RequestAborted).ConfigureAwait(false)).Value!.Data;
        var h = new Html();
        h.Add($"""
            <h1>Title configuration</h1>
            <p class="lead">What every player's game reads at login. A value is checked the way the game reads it before it is saved.</p>
            """);
        // A key that is not stored may have no row to carry its message, for instance a mistyped
        // one from the add form, so the error goes above the table. A stored key shows it in its
        // own row instead.
        if (error is not null && (failedKey is null || !data.ContainsKey(failedKey)))
        {
            h.Add(ConsoleLayout.Error($"{failedKey}: {error}"));
        }
        // Union adds the known keys that are not stored yet and drops duplicates, so a known key
        // has a row, marked "not set", before it has a value. Ordinal sorting puts upper-case
        // letters before lower-case ones.
        var keys = data.Keys.Union(TitleRules.Known.Select(k => k.Key)).OrderBy(k => k, StringComparer.Ordinal).ToList();
        h.Add($"""<div class="table-wrap"><table class="collapse" id="title-keys"><thead><tr><th scope="col">Key</th><th scope="col">Value</th><th scope="col">Change</th></tr></thead><tbody>""");
        foreach (var key in keys)
        {
            var present = data.TryGetValue(key, out var held);
            var failed = error is not null && key == failedKey;
            // After a refused save the typed text stays in the field for correction. After a
            // refused removal there is no typed text, so the stored value is shown, and an unset
            // key gives an empty field.
            var shown = failed ? failedValue ?? held ?? "" : held ?? "";
            var id = "v-" + key;
            var hint = TitleRules.MeaningOf(key) is { } meaning
                ? Html.Of($"""<span class="hint">{meaning}{(TitleRules.IsRequired(key) ? "; required" : "")}</span>""")
                : new Raw("");
            var problem = failed ? Html.Of($"""<p class="message error" role="alert" id="e-{key}">{error}</p>""") : new Raw("");
            // Offered only where there is something to remove and the key is not required. The
            // button lies outside the form element and joins it by the id "f-" plus the key.
            var removeButton = present && !TitleRules.IsRequired(key)
                ? Html.Of($"""<button type="submit" name="action" value="remove" class="secondary" form="f-{key}">Remove</button>""")
                : new Raw("");
            // The text field grows with its content: up to 80 characters get one row, 81 or more
            // get four.
            h.Add($"""
                <tr data-key="{key}"><td data-label="Key"><div><label for="{id}" class="mono">{key}</label>{hint}{(present ? new Raw("") : Html.Of($"""<span class="hint">not set</span>"""))}</div></td>
                <td data-label="Value">{ConsoleLayout.Form(op, "/console/title", "grow", "f-" + key)}<input type="hidden" name="key" value="{key}">
                <textarea id="{id}" name="value" rows="{(shown.Length > 80 ? 4 : 1)}" aria-invalid="{(failed ? "true" : "false")}">{shown}</textarea>{problem}</form></td>
                <td data-label="Change"><button type="submit" name="action" value="save" form="f-{key}">Save</button> {removeButton}</td></tr>
                """);
        }
        // Posts to the same route as the rows, and the handler does not tell them apart, so typing
        // an existing key here edits that key.
        h.Add($"""
            </tbody></table></div>
            <h2>Add a key</h2>
            {ConsoleLayout.Form(op, "/console/title", "stack")}
            <div class="field"><label for="new-key">Key<span class="hint">1 to 64 letters, digits, "-" or "_".</span></label><input id="new-key" name="key" maxlength="64" class="mono"></div>
            <div class="field"><label for="new-value">Value</label><textarea id="new-value" name="value" rows="2"></textarea></div>
            <div><button type="submit" name="action" value="save">Add</button></div>
            </form>
            """);
        return ConsoleLayout.Page(ctx, op, "/console/title", "Title configuration", h.ToRaw(), error is null ? 200 : 400);
    }
}
