/*
 * Runs the admin commands in process against a temporary data folder and checks their exit codes
 * and output. Run hands each command a new configuration, so one command can see another's work
 * only through what was stored in that folder. The main test writes with several commands, starts
 * a server on the same folder to read the result over HTTP, then stops it and looks up the player
 * it created. The theory covers command lines that must fail.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Marlowen.Server.Tests;

/// <summary>The admin commands on a SQLite file, then the server over the same file sees their work.</summary>
public sealed class AdminCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees another's database.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-admin-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private async Task<(int Code, string Out, string Err)> Run(params string[] args)
    {
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommands.RunAsync(args, output, error, config);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task Commands_change_the_database_that_the_server_then_serves()
    {
        var titleFile = Path.Combine(folder, "title.json");
        await File.WriteAllTextAsync(titleFile, """{"DiscordLink":"https://marlowen.example/chat","Extra":"x"}""");
        var storeFile = Path.Combine(folder, "store.json");
        await File.WriteAllTextAsync(storeFile, """{"catalogVersion":"Category","storeId":"Store","store":[{"itemId":"skin5","virtualCurrencyPrices":[{"code":"AD","amount":3}]}]}""");

        // The order matters: Version is set before the import, and the later title-show must still
        // return it, so an import has to merge into the existing keys, not replace them.
        Assert.Equal(0, (await Run("title-set", "Version", "1.0.0_1.1.0")).Code);
        Assert.Equal(0, (await Run("title-import", titleFile)).Code);
        Assert.Equal(0, (await Run("store-import", storeFile)).Code);
        var defined = await Run("stat-define", "Coins", "--aggregation", "sum", "--client-writable", "false", "--reset", "month");
        Assert.Equal(0, defined.Code);
        // The option was given as "sum" but is reported as "Sum".
        Assert.Equal("Sum", JsonDocument.Parse(defined.Out).RootElement.GetProperty("aggregation").GetString());
        // League is not defined here, so it must already exist in a new database; its first reset
        // gives version 1.
        var reset = await Run("stat-reset", "League");
        Assert.Equal(1, JsonDocument.Parse(reset.Out).RootElement.GetProperty("currentVersion").GetInt32());
        var title = JsonDocument.Parse((await Run("title-show")).Out).RootElement;
        Assert.Equal("1.0.0_1.1.0", title.GetProperty("data").GetProperty("Version").GetString());
        Assert.Equal("https://marlowen.example/chat", title.GetProperty("data").GetProperty("DiscordLink").GetString());

        string playerId;
        // The block disposes the server before player-show opens the same data.
        await using (var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }))
        {
            string token;
            (playerId, token) = await server.LoginAsync("install-admin-cmd");
            var store = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/store?catalogVersion=Category&storeId=Store", token));
            Assert.Equal("skin5", Assert.Single(store.GetProperty("store").EnumerateArray()).GetProperty("itemId").GetString());
        }
        var shown = await Run("player-show", playerId);
        Assert.Equal(0, shown.Code);
        Assert.Equal(playerId, JsonDocument.Parse(shown.Out).RootElement.GetProperty("account").GetProperty("playerId").GetString());
    }

    /// <summary>
    /// Code 1 is for a known command that could not be carried out, such as an unknown player or a
    /// missing file. Code 2 is for a command line that is itself wrong: a bad option value, an
    /// unknown command or, in the last row, no arguments.
    /// </summary>
    [Theory]
    [InlineData(1, "player-show", "0000000000000000")]
    [InlineData(1, "stat-reset", "NoSuchStatistic")]
    [InlineData(1, "title-set", "bad key", "x")]
    [InlineData(1, "title-import", "/nonexistent/title.json")]
    [InlineData(2, "stat-define", "X", "--aggregation", "median")]
    [InlineData(2, "no-such-command")]
    [InlineData(2)]
    public async Task Refusals_exit_non_zero_with_a_message(int expected, params string[] args)
    {
        var (code, output, error) = await Run(args);
        Assert.Equal(expected, code);
        Assert.False(string.IsNullOrWhiteSpace(error + output));
    }
}
