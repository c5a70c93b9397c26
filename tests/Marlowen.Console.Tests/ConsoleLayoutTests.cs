/*
 * Seeds the shared server with enough data to fill the console, then opens its pages in two window
 * sizes, measures each for sideways overflow and tabs through the start of one page. SeedAsync has
 * to run first, because it returns the player id that replaces {player} in the page list. Each
 * size gets its own signed-in context, closed at the end of its round. Screenshots are a
 * by-product of the same walk and change none of the checks.
 */
using System.Text.Json;
using Microsoft.Playwright;

namespace Marlowen.Console.Tests;

/// <summary>
/// Every page at desktop and phone width: nothing runs off the side, the heading is there, and the keyboard reaches
/// the sections with a visible focus. With MARLOWEN_CONSOLE_SHOTS set, each page is also saved there as a PNG.
/// </summary>
public sealed class ConsoleLayoutTests(ConsoleFixture fixture) : IClassFixture<ConsoleFixture>
{
    /// <summary>
    /// The queries are chosen to show filled pages: "run" finds the seeded names Runner01 to
    /// Runner12, and level=1 is the level of the seeded events. A new page must be added here to be
    /// checked.
    /// </summary>
    private static readonly string[] Pages =
        ["/console", "/console/players?q=run", "/console/players/{player}", "/console/leagues?around={player}", "/console/title", "/console/store", "/console/push", "/console/events?level=1", "/console/audit"];

    [BrowserFact]
    public async Task Every_page_fits_the_desktop_and_the_phone_and_the_keyboard_reaches_its_sections()
    {
        var server = fixture.Server;
        var player = await SeedAsync(server);
        var shots = Environment.GetEnvironmentVariable("MARLOWEN_CONSOLE_SHOTS");
        // The operator "layout" is created in the first round and only signs in again in the
        // second.
        foreach (var (width, height) in new[] { (1280, 800), (390, 844) })
        {
            var page = await fixture.SignedInAsync("layout", width, height);
            foreach (var path in Pages.Select(p => p.Replace("{player}", player, StringComparison.Ordinal)))
            {
                await page.GotoAsync(path);
                await Assertions.Expect(page.Locator("main h1")).ToBeVisibleAsync();
                // Positive when the content is wider than the window: 400 px of content in a 390
                // px window gives 10 and fails. A vertical scrollbar can make the result negative,
                // so the check below accepts anything up to 0.
                var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
                Assert.True(overflow <= 0, $"{path} is {overflow} px wider than a {width} px window");
                if (shots is { Length: > 0 })
                {
                    Directory.CreateDirectory(shots);
                    // Takes the first part after /console as the file name:
                    // "/console/players?q=run" gives "players", and "/console" gives an empty
                    // name, replaced by "overview".
                    var name = path.Split('?')[0].Replace("/console", "", StringComparison.Ordinal).Trim('/').Split('/')[0];
                    // The single player's page would also be called "players" and overwrite the
                    // list, so it gets "-one", as in "players-one-390x844.png". The leagues
                    // address contains the player id as well, but the test on the name keeps the
                    // suffix off it. Only the wide window is saved at full page length.
                    await page.ScreenshotAsync(new() { Path = Path.Combine(shots, $"{(name.Length == 0 ? "overview" : name)}{(path.Contains(player, StringComparison.Ordinal) && name == "players" ? "-one" : "")}-{width}x{height}.png"), FullPage = width > 600 });
                }
            }
            // From the top: the skip link, then the brand, then the first section, each with a visible outline.
            await page.GotoAsync("/console/title");
            // Tab starts at the top because the page has just been loaded; reusing a page with
            // focus elsewhere would shift the whole count.
            await page.Keyboard.PressAsync("Tab");
            await Assertions.Expect(page.Locator(":focus")).ToHaveTextAsync("Skip to content");
            await page.Keyboard.PressAsync("Tab");
            // This third Tab leaves the brand link, whose focus is not checked, and lands on the
            // first section.
            await page.Keyboard.PressAsync("Tab");
            await Assertions.Expect(page.Locator(":focus")).ToHaveTextAsync("Overview");
            Assert.NotEqual("none", await page.EvaluateAsync<string>("() => getComputedStyle(document.activeElement).outlineStyle"));
            await page.Keyboard.PressAsync("Enter");
            // The pattern is tied to the end of the address, so staying on /console/title does not
            // pass.
            await Assertions.Expect(page).ToHaveURLAsync(new System.Text.RegularExpressions.Regex("/console$"));
            await page.Context.CloseAsync();
        }
        if (shots is { Length: > 0 })
        {
            // The sign-in page needs a context without a session, so it is not in the list above
            // and is visited only for its picture.
            var signin = await (await fixture.ContextAsync(390, 844)).NewPageAsync();
            await signin.GotoAsync("/console/signin");
            await signin.ScreenshotAsync(new() { Path = Path.Combine(shots, "signin-390x844.png"), FullPage = true });
            await signin.Context.CloseAsync();
        }
    }

    /// <summary>Players with names, scores and friends, heat events on two levels over several days, and a notification.</summary>
    private static async Task<string> SeedAsync(ConsoleServer server)
    {
        string? first = null;
        // League scores come only with their runs; a board of its own takes the bare values the rows need.
        await server.Backend.Admin.DefineStatisticAsync(new Marlowen.Backend.Contracts.DefineStatisticRequest(
            "Best", Marlowen.Backend.Contracts.StatisticAggregation.Max, true, Marlowen.Backend.Contracts.StatisticResetInterval.Week));
        for (var i = 1; i <= 12; i++)
        {
            var (id, token) = await server.LoginAsync($"install-layout-{i}", $"Runner{i:00}");
            // Keeps the first player's id; that player becomes the one whose page is opened and
            // whom the others befriend.
            first ??= id;
            // The remainder spreads the scores out of order of creation: player 1 gets 173, player
            // 8 gets 1384, player 9 drops to 57.
            await server.SendAsync(HttpMethod.Post, "/v1/player/statistics", token, JsonSerializer.Serialize(new { statistics = new[] { new { statisticName = "Best", value = i * 173 % 1500 } } }));
            await server.SendAsync(HttpMethod.Post, "/v1/player/data", token, JsonSerializer.Serialize(new { data = new Dictionary<string, string> { ["MiniAnalytics-CountMission"] = (i * 3).ToString(System.Globalization.CultureInfo.InvariantCulture) } }));
            // Every third player refuses permission, so 8 of the 12 allow notifications.
            await server.SendAsync(HttpMethod.Post, "/v1/player/push/register", token, JsonSerializer.Serialize(new { installationId = Guid.NewGuid().ToString(), permissionGranted = i % 3 != 0 }));
            // Skips the first player, who cannot be its own friend; the other eleven each add it.
            if (i > 1)
            {
                await server.SendAsync(HttpMethod.Post, "/v1/player/friends", token, JsonSerializer.Serialize(new { friendPlayerId = first }));
            }
            // Six events per player, with knock-offs at k = 0 and 3 and deaths otherwise. The
            // remainders keep X within -45 to 44 and Y within 0 to 299: i = 1, k = 0 gives
            // "L1_X-38_Y31" with value 1.
            var events = Enumerable.Range(0, 6).Select(k => new { name = k % 3 == 0 ? "KnockOff" : "Death", key = $"L1_X{((i * 7) + (k * 13)) % 90 - 45}_Y{(i * 31 + k * 47) % 300}", value = 1 + (k % 2) }).ToArray();
            await server.SendAsync(HttpMethod.Post, "/v1/player/events", token, JsonSerializer.Serialize(new { events }));
        }
        // Sent last, when the players have registered for notifications.
        await server.Backend.Admin.SendPushAsync(new Marlowen.Backend.Contracts.SendPushRequest("New skins", "Three new skins are in the shop"));
        return first!;
    }
}
