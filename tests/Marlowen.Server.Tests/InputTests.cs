/*
 * Sends malformed, oversized, wrongly typed and hostile-looking input to a test server and checks
 * that it is refused with the expected status, and mostly with the expected error code too. xUnit
 * builds a new instance for each test case, so InitializeAsync starts a server and logs a player
 * in before the test body runs, and DisposeAsync stops that server afterwards. Post sends a JSON
 * body with that player's token, and DataBody builds the bodies for the data endpoint. The
 * remaining tests send acceptable input and compare the answer with what was sent.
 */
using System.Text.Json;

namespace Marlowen.Server.Tests;

public sealed class InputTests : IAsyncLifetime
{
    private TestServer server = null!;
    private string token = "";

    public async Task InitializeAsync()
    {
        // The limit lies between two cases used below: a value of 10,001 characters fits and must
        // be refused by validation, while one of 300,000 does not and must be refused for its
        // size.
        server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:MaxRequestBodyBytes"] = "200000" });
        (_, token) = await server.LoginAsync("install-input");
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private Task<HttpResponseMessage> Post(string path, string json) => server.SendAsync(HttpMethod.Post, path, token, json);

    /// <summary>
    /// ToDictionary throws on a repeated key, so callers must pass distinct keys. The serializer
    /// escapes quotes and control characters, so any string can be passed as it is.
    /// </summary>
    private static string DataBody(IEnumerable<KeyValuePair<string, string>> data) => JsonSerializer.Serialize(new { data = data.ToDictionary() });

    /// <summary>
    /// Each row holds the path, the raw body, the status and the error code. Broken syntax, a wrong
    /// shape or a wrong type expects MalformedJson; a body that parses but breaks a rule expects a
    /// code of its own. So the value 5 is MalformedJson but null is InvalidValue, and 99999999999,
    /// which is beyond a signed 32-bit integer, is MalformedJson. The doubled backslashes send JSON
    /// escapes, so the NUL and the tab exist only once the server has parsed the body.
    /// </summary>
    public static TheoryData<string, string, int, string> BadRequests => new()
    {
        { "/v1/player/data", "{\"data\":", 400, "MalformedJson" },
        { "/v1/player/data", "[1,2,3]", 400, "MalformedJson" },
        { "/v1/player/data", "null", 400, "MalformedJson" },
        { "/v1/player/data", "{\"data\":{\"k\":5}}", 400, "MalformedJson" },
        { "/v1/player/data", "{\"data\":{\"k\":null}}", 400, "InvalidValue" },
        { "/v1/player/data", "{\"data\":{}}", 400, "InvalidRequest" },
        { "/v1/player/data", "{\"data\":{\"x' OR 1=1 --\":\"v\"}}", 400, "InvalidKey" },
        { "/v1/player/data", DataBody(Enumerable.Range(0, 11).Select(i => KeyValuePair.Create("k" + i, "v"))), 400, "TooManyEntries" },
        { "/v1/player/data", DataBody([KeyValuePair.Create("big", new string('x', 10_001))]), 400, "InvalidValue" },
        { "/v1/player/data", "{\"data\":{\"k\":\"v\"},\"permission\":\"Everyone\"}", 400, "MalformedJson" },
        { "/v1/player/display-name", JsonSerializer.Serialize(new { displayName = new string('n', 5000) }), 400, "InvalidDisplayName" },
        { "/v1/player/display-name", "{\"displayName\":\"bad\\u0000name\"}", 400, "InvalidDisplayName" },
        { "/v1/player/display-name", "{\"displayName\":\"tab\\tname\"}", 400, "InvalidDisplayName" },
        { "/v1/player/statistics", "{\"statistics\":[{\"statisticName\":\"League\",\"value\":99999999999}]}", 400, "MalformedJson" },
        { "/v1/player/statistics", "{\"statistics\":[{\"statisticName\":\"League; DROP TABLE statistics\",\"value\":1}]}", 400, "InvalidKey" },
        { "/v1/player/friends", "{\"friendDisplayName\":\"nobody-here\"}", 404, "PlayerNotFound" },
    };

    /// <summary>
    /// Each row runs as its own case with its own server, so nothing one row stores can affect
    /// another.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task Bad_bodies_get_4xx_with_a_code(string path, string json, int status, string code) =>
        await TestServer.Refused(await Post(path, json), status, code);

    /// <summary>
    /// The cases cover a number that does not parse, values just outside a range (101, -1 and 0), a
    /// key holding a quote once %27 is decoded, and an empty parameter. Only the status is compared
    /// here, not the error code.
    /// </summary>
    [Theory]
    [InlineData("/v1/leaderboards/League?max=abc")]
    [InlineData("/v1/leaderboards/League?max=101")]
    [InlineData("/v1/leaderboards/League?start=-1")]
    [InlineData("/v1/leaderboards/League/around?max=0")]
    [InlineData("/v1/player/data?keys=a,b%27--")]
    [InlineData("/v1/store?catalogVersion=&storeId=Store")]
    public async Task Bad_queries_get_400(string path) =>
        Assert.Equal(400, (int)(await server.SendAsync(HttpMethod.Get, path, token)).StatusCode);

    [Fact]
    public async Task Oversized_bodies_get_413()
    {
        // The value is also longer than validation allows, so getting 413 rather than InvalidValue
        // shows that the size limit is applied first.
        var big = DataBody([KeyValuePair.Create("big", new string('x', 300_000))]);
        await TestServer.Refused(await Post("/v1/player/data", big), 413, "PayloadTooLarge");
    }

    [Fact]
    public async Task A_body_that_is_not_json_gets_415()
    {
        // StringContent without a media type is sent as text/plain, which is what the 415 depends
        // on. The request is built by hand to control that header, and it carries a valid token so
        // that a 401 cannot hide the answer.
        using var content = new StringContent("data=1");
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/player/data") { Content = content };
        request.Headers.Authorization = new("Bearer", token);
        await TestServer.Refused(await server.Client.SendAsync(request), 415, "UnsupportedMediaType");
    }

    [Fact]
    public async Task Hostile_strings_that_are_valid_values_are_stored_verbatim()
    {
        // These values would be dangerous if pasted into SQL, a terminal or HTML, yet they are
        // legal. Max is 5,000 characters but 10,000 bytes in UTF-8, and about 30,000 bytes once
        // the serializer writes each é as a six-character escape, still under the body limit.
        var values = new Dictionary<string, string>
        {
            ["Sql"] = "Robert'); DROP TABLE player_data;--",
            ["Controls"] = "\u0001\u0002\r\n\t\u001b[31m\u007f",
            ["Quotes"] = "\"\\'`${x}<script>",
            ["Empty"] = "",
            ["Max"] = new string('é', 5_000),
        };
        Assert.Equal(200, (int)(await Post("/v1/player/data", DataBody(values))).StatusCode);
        var read = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/player/data", token));
        // Reading back through a second request compares what was stored, not an echo of the post.
        // The empty string must come back as an empty string, not as a missing key.
        foreach (var (k, v) in values)
        {
            Assert.Equal(v, read.GetProperty("data").GetProperty(k).GetProperty("value").GetString());
        }

        // Display names may hold quotes, semicolons and dashes, unlike data keys, where similar
        // characters give InvalidKey.
        const string name = "O'Brien; --";
        var set = await TestServer.Json(await Post("/v1/player/display-name", JsonSerializer.Serialize(new { displayName = name })));
        Assert.Equal(name, set.GetProperty("displayName").GetString());
    }

    [Fact]
    public async Task A_taken_name_is_a_409_and_unknown_routes_are_json_404s()
    {
        // A second player is needed because the conflict is between two owners. The names differ
        // only in case, so the 409 shows that the comparison ignores case.
        var (_, other) = await server.LoginAsync("install-input-2");
        Assert.Equal(200, (int)(await Post("/v1/player/display-name", "{\"displayName\":\"Taken\"}")).StatusCode);
        await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/player/display-name", other, "{\"displayName\":\"TAKEN\"}"), 409, "NameNotAvailable");
        await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/nothing-here", token), 404, "NotFound");
        // The route exists but the statistic does not, so the code differs from the plain NotFound
        // of an unknown route.
        await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/Nope", token), 404, "StatisticNotFound");
    }

    [Fact]
    public async Task Health_and_the_openapi_document_answer()
    {
        // Neither this request nor the one for the document carries a token, so both must answer
        // anonymous callers.
        var health = await server.SendAsync(HttpMethod.Get, "/healthz");
        Assert.Equal(200, (int)health.StatusCode);
        Assert.Equal("ok", (await TestServer.Json(health)).GetProperty("status").GetString());
        var doc = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/openapi/v1.json"));
        var paths = doc.GetProperty("paths");
        // The keys are route templates, so the braces in the second path are literal text to look
        // up.
        Assert.True(paths.TryGetProperty("/v1/auth/login-custom-id", out _));
        Assert.True(paths.TryGetProperty("/v1/leaderboards/{statisticName}/around", out _));
    }
}
