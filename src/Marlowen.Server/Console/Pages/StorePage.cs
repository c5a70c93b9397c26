/*
 * Shows one store as a table of items and changes one item per POST. A change reads the whole
 * store, edits a copy of its item list, checks that list with StoreRules and only then hands it to
 * backend.Admin, since a save takes the complete list. After a successful save the change is
 * audited and the operator returns to the same store; any refusal goes to Show, which redraws the
 * page with the reason. Show also chooses the store when none is named and handles the store
 * picker.
 */
using System.Globalization;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Server.Console.Pages;

/// <summary>The stores: each item's first price (the one the game reads), edited one item at a time and checked as the game reads it.</summary>
public static class StorePage
{
    public static void Map(RouteGroupBuilder pages)
    {
        // Without the two query values both strings are empty, and Show picks the store itself.
        pages.MapGet("/store", (HttpContext ctx, GameBackend backend) =>
            Show(ctx, backend, ctx.Request.Query["catalog"].ToString(), ctx.Request.Query["store"].ToString(), null, null));

        pages.MapPost("/store/item", async (HttpContext ctx, GameBackend backend) =>
        {
            var op = ConsoleEndpoints.Operator(ctx);
            var form = ctx.Request.Form;
            var (catalog, storeId) = (form["catalog"].ToString(), form["store"].ToString());
            var itemId = form["itemId"].ToString().Trim();
            var remove = form["action"].ToString() == "remove";
            var current = await backend.Console.GetStoreAsync(catalog, storeId, ctx.RequestAborted).ConfigureAwait(false);
            if (current is null)
            {
                return await Show(ctx, backend, catalog, storeId, null, "No such store.").ConfigureAwait(false);
            }
            var items = current.Store.ToList();
            // Ids are matched without regard to case, as the game matches them, and -1 means the
            // store lacks the item. With "Coin" stored, a posted "coin" therefore edits that item
            // and adds no second one.
            var at = items.FindIndex(i => string.Equals(i.ItemId, itemId, StringComparison.OrdinalIgnoreCase));
            string detail;
            if (remove)
            {
                if (at < 0)
                {
                    return await Show(ctx, backend, catalog, storeId, itemId, "The store has no such item.").ConfigureAwait(false);
                }
                items.RemoveAt(at);
                detail = "(removed)";
            }
            else
            {
                var code = form["code"].ToString().Trim().ToUpperInvariant();
                // Digits only: an empty text, "-1" and "1,000" are refused here. 3000000000 still
                // fits a uint and parses; the range check in StoreRules.Check refuses it further
                // down.
                if (!StoreRules.TryParseAmount(form["amount"], out var amount))
                {
                    return await Show(ctx, backend, catalog, storeId, itemId, $"The amount \"{form["amount"]}\" is not a whole number from 0 to {int.MaxValue}.").ConfigureAwait(false);
                }
                var first = new VirtualCurrencyPrice(code, amount);
                // The form carries just the first price, so the others must be taken from the
                // stored item or the save would drop them. Stored prices AD 5, PT 20 with a posted
                // AD 3 become AD 3, PT 20.
                var rest = at >= 0 ? items[at].VirtualCurrencyPrices.Skip(1) : [];
                // An existing item keeps the spelling of its stored id, whatever case was posted.
                var item = new StoreItem(at >= 0 ? items[at].ItemId : itemId, [first, .. rest]);
                if (at >= 0)
                {
                    // Replacing in place keeps the item's position, because the game walks the
                    // store in order; a new item goes to the end.
                    items[at] = item;
                }
                else
                {
                    items.Add(item);
                }
                detail = $"{code} {amount.ToString(CultureInfo.InvariantCulture)}";
            }
            // The complete list is checked, also after a removal, so a problem in another item
            // refuses this change too. Its message names the item at fault.
            if (StoreRules.Check(catalog, storeId, items) is { } refused)
            {
                return await Show(ctx, backend, catalog, storeId, itemId, refused).ConfigureAwait(false);
            }
            // The backend can still refuse a list that passed the check above, and its message is
            // then shown in the same way.
            var r = await backend.Admin.SetStoreAsync(new SetStoreRequest(catalog, storeId, items), ctx.RequestAborted).ConfigureAwait(false);
            if (!r.IsSuccess)
            {
                return await Show(ctx, backend, catalog, storeId, itemId, r.Error!.Message).ConfigureAwait(false);
            }
            await backend.Console.AuditAsync(op.Name, remove ? "store-remove-item" : "store-set-price", $"{catalog}/{storeId}/{itemId}", detail, ctx.RequestAborted).ConfigureAwait(false);
            // The ids are escaped so that characters such as "&" or a space inside them do not
            // break the query string.
            return ConsoleLayout.Done($"/console/store?catalog={Uri.EscapeDataString(catalog)}&store={Uri.EscapeDataString(storeId)}", remove ? "removed" : "saved");
        });
    }

    /// <summary>
    /// The failed item and the error come from a refused POST and are both null on a GET. The item
    /// id decides which row gets the typed values back.
    /// </summary>
    private static async Task<IResult> Show(HttpContext ctx, GameBackend backend, string catalog, string storeId, string? failedItem, string? error)
    {
        var op = ConsoleEndpoints.Operator(ctx);
        var ct = ctx.RequestAborted;
        var stores = await backend.Console.ListStoresAsync(ct).ConfigureAwait(false);
        // The game's own store is preferred if it is listed, otherwise the first listed one is
        // shown. With no stores at all the game's store is still named, which then ends in the 404
        // below if it does not exist.
        if (catalog.Length == 0 || storeId.Length == 0)
        {
            (catalog, storeId) = stores.Contains((StoreRules.GameCatalogVersion, StoreRules.GameStoreId)) || stores.Count == 0
                ? (StoreRules.GameCatalogVersion, StoreRules.GameStoreId)
                : stores[0];
        }
        var store = await backend.Console.GetStoreAsync(catalog, storeId, ct).ConfigureAwait(false);
        var h = new Html();
        h.Add($"""
            <h1>Store</h1>
            <p class="lead">The game reads the store <span class="mono">{StoreRules.GameCatalogVersion}/{StoreRules.GameStoreId}</span>, and of each item only its first price.</p>
            <form method="get" action="/console/store" class="row">
            <div class="field"><label for="pick">Store</label><select id="pick" name="pick">
            """);
        foreach (var (c, s) in stores)
        {
            var selected = c == catalog && s == storeId ? new Raw(" selected") : new Raw("");
            h.Add($"""<option value="{c}/{s}"{selected}>{c} / {s}</option>""");
        }
        h.Add($"""</select></div><input type="hidden" name="catalog" value="{catalog}"><input type="hidden" name="store" value="{storeId}"><div><button type="submit" class="secondary">Open</button></div></form>""");
        // The picker's form sends "pick" along with the hidden ids of the store now shown, so pick
        // has to win. "Category/Store" splits into two parts and redirects to
        // catalog=Category&store=Store; that address has no pick, so the redirect happens once.
        // The markup gathered so far is dropped.
        if (ctx.Request.Query["pick"].ToString() is { Length: > 0 } pick && pick.Split('/') is [var pc, var ps])
        {
            return Results.Redirect($"/console/store?catalog={Uri.EscapeDataString(pc)}&store={Uri.EscapeDataString(ps)}");
        }
        h.Add(ConsoleLayout.Error(error is null ? null : failedItem is { Length: > 0 } ? $"{failedItem}: {error}" : error));
        h.Add($"""<p class="hint">Price codes: {string.Join("; ", StoreRules.Codes.Select(c => $"{c.Code} = {c.Meaning}"))}. Amount 0 keeps the catalog's own price.</p>""");
        // A POST to an unknown store also ends here, so it is answered with 404 and not with the
        // 400 used for other refusals.
        if (store is null)
        {
            h.Add($"""<p class="muted">No such store.</p>""");
            return ConsoleLayout.Page(ctx, op, "/console/store", "Store", h.ToRaw(), StatusCodes.Status404NotFound);
        }
        h.Add($"""<div class="table-wrap"><table class="collapse" id="store-items"><thead><tr><th scope="col">Item</th><th scope="col">Code</th><th scope="col">Amount</th><th scope="col">Further prices</th><th scope="col">Change</th></tr></thead><tbody>""");
        var n = 0;
        foreach (var item in store.Store)
        {
            // Row numbers (s0, s1 and so on) give each row's form an id that is unique in the page
            // and independent of the item id's characters.
            var fid = "s" + (n++).ToString(CultureInfo.InvariantCulture);
            var first = item.VirtualCurrencyPrices.Count > 0 ? item.VirtualCurrencyPrices[0] : null;
            // True only after a refused POST. That matters for the next two lines, because reading
            // Request.Form on a plain GET would throw.
            var failed = error is not null && string.Equals(failedItem, item.ItemId, StringComparison.OrdinalIgnoreCase);
            var code = failed ? ctx.Request.Form["code"].ToString() : first?.Code ?? "";
            var amount = failed ? ctx.Request.Form["amount"].ToString() : first?.Amount.ToString(CultureInfo.InvariantCulture) ?? "";
            var more = string.Join(", ", item.VirtualCurrencyPrices.Skip(1).Select(p => $"{p.Code} {p.Amount.ToString(CultureInfo.InvariantCulture)}"));
            // A form element cannot span table cells, so it sits in the Code cell, and the amount
            // field and both buttons join it through their form attribute.
            h.Add($"""
                <tr data-item="{item.ItemId}"><td data-label="Item" class="mono">{item.ItemId}</td>
                <td data-label="Code">{ConsoleLayout.Form(op, "/console/store/item", null, fid)}{Hidden(catalog, storeId, item.ItemId)}<label class="skip" for="{fid}-code">Price code of {item.ItemId}</label><input id="{fid}-code" name="code" value="{code}" size="4" maxlength="16" class="mono"></form></td>
                <td data-label="Amount"><label class="skip" for="{fid}-amount">Amount of {item.ItemId}</label><input id="{fid}-amount" name="amount" value="{amount}" inputmode="numeric" size="8" form="{fid}" aria-invalid="{(failed ? "true" : "false")}"></td>
                <td data-label="Further prices" class="muted">{(more.Length > 0 ? more : "—")}</td>
                <td data-label="Change"><button type="submit" name="action" value="save" form="{fid}">Save</button> <button type="submit" name="action" value="remove" class="secondary" form="{fid}">Remove</button></td></tr>
                """);
        }
        // Adding posts to the same route as a row's Save, so typing the id of an item already in
        // the store changes its first price.
        h.Add($"""
            </tbody></table></div>
            <h2>Add an item</h2>
            {ConsoleLayout.Form(op, "/console/store/item", "row")}<input type="hidden" name="catalog" value="{catalog}"><input type="hidden" name="store" value="{storeId}">
            <div class="field"><label for="new-item">Item id</label><input id="new-item" name="itemId" maxlength="64" class="mono"></div>
            <div class="field"><label for="new-code">Code</label><input id="new-code" name="code" size="4" maxlength="16" class="mono"></div>
            <div class="field"><label for="new-amount">Amount</label><input id="new-amount" name="amount" inputmode="numeric" size="8"></div>
            <div><button type="submit" name="action" value="save">Add</button></div>
            </form>
            """);
        return ConsoleLayout.Page(ctx, op, "/console/store", "Store", h.ToRaw(), error is null ? 200 : 400);
    }

    /// <summary>
    /// The three values the POST handler needs to find the row's item again: catalog, store and
    /// item id.
    /// </summary>
    private static Raw Hidden(string catalog, string store, string item) =>
        Html.Of($"""<input type="hidden" name="catalog" value="{catalog}"><input type="hidden" name="store" value="{store}"><input type="hidden" name="itemId" value="{item}">""");
}
