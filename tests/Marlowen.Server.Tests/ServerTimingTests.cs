/*
 * Checks that the Server-Timing header appears when the setting is "true" and is absent when it is
 * "false" or unset. Each case starts its own server, then compares a successful leaderboard read
 * with a request refused for a bad token, since both must behave alike.
 */
using System.Globalization;

namespace Marlowen.Server.Tests;

public sealed class ServerTimingTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData("false", false)]
    [InlineData("true", true)]
    public async Task Answers_tell_their_time_in_the_server_only_when_turned_on(string? setting, bool told)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:ServerTiming"] = setting });
        var (_, token) = await server.LoginAsync("install-timing");
        // An answer from an endpoint and a refusal both carry it.
        foreach (var response in new[]
        {
            await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/League?start=0&max=5", token),
            await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/League", "not-a-token"),
        })
        {
            // TryGetValues returns false for a missing header, so one comparison covers both the
            // on and off cases.
            Assert.Equal(told, response.Headers.TryGetValues("Server-Timing", out var values));
            if (told)
            {
                var value = Assert.Single(values!);
                Assert.StartsWith("app;dur=", value, StringComparison.Ordinal);
                // The part after the prefix must be a plain number: "app;dur=1.5" gives 1.5. The
                // invariant culture keeps the decimal point valid on any machine.
                Assert.InRange(double.Parse(value["app;dur=".Length..], CultureInfo.InvariantCulture), 0, 60_000);
            }
        }
    }
}
