using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Game.Tests.Backend;

/// <summary>What the game sees when the backend is away, slow, busy or broken: error callbacks, never exceptions or hangs.</summary>
public sealed class BackendFailureTests
{
    private static readonly HttpBackendOptions Quick = new() { CallTimeout = TimeSpan.FromSeconds(3), FirstRetryDelay = TimeSpan.FromMilliseconds(50) };

    [Fact]
    public async Task A_stopped_server_gives_network_errors_for_reads_and_posts()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Http);
        var c = h.NewClient(Quick);
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-stopped"), ok, err));
        await h.Server!.StopAsync();

        var read = h.Fails<LeaderboardResult>((ok, err) => c.GetLeaderboard(new GetLeaderboardRequest("League", 0, 50), ok, err));
        var post = h.Fails<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest([new StatisticUpdate("League", 9)]), ok, err));
        Assert.All(new[] { read, post }, e =>
        {
            Assert.Equal(BackendClientError.NetworkError, e.Code);
            Assert.Contains("Cannot reach the game server", e.Message, StringComparison.Ordinal);
        });
        Assert.True(c.IsLoggedIn);
    }

    [Fact]
    public async Task A_server_that_never_answers_gives_a_timeout_error()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var held = new ConcurrentBag<TcpClient>();
        using var stop = new CancellationTokenSource();
        var accepting = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                held.Add(await silent.AcceptTcpClientAsync(stop.Token));
            }
        });
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
        using var c = new HttpBackendClient(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}"), h.Callbacks,
            Quick with { CallTimeout = TimeSpan.FromSeconds(1) });
        c.SetTitleId("MRLW1");

        var error = h.Fails<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-silent"), ok, err));
        Assert.Equal(BackendClientError.Timeout, error.Code);
        Assert.False(c.IsLoggedIn);

        await stop.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => accepting);
        foreach (var t in held)
        {
            t.Dispose();
        }
    }

    [Fact]
    public async Task A_rate_limited_call_is_retried_after_retry_after_and_succeeds()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Http, new Dictionary<string, string?>
        {
            ["Marlowen:PerAddress:PermitLimit"] = "3",
            ["Marlowen:PerAddress:WindowSeconds"] = "2",
        });
        await h.Server!.DefineBestAsync();
        var c = h.NewClient(new HttpBackendOptions { CallTimeout = TimeSpan.FromSeconds(20) });
        var retries = new ConcurrentQueue<string>();
        void Listen(LogLevel level, string line)
        {
            if (line.Contains("retrying", StringComparison.Ordinal))
            {
                retries.Enqueue(line);
            }
        }
        var log = new LogCapture(Listen);
        try
        {
            h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-limited"), ok, err));
            for (var i = 0; i < 4; i++)
            {
                h.Call<PlayerStatisticsResult>((ok, err) => c.GetPlayerStatistics(new GetPlayerStatisticsRequest(), ok, err));
            }
            // Posts are not safe to repeat in general, but a 429 means the server did not take them.
            h.Call<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest([new StatisticUpdate("Best", 3)]), ok, err));
        }
        finally
        {
            log.Dispose();
        }
        Assert.NotEmpty(retries);
        Assert.All(retries, line => Assert.Contains("RateLimited", line, StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_unusable_data_folder_gives_storage_errors_and_the_next_call_tries_again()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
        var blocker = Path.Combine(h.DataDir, "not-a-folder");
        await File.WriteAllTextAsync(blocker, "a file where the data folder should be");
        using var c = new EmbeddedBackendClient(Path.Combine(blocker, GameBackendClients.DatabaseFileName), h.Callbacks);
        c.SetTitleId("MRLW1");

        var error = h.Fails<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-nowhere"), ok, err));
        Assert.Equal(BackendClientError.LocalStorageError, error.Code);

        File.Delete(blocker);
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-nowhere"), ok, err));
        Assert.True(File.Exists(Path.Combine(blocker, GameBackendClients.DatabaseFileName)));
    }

    [Fact]
    public async Task The_embedded_backend_works_off_the_main_thread_and_its_result_waits_for_a_frame()
    {
        using var clock = new GatedClock();
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded, time: clock);
        var c = h.NewClient();
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-threads"), ok, err));

        clock.Close();
        var arrived = new List<int>();
        c.GetPlayerStatistics(new GetPlayerStatisticsRequest(), _ => arrived.Add(Environment.CurrentManagedThreadId), e => Assert.Fail(e.Message));
        // The call has returned while the service sits blocked inside, on another thread.
        Assert.True(clock.Blocked.Wait(TimeSpan.FromSeconds(30)), "the service never ran");
        Assert.NotEqual(Environment.CurrentManagedThreadId, clock.BlockedThread);
        h.Host.Step(3);
        Assert.Empty(arrived);

        clock.Open();
        var guard = DateTime.UtcNow.AddSeconds(30);
        while (h.Callbacks.PendingCount == 0 && DateTime.UtcNow < guard)
        {
            Thread.Sleep(1);
        }
        Assert.Equal(1, h.Callbacks.PendingCount);
        Assert.Empty(arrived);
        h.Host.Step();
        Assert.Equal([Environment.CurrentManagedThreadId], arrived);
    }

    public static TheoryData<string> BadServers => new()
    {
        "ftp://example.org/",
        "file:///tmp/backend",
        "example.org:5080",
        "http://player:secret@example.org/",
        "https://example.org/?token=1",
        "not a url",
    };

    [Theory]
    [MemberData(nameof(BadServers))]
    public void A_server_setting_that_is_not_a_plain_http_url_is_refused_with_a_clear_message(string url)
    {
        var runtime = new Runtime();
        var e = Assert.Throws<ArgumentException>(() => GameBackendClients.Create(Path.GetTempPath(), url, runtime));
        Assert.Contains("server address", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("secret", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_factory_picks_http_for_a_server_and_otherwise_a_persistent_embedded_backend_in_the_data_folder()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
        var runtime = h.Host.Runtime;
        using (var remote = GameBackendClients.Create(h.DataDir, " http://127.0.0.1:5080 ", runtime))
        {
            Assert.Equal(new Uri("http://127.0.0.1:5080/"), Assert.IsType<HttpBackendClient>(remote).Server);
        }
        string playerId;
        using (var local = GameBackendClients.Create(h.DataDir, null, runtime))
        {
            Assert.IsType<EmbeddedBackendClient>(local);
            local.SetTitleId("MRLW1");
            playerId = h.Call<BackendLogin>((ok, err) => local.LoginWithCustomId(new LoginWithCustomIdRequest("install-factory"), ok, err)).PlayerId;
            h.Call<UpdatePlayerDataResult>((ok, err) => local.UpdatePlayerData(new UpdatePlayerDataRequest(new Dictionary<string, string> { ["Levels"] = "4" }), ok, err));
        }
        Assert.True(File.Exists(Path.Combine(h.DataDir, "backend.db")));
        Assert.Single(runtime.Systems.OfType<BackendCallbackQueue>());

        using var again = GameBackendClients.Create(h.DataDir, "", runtime);
        again.SetTitleId("MRLW1");
        var login = h.Call<BackendLogin>((ok, err) => again.LoginWithCustomId(new LoginWithCustomIdRequest("install-factory"), ok, err));
        Assert.Equal((playerId, false), (login.PlayerId, login.NewlyCreated));
        var info = h.Call<PlayerCombinedInfo>((ok, err) => again.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest(GetUserData: true), ok, err));
        Assert.Equal("4", info.UserData!["Levels"].Value);
    }
}

/// <summary>The system clock, except that while closed every reading blocks until it opens again.</summary>
public sealed class GatedClock : TimeProvider, IDisposable
{
    private readonly ManualResetEventSlim open = new(true);

    public ManualResetEventSlim Blocked { get; } = new(false);

    public int BlockedThread { get; private set; }

    public void Close() => open.Reset();

    public void Open() => open.Set();

    public override DateTimeOffset GetUtcNow()
    {
        if (!open.IsSet)
        {
            BlockedThread = Environment.CurrentManagedThreadId;
            Blocked.Set();
            open.Wait(TimeSpan.FromSeconds(30));
        }
        return base.GetUtcNow();
    }

    public void Dispose()
    {
        open.Dispose();
        Blocked.Dispose();
    }
}
