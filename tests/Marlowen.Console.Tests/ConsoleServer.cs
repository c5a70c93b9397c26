/*
 * Runs the whole server inside the test process and gives tests two ways in: HTTP through Client,
 * as a game client would come, and the backend object itself for setting up and inspecting state.
 * StartAsync is the only way to get an instance, since the address is known only once the server
 * listens. The caller owns the instance and must dispose it to stop the server and remove its
 * folder.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Marlowen.Backend;
using Marlowen.Server;
using Marlowen.Server.Console;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlowen.Console.Tests;

/// <summary>The real server on a free local port with the console on, over a SQLite file in a temporary folder.</summary>
public sealed class ConsoleServer : IAsyncDisposable
{
    /// <summary>
    /// The default for AddOperatorAsync and also what the browser tests type into the form, so both
    /// sides must use this constant.
    /// </summary>
    public const string Password = "a long test password 42";

    private readonly WebApplication app;
    private readonly string folder;

    private ConsoleServer(WebApplication app, string folder, Uri address)
    {
        this.app = app;
        this.folder = folder;
        Client = new HttpClient { BaseAddress = address };
    }

    public HttpClient Client { get; }

    public Uri Address => Client.BaseAddress!;

    /// <summary>
    /// Comes from the running app's own services, so what a test changes here skips the HTTP routes
    /// and their checks.
    /// </summary>
    public GameBackend Backend => app.Services.GetRequiredService<GameBackend>();

    public static async Task<ConsoleServer> StartAsync(IDictionary<string, string?>? settings = null)
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-console-").FullName;
        var config = new Dictionary<string, string?>
        {
            ["Marlowen:DataDirectory"] = folder,
            ["Marlowen:Console:Enabled"] = "true",
            ["Marlowen:Console:ReportInterval"] = "00:00:01",
        };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
        {
            // Assigned by key instead of added, so a caller can replace a default above as well as
            // add a setting.
            config[k] = v;
        }
        // Port 0 lets the system pick a free port. The real one can be read only after StartAsync,
        // so the address is fetched below that call.
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0"], b =>
        {
            // Added after the sources already present, so these values win over them.
            b.Configuration.AddInMemoryCollection(config);
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        // Single holds because exactly one address is passed in --urls.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new ConsoleServer(app, folder, new Uri(address));
    }

    /// <summary>An operator made as operator-add makes one.</summary>
    public async Task AddOperatorAsync(string name, string password = Password) =>
        Assert.True((await Backend.Console.AddOperatorAsync(name, OperatorPasswords.Hash(password))).IsSuccess);

    /// <summary>A game client's login, with a display name.</summary>
    public async Task<(string PlayerId, string Token)> LoginAsync(string customId, string? displayName = null)
    {
        // With createAccount set, an unknown customId yields a new player, so tests pick ids of
        // their own.
        var r = await Client.PostAsJsonAsync("/v1/auth/login-custom-id", new { customId, createAccount = true });
        Assert.Equal(200, (int)r.StatusCode);
        var body = await Json(r);
        var (id, token) = (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
        if (displayName is not null)
        {
            // The name takes a second request, made with the token just received.
            Assert.Equal(200, (int)(await SendAsync(HttpMethod.Post, "/v1/player/display-name", token, JsonSerializer.Serialize(new { displayName }))).StatusCode);
        }
        return (id, token);
    }

    /// <summary>
    /// Returns the answer whatever its status, without throwing, so that tests can check for 401 as
    /// well as 200.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        // Awaited here and not handed back as a task, because the request is disposed when the
        // method ends.
        return await Client.SendAsync(request);
    }

    /// <summary>
    /// Clone makes the element independent of the document it was parsed from. A body that is not
    /// JSON, such as an empty one, throws.
    /// </summary>
    public static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>
    /// The server must be stopped and disposed before the folder goes, because its database file
    /// lies inside.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }
}
