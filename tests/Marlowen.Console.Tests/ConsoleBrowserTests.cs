/*
 * Walks an operator's tasks through chromium and then checks the outcome from another side:
 * through the game's HTTP API, the backend object or the audit page. The tests share one server,
 * one database and one browser from ConsoleFixture, so state left by one test is still there for
 * the next; each test therefore takes an operator name of its own, and player ids that no other
 * test here uses. Most begin with SignedInAsync, which creates the operator if needed and returns
 * a page in a fresh context. Playwright's Expect calls poll until the page catches up, while the
 * plain Assert calls look once, so a wait has to come before them.
 */
using System.Globalization;
using System.Text.Json;
using Marlowen.Game.Model;
using Microsoft.Playwright;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Marlowen.Console.Tests;

/// <summary>The console in a real browser, as an operator uses it: sign in, find a player, change things, look at the events.</summary>
public sealed class ConsoleBrowserTests(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    private ConsoleServer Server => fixture.Server;

    [BrowserFact]
    public async Task A_page_without_a_session_leads_to_sign_in_which_refuses_a_wrong_password_and_then_returns_to_the_page()
    {
        // Made directly, not through SignedInAsync, because this test has to go through the
        // sign-in form itself.
        await Server.AddOperatorAsync("ada");
        var context = await fixture.ContextAsync();
        var page = await context.NewPageAsync();

        // The context has no cookie yet, so the server redirects. The wanted path travels
        // percent-encoded in next: "/console/events" becomes "%2Fconsole%2Fevents".
        await page.GotoAsync("/console/events");
        Assert.Contains("/console/signin?next=%2Fconsole%2Fevents", page.Url, StringComparison.Ordinal);

        // By keyboard: the name field has focus, Tab moves to the password, Enter submits.
        await page.Keyboard.TypeAsync("ada");
        await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync("not the password at all");
        await page.Keyboard.PressAsync("Enter");
        // Waiting for the alert first makes sure the answer has arrived; the address read on the
        // next line would otherwise prove nothing about the refusal.
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("The name or password is wrong.");
        Assert.Contains("/console/signin", page.Url, StringComparison.Ordinal);

        // Only the password is filled in again, so this also relies on the form keeping the name
        // "ada" after a refusal. FillAsync leaves the focus in the field, which is why Enter
        // submits.
        await page.GetByLabel("Password").FillAsync(ConsoleServer.Password);
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/console/events");
        await Assertions.Expect(page.GetByRole(AriaRole.Heading, new() { Name = "Events", Exact = true })).ToBeVisibleAsync();

        // The cookie is looked up in the context because HttpOnly hides it from scripts in the
        // page. Its path limits it to addresses under /console, so the browser does not send it to
        // the game's /v1 routes.
        var cookie = Assert.Single(await context.CookiesAsync(), c => c.Name == "marlowen_console");
        Assert.True(cookie.HttpOnly);
        Assert.Equal(SameSiteAttribute.Strict, cookie.SameSite);
        Assert.Equal("/console", cookie.Path);
    }

    [BrowserFact]
    public async Task Repeated_failures_lock_the_account_so_that_even_the_right_password_is_refused()
    {
        await Server.AddOperatorAsync("locky");
        var page = await (await fixture.ContextAsync()).NewPageAsync();
        await page.GotoAsync("/console/signin");
        // Five wrong attempts, i = 0 to 4, and the fifth is still answered with "wrong". The lock
        // shows only at the sixth attempt, below, which uses the right password.
        for (var i = 0; i < 5; i++)
        {
            await page.GetByLabel("Operator name").FillAsync("locky");
            await page.GetByLabel("Password").FillAsync($"wrong password number {i}");
            await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
            await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("wrong");
        }
        await page.GetByLabel("Operator name").FillAsync("locky");
        await page.GetByLabel("Password").FillAsync(ConsoleServer.Password);
        await page.GetByRole(AriaRole.Button, new() { Name = "Sign in" }).ClickAsync();
        // The word differs from the "wrong" of the loop, so an alert left from the fifth attempt
        // cannot satisfy this wait.
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("locked");
        Assert.Contains("/console/signin", page.Url, StringComparison.Ordinal);
        // The lock is also read from the stored operator, which shows that it is kept with the
        // account and not only worded on the page. The list holds operators of other tests too,
        // hence the choice by name.
        Assert.NotNull((await Server.Backend.Console.ListOperatorsAsync()).Single(o => o.Name == "locky").LockedUntil);
    }

    [BrowserFact]
    public async Task Searching_a_player_and_revoking_its_sessions_makes_its_token_refused()
    {
        var (playerId, token) = await Server.LoginAsync("install-revoke-1", "SamTheRunner");
        // The token has to work before the revocation; otherwise the 401 at the end could have
        // another cause.
        Assert.Equal(200, (int)(await Server.SendAsync(HttpMethod.Get, "/v1/player/data", token)).StatusCode);
        var page = await fixture.SignedInAsync("bob");

        await page.GetByRole(AriaRole.Link, new() { Name = "Players" }).ClickAsync();
        // The first letters of "SamTheRunner" in lower case, so the search must match part of a
        // name and ignore case.
        await page.GetByLabel("Display name or player id").FillAsync("samthe");
        await page.GetByRole(AriaRole.Button, new() { Name = "Search" }).ClickAsync();
        await page.Locator("#results").GetByRole(AriaRole.Link, new() { Name = "SamTheRunner" }).ClickAsync();
        await Assertions.Expect(page.Locator("#player-id")).ToHaveTextAsync(playerId);
        // One row for the one login above. A second login for this player would change the count.
        await Assertions.Expect(page.Locator("#sessions tbody tr")).ToHaveCountAsync(1);

        await page.GetByRole(AriaRole.Button, new() { Name = "Revoke every session" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("Every session of the player has ended.");
        await Assertions.Expect(page.GetByText("No open sessions.")).ToBeVisibleAsync();
        // The page's message is not enough: the same request that gave 200 before must now give
        // 401.
        Assert.Equal(401, (int)(await Server.SendAsync(HttpMethod.Get, "/v1/player/data", token)).StatusCode);

        // Found by its id too, in lower case.
        await page.GotoAsync("/console/players?q=" + playerId.ToLowerInvariant());
        await Assertions.Expect(page.Locator("#results tbody tr")).ToHaveCountAsync(1);
    }

    [BrowserFact]
    public async Task A_title_value_saved_in_the_page_is_read_by_the_game_and_one_the_game_cannot_read_is_refused()
    {
        var page = await fixture.SignedInAsync("cleo");
        await page.GotoAsync("/console/title");

        // Rows are found by the exact key, so the spelling here must match the stored key letter
        // for letter.
        var row = page.Locator("tr[data-key='MaxCounterContainueByAds']");
        await row.GetByRole(AriaRole.Textbox).FillAsync("3");
        await row.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("Saved.");

        var flags = page.Locator("tr[data-key='MiniAnalytics']");
        await flags.GetByRole(AriaRole.Textbox).FillAsync("true");
        await flags.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        // The alert is sought inside the row, so the refusal must stand beside the value it
        // concerns. The success message above is looked for on the whole page.
        await Assertions.Expect(flags.GetByRole(AriaRole.Alert)).ToContainTextAsync("only for the text \"1\"");

        // What a game client receives, through the game's own reader.
        var (_, token) = await Server.LoginAsync("install-title-1");
        var data = (await ConsoleServer.Json(await Server.SendAsync(HttpMethod.Get, "/v1/title-data", token))).GetProperty("data")
            .EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
        // The refused "true" must have left the stored "1" in place.
        Assert.Equal("1", data["MiniAnalytics"]);
        var session = GameReaders.Session();
        // The reader puts the data in two places, both checked below: a static value on
        // TitleSettingsView, which outlives this session object, and the session's own settings.
        // The text "3" must arrive as the number 3, and "1" as true.
        session.GetGloablDataFromBackend(data);
        Assert.Equal(3, TitleSettingsView.MaxContinueByAds);
        Assert.True(session.Data!.SettingGame.MiniAnalytics);

        // The audit entry must name both the changed key and the operator who saved it.
        await page.GetByRole(AriaRole.Link, new() { Name = "Audit" }).ClickAsync();
        await Assertions.Expect(page.Locator("#audit tbody tr", new() { HasText = "MaxCounterContainueByAds" })).ToContainTextAsync("cleo");
    }

    [BrowserFact]
    public async Task An_invalid_store_price_is_refused_and_the_store_keeps_its_price()
    {
        var page = await fixture.SignedInAsync("dora");
        await page.GotoAsync("/console/store");
        var row = page.Locator("tr[data-item='skin2']");
        // Two kinds of bad amount are tried: -5 is not accepted as a whole number, while 5000 for
        // skin5 is one but exceeds the limit of 100 blueprints. The two messages differ, so the
        // second wait cannot be met by the first alert.
        await row.GetByLabel("Amount of skin2").FillAsync("-5");
        await row.GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("not a whole number");

        await page.Locator("tr[data-item='skin5']").GetByLabel("Amount of skin5").FillAsync("5000");
        await page.Locator("tr[data-item='skin5']").GetByRole(AriaRole.Button, new() { Name = "Save" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Alert)).ToContainTextAsync("at most 100 blueprints");

        var (_, token) = await Server.LoginAsync("install-store-1");
        var store = await ConsoleServer.Json(await Server.SendAsync(HttpMethod.Get, "/v1/store?catalogVersion=Category&storeId=Store", token));
        var skin2 = store.GetProperty("store").EnumerateArray().Single(i => i.GetProperty("itemId").GetString() == "skin2");
        // The price is read as a game client gets it. It must still be 2, so the refused -5 has
        // not reached the store.
        Assert.Equal(2u, skin2.GetProperty("virtualCurrencyPrices")[0].GetProperty("amount").GetUInt32());
    }

    [BrowserFact]
    public async Task A_push_sent_to_one_player_reaches_that_players_client_and_no_other()
    {
        var (playerId, token) = await Server.LoginAsync("install-push-1");
        var (_, otherToken) = await Server.LoginAsync("install-push-2");
        // Registering answers with the newest message id at that moment. Used later as afterId, it
        // leaves out earlier messages, so the test does not depend on what was sent before it.
        long Latest(JsonElement e) => e.GetProperty("latestMessageId").GetInt64();
        var after = Latest(await ConsoleServer.Json(await Server.SendAsync(HttpMethod.Post, "/v1/player/push/register", token,
            JsonSerializer.Serialize(new { installationId = Guid.NewGuid().ToString(), permissionGranted = true }))));
        // The second player registers with permission as well, so its empty list later comes from
        // the choice of one recipient and not from a missing registration.
        await Server.SendAsync(HttpMethod.Post, "/v1/player/push/register", otherToken,
            JsonSerializer.Serialize(new { installationId = Guid.NewGuid().ToString(), permissionGranted = true }));

        var page = await fixture.SignedInAsync("eve");
        await page.GotoAsync("/console/push");
        await page.GetByLabel("Title").FillAsync("Your reward");
        await page.GetByLabel("Text").FillAsync("A new shield waits in the shop");
        // The preview must follow the typing, before anything is sent.
        await Assertions.Expect(page.Locator("#preview-title")).ToHaveTextAsync("Your reward");
        await page.GetByLabel("One player").CheckAsync();
        await page.GetByLabel("Player id").FillAsync(playerId);
        await page.GetByRole(AriaRole.Button, new() { Name = "Send" }).ClickAsync();
        await Assertions.Expect(page.GetByRole(AriaRole.Status)).ToContainTextAsync("The notification is sent.");

        // Joining the titles checks number and content at once: one message gives "Your reward",
        // two would give "Your reward|Your reward", and none gives an empty text.
        string Messages(JsonElement e) => string.Join("|", e.GetProperty("messages").EnumerateArray().Select(m => m.GetProperty("title").GetString()));
        var body = JsonSerializer.Serialize(new { afterId = after });
        Assert.Equal("Your reward", Messages(await ConsoleServer.Json(await Server.SendAsync(HttpMethod.Post, "/v1/player/push/messages", token, body))));
        Assert.Equal("", Messages(await ConsoleServer.Json(await Server.SendAsync(HttpMethod.Post, "/v1/player/push/messages", otherToken, body))));

        // The page is loaded again only after the client has fetched its messages, because the
        // table is expected to count that player under Reached. Allowed is 1 since the one
        // recipient registered with permission.
        await page.ReloadAsync();
        var sent = page.Locator("#sent tbody tr", new() { HasText = "Your reward" });
        await Assertions.Expect(sent.Locator("td[data-label='To']")).ToHaveTextAsync(playerId);
        await Assertions.Expect(sent.Locator("td[data-label='Allowed']")).ToHaveTextAsync("1");
        await Assertions.Expect(sent.Locator("td[data-label='Reached']")).ToHaveTextAsync("1");
    }

    [BrowserFact]
    public async Task The_heat_map_draws_the_seeded_deaths_and_knock_offs_where_they_happened()
    {
        var (_, token) = await Server.LoginAsync("install-heat-1");
        // Keys hold the level index and the position in tenths: "L2_X-20_Y120" is level index 2 at
        // x = -2, y = 12. The value says how often it happened. The L5 entry is there to prove
        // that another level stays off the map.
        var events = new object[]
        {
            new { name = "Death", key = "L2_X-20_Y120", value = 3 },
            new { name = "Death", key = "L2_X25_Y240", value = 1 },
            new { name = "KnockOff", key = "L2_X0_Y60", value = 2 },
            new { name = "Death", key = "L5_X0_Y50", value = 7 },
        };
        Assert.Equal(200, (int)(await Server.SendAsync(HttpMethod.Post, "/v1/player/events", token, JsonSerializer.Serialize(new { events }))).StatusCode);

        var page = await fixture.SignedInAsync("finn");
        await page.GotoAsync("/console/events");
        // The list counts levels from 1, so index 2 is "Level 3". Its 4 deaths are 3 + 1; the two
        // knock-offs and the deaths on L5 are left out.
        await page.GetByLabel("Level", new() { Exact = true }).SelectOptionAsync(new SelectOptionValue { Label = "Level 3 (4 deaths)" });
        await page.GetByRole(AriaRole.Button, new() { Name = "Show" }).ClickAsync();
        await page.WaitForURLAsync("**level=2**");

        // The first rectangle in the drawing serves as the course, and the circles are measured
        // against its box in pixels.
        var course = await page.Locator("#heatmap rect").First.BoundingBoxAsync();
        var height = Marlowen.Server.Console.WorldOutline.Shipped.Levels[2].Height;
        // Finds a circle by its data attributes, then compares its centre with the expected share
        // of the course. The course runs from x = -5 to 5, so x = -2 lies at (-2 + 5) / 10 = 0.3
        // of the width and x = 2.5 at 0.75. The invariant culture keeps 2.5 from being written as
        // "2,5", which would match nothing.
        async Task At(string css, float x, float y, int count)
        {
            var circle = page.Locator($"#heatmap circle.{css}[data-x='{x.ToString(CultureInfo.InvariantCulture)}'][data-y='{y.ToString(CultureInfo.InvariantCulture)}']");
            await Assertions.Expect(circle).ToHaveAttributeAsync("data-count", count.ToString(CultureInfo.InvariantCulture));
            var box = (await circle.BoundingBoxAsync())!;
            // Its middle stands over the place on the course: across from the left edge, up from the bottom.
            Assert.Equal((x + 5) / 10, (box.X + (box.Width / 2) - course!.X) / course.Width, 2);
            // Screen y grows downwards, so the distance is taken from the lower edge. Shares are
            // compared to two decimals, which leaves room for pixel rounding.
            Assert.Equal(y / height, (course.Y + course.Height - (box.Y + (box.Height / 2))) / course.Height, 2);
        }
        await At("heat-death", -2, 12, 3);
        await At("heat-death", 2.5f, 24, 1);
        await At("heat-knock", 0, 6, 2);
        // Three circles and no more: the L5 death is not drawn.
        await Assertions.Expect(page.Locator("#heatmap circle")).ToHaveCountAsync(3);
        // The daily chart is not limited to the chosen level: 3 + 1 + 7 = 11 deaths. This holds
        // because no other test in this class posts events.
        await Assertions.Expect(page.Locator("#daily circle.day-Death")).ToHaveAttributeAsync("data-count", "11");
    }

    [BrowserFact]
    public async Task A_change_without_the_form_token_or_from_another_site_is_refused()
    {
        var page = await fixture.SignedInAsync("gus");
        // Taken before both attempts, and compared once at the end to cover them together.
        var before = (await Server.Backend.Admin.GetTitleDataAsync()).Value!.Data["Version"];

        // Same site, with the session cookie, but no form token.
        var fields = page.Context.APIRequest.CreateFormData();
        fields.Set("key", "Version");
        fields.Set("value", "6.6.6");
        fields.Set("action", "save");
        // Requests made through the context carry its cookies, so the session is valid and the
        // missing token is what remains to be refused.
        var bare = await page.Context.APIRequest.PostAsync("/console/title", new() { Form = fields });
        Assert.Equal(403, bare.Status);

        // Another site's page posting a form, even one carrying a genuine token.
        await page.GotoAsync("/console/title");
        var formToken = await page.Locator("input[name=_form]").First.GetAttributeAsync("value");
        var other = await page.Context.NewPageAsync();
        // Content set on a blank page does not belong to the server's address, so its form posts
        // from outside. The token is genuine, so the 403 cannot be put down to a bad one.
        // Server.Address ends with a slash, which is why "console/title" follows without one.
        await other.SetContentAsync($"""
            <form method="post" action="{Server.Address}console/title">
            <input name="_form" value="{formToken}"><input name="key" value="Version"><input name="value" value="7.7.7"><input name="action" value="save">
            <button>Go</button></form>
            """);
        // The wait is set up before the click, so a quick answer cannot be missed.
        var answer = await other.RunAndWaitForResponseAsync(() => other.GetByRole(AriaRole.Button, new() { Name = "Go" }).ClickAsync(), r => r.Url.Contains("/console/title", StringComparison.Ordinal));
        Assert.Equal(403, answer.Status);

        // Neither "6.6.6" nor "7.7.7" may have been stored; a 403 alone would not show that.
        Assert.Equal(before, (await Server.Backend.Admin.GetTitleDataAsync()).Value!.Data["Version"]);
    }
}
