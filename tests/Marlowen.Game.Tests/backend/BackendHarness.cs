using Marlowen.Engine.Hosting;
using Marlowen.Server;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlowen.Game.Tests.Backend;

public enum BackendKind
{
    Embedded,
    Http,
}

/// <summary>The real server on Kestrel at a free loopback port, over SQLite in a temporary folder.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;
    private bool stopped;

    private LoopbackServer(WebApplication app, string folder, Uri address)
    {
        this.app = app;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    public Marlowen.Backend.GameBackend Backend => app.Services.GetRequiredService<Marlowen.Backend.GameBackend>();

    /// <summary>Defines "Best", a statistic the game may post bare (league posts need their run).</summary>
    public Task DefineBestAsync() => DefineBestAsync(Backend);

    public static async Task DefineBestAsync(Marlowen.Backend.GameBackend backend) =>
        Assert.True((await backend.Admin.DefineStatisticAsync(new Marlowen.Backend.Contracts.DefineStatisticRequest(
            "Best", Marlowen.Backend.Contracts.StatisticAggregation.Max, true, Marlowen.Backend.Contracts.StatisticResetInterval.Never))).IsSuccess);

    /// <param name="port">A fixed loopback port (0: any free one).</param>
    public static async Task<LoopbackServer> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? time = null, int port = 0)
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-client-server-").FullName;
        var config = new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder };
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
        {
            config[k] = v;
        }
        var app = await ServerApp.BuildAsync(["--urls", $"http://127.0.0.1:{port}"], b =>
        {
            b.Configuration.AddInMemoryCollection(config);
            b.Logging.ClearProviders();
        }, time);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackServer(app, folder, new Uri(address));
    }

    public async Task StopAsync()
    {
        if (!stopped)
        {
            stopped = true;
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// A headless frame loop with the backend callback queue, and clients of either kind. Calls are awaited by
/// stepping frames on the test's thread, so every callback is checked to arrive on that thread.
/// </summary>
public sealed class BackendHarness : IAsyncDisposable
{
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(60);

    private readonly List<IGameBackendClient> clients = [];

    private BackendHarness(BackendKind kind, LoopbackServer? server, string dataDir, TimeProvider? time)
    {
        Kind = kind;
        Server = server;
        DataDir = dataDir;
        Time = time;
        Callbacks = BackendCallbackQueue.For(Host.Runtime);
    }

    public BackendKind Kind { get; }

    public LoopbackServer? Server { get; }

    public string DataDir { get; }

    public TimeProvider? Time { get; }

    public HeadlessHost Host { get; } = new();

    public BackendCallbackQueue Callbacks { get; }

    /// <summary>Every callback so far: the thread it ran on and the thread stepping the frames at the time.</summary>
    public List<(int Callback, int Stepping)> CallbackThreads { get; } = [];

    /// <param name="serverSettings">For <see cref="BackendKind.Http"/>: the server's settings.</param>
    /// <param name="time">The backend's clock (embedded backend or server).</param>
    public static async Task<BackendHarness> StartAsync(BackendKind kind, IDictionary<string, string?>? serverSettings = null, TimeProvider? time = null)
    {
        var server = kind == BackendKind.Http ? await LoopbackServer.StartAsync(serverSettings, time) : null;
        return new BackendHarness(kind, server, Directory.CreateTempSubdirectory("marlowen-client-").FullName, time);
    }

    /// <summary>A new client (a second device, say) over the same backend.</summary>
    public IGameBackendClient NewClient(HttpBackendOptions? options = null)
    {
        IGameBackendClient client = Kind == BackendKind.Http
            ? new HttpBackendClient(Server!.Address, Callbacks, options)
            : new EmbeddedBackendClient(Path.Combine(DataDir, GameBackendClients.DatabaseFileName), Callbacks, Time, new GameRunChecker());
        client.SetTitleId("MRLW1");
        clients.Add(client);
        return client;
    }

    /// <summary>Steps frames until the call's result arrives; fails the test with the error's message when an error does.</summary>
    public T Call<T>(Action<Action<T>, Action<BackendClientError>> call)
    {
        var (value, error) = Outcome(call);
        Assert.True(error is null, $"expected a result, got {error?.Code}: {error?.Message}");
        return value!;
    }

    /// <summary>Steps frames until the call's error arrives; fails the test when a result does.</summary>
    public BackendClientError Fails<T>(Action<Action<T>, Action<BackendClientError>> call)
    {
        var (_, error) = Outcome(call);
        Assert.NotNull(error);
        Assert.False(string.IsNullOrWhiteSpace(error.Message));
        return error;
    }

    public (T? Value, BackendClientError? Error) Outcome<T>(Action<Action<T>, Action<BackendClientError>> call)
    {
        // Async tests may go on on another thread after an await; the thread that steps the frames now is the main one.
        var stepping = Environment.CurrentManagedThreadId;
        var done = false;
        T? value = default;
        BackendClientError? error = null;
        call(v =>
        {
            CallbackThreads.Add((Environment.CurrentManagedThreadId, stepping));
            (value, done) = (v, true);
        }, e =>
        {
            CallbackThreads.Add((Environment.CurrentManagedThreadId, stepping));
            (error, done) = (e, true);
        });
        StepUntil(() => done);
        Assert.All(CallbackThreads, t => Assert.Equal(t.Stepping, t.Callback));
        return (value, error);
    }

    /// <summary>Steps frames, with short sleeps so that worker threads get on, until the condition holds.</summary>
    public void StepUntil(Func<bool> condition)
    {
        var guard = DateTime.UtcNow + Guard;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < guard, "gave up waiting (guard against hangs)");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients)
        {
            c.Dispose();
        }
        if (Server is not null)
        {
            await Server.DisposeAsync();
        }
        Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>A clock that moves only when told.</summary>
public sealed class SteppedClock(DateTimeOffset start) : TimeProvider
{
    private long ticks = start.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
