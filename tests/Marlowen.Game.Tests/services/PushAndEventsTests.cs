/*
 * Runs the game's push and analytics components against a real server and reads the outcome back
 * through the operator's admin requests. Each test logs a new player in first, because the
 * components use the client that LoggedIn makes current. Answers arrive in real time while the
 * game advances only when stepped, so the tests step the host in loops with a deadline. The
 * current client and the title settings are static and are reset after each test.
 */
using System.Net.Http.Json;
using Marlowen.Backend.Contracts;
using Marlowen.Game.Tests.Backend;

namespace Marlowen.Game.Tests.services;

/// <summary>Push notifications and analytics events from the game to the real server on loopback and back.</summary>
public sealed class PushAndEventsTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// Given to the server at its start and sent with each admin request; the two must be equal.
    /// </summary>
    private const string Key = "test-operators-key";
    private BackendHarness harness = null!;
    private GameFixture data = null!;

    public async Task InitializeAsync()
    {
        data = new GameFixture();
        harness = await BackendHarness.StartAsync(BackendKind.Http, new Dictionary<string, string?> { ["Marlowen:AdminKey"] = Key });
    }

    public async Task DisposeAsync()
    {
        GameBackendClients.Current = null;
        TitleSettingsView.Values = new TitleSettingValues();
        await harness.DisposeAsync();
    }

    public void Dispose() => data.Dispose();

    private IGameBackendClient LoggedIn()
    {
        var client = harness.NewClient();
        // The random suffix makes each login a new device, so no test meets another's player.
        harness.Call<BackendLogin>((ok, fail) => client.LoginWithCustomId(new LoginWithCustomIdRequest("push-device-" + Guid.NewGuid().ToString("N")[..8], true), ok, fail));
        GameBackendClients.Current = client;
        return client;
    }

    private async Task<T> Admin<T>(HttpMethod method, string path, object? body = null)
    {
        using var http = new HttpClient { BaseAddress = harness.Server!.Address };
        using var request = new HttpRequestMessage(method, path) { Content = body is null ? null : JsonContent.Create(body) };
        request.Headers.Add("X-Admin-Key", Key);
        using var answer = await http.SendAsync(request);
        // The server's answer becomes the failure message, which tells why a request was refused.
        Assert.True(answer.IsSuccessStatusCode, await answer.Content.ReadAsStringAsync());
        return (await answer.Content.ReadFromJsonAsync<T>(Marlowen.Backend.BackendJson.Options))!;
    }

    /// <summary>The push client with its dialog answered <paramref name="allow"/>, the desktop given by <paramref name="desktop"/>.</summary>
    private (HousePush Push, PushToast Toast) StartPush(bool allow, bool desktop, List<PushNotification> onDesktop)
    {
        var runtime = harness.Host.Runtime;
        // The push client must write to the test's own store, since the tests read the permission
        // and the installation from there.
        runtime.Preferences = data.Store;
        // The question is asked over the main menu.
        runtime.Scenes.Register("Main", _ => { });
        runtime.LoadSceneNow("Main");
        var toast = PushToast.Build(runtime.ActiveScene);
        var o = runtime.ActiveScene.Create("Push");
        var push = o.AddComponent<HousePush>();
        push.PollSeconds = 0.5f;
        // The answers and the short poll are set before the first step, so no real dialog or
        // desktop notification is used.
        push.AskUser = answer => answer(allow);
        push.Desktop = n =>
        {
            onDesktop.Add(n);
            return Task.FromResult(desktop);
        };
        o.AddComponent<PushNotificationManager>();
        harness.Host.Step(2);
        return (push, toast);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task ANotificationSentByTheOperatorArrivesWhileRunningOnTheDesktopOrAsAToast(bool allow, bool desktop)
    {
        LoggedIn();
        // Sent before the installation exists: it must not turn up among the shown notifications
        // later.
        await Admin<SendPushResult>(HttpMethod.Post, "v1/admin/push", new SendPushRequest("Old", "before this installation"));
        var onDesktop = new List<PushNotification>();
        var (push, toast) = StartPush(allow, desktop, onDesktop);
        Assert.Equal(allow ? "1" : "0", data.Store.GetText(HousePush.PermissionKey));
        // The installation is saved even when the player refuses; sending before that would reach
        // nobody in the allowed cases too.
        harness.StepUntil(() => data.Store.Has(HousePush.InstallationKey) && !push.IsScheduledRead());

        var sent = await Admin<SendPushResult>(HttpMethod.Post, "v1/admin/push", new SendPushRequest("New skins", "Three new skins are in the shop"));
        Assert.Equal(allow ? 1 : 0, sent.Recipients);
        // An expected notification ends the wait as soon as it is shown; a refusal has to wait its
        // full two seconds to show that nothing comes.
        var until = DateTime.UtcNow.AddSeconds(allow ? 20 : 2);
        while (push.Shown.Count == 0 && DateTime.UtcNow < until)
        {
            harness.Host.Step();
            Thread.Sleep(5);
        }
        if (!allow)
        {
            Assert.Empty(push.Shown);
            return;
        }
        Assert.Equal(["New skins"], push.Shown.Select(n => n.Title));
        // Gives the game frames in which to act on the desktop's answer and, if that was false,
        // open the toast.
        harness.Host.Step(3);
        // The desktop is always tried first; the toast shows only when it has no notification service.
        Assert.Single(onDesktop);
        Assert.Equal(!desktop, toast.IsShowing);
    }

    [Fact]
    public async Task HeatMapEventsAreStoredPerPlayerAndSummarised()
    {
        LoggedIn();
        TitleSettingsView.Values = new TitleSettingValues { MiniAnalytics = true };
        var o = harness.Host.Runtime.ActiveScene.Create("Analytics");
        var analytics = o.AddComponent<BrimlowAnalyticsHelper>();
        analytics.SendHeatMap("Heat", "Shop");
        analytics.SendHeatMap("Heat", "Shop");
        analytics.SendHeatMapControl("Control", "Left");
        analytics.SendHeatMap("Open");
        // Switched off before the last event, so "Off" must be missing from the summary.
        TitleSettingsView.Values = new TitleSettingValues { MiniAnalytics = false };
        analytics.SendHeatMap("Heat", "Off");
        EventSummaryResult summary = new([]);
        var until = DateTime.UtcNow.AddSeconds(20);
        // Both conditions are needed: "Open" has no value and a total of 0, so the sum reaches 3
        // (1 + 2 + 0) even while "Open" is still missing.
        while ((summary.Events.Count < 3 || summary.Events.Sum(e => e.Total) < 3) && DateTime.UtcNow < until)
        {
            harness.Host.Step();
            summary = await Admin<EventSummaryResult>(HttpMethod.Get, "v1/admin/events");
        }
        Assert.Equal([new EventCount("Control", "Left", 1, 1), new EventCount("Heat", "Shop", 2, 1), new EventCount("Open", null, 0, 1)], summary.Events);
    }

    [Fact]
    public async Task ARunsDeathsAndKnockOffsGoUpWithTheirPlacesButNotWhileAReplayPlays()
    {
        LoggedIn();
        TitleSettingsView.Values = new TitleSettingValues { MiniAnalytics = true };
        harness.Host.Runtime.ActiveScene.Create("Analytics").AddComponent<BrimlowAnalyticsHelper>();
        var run = RunState.Current;
        // Places are counted from this base height and named by the world level, 5, not by the
        // level, 2.
        run.StartLevel(level: 2, worldLevel: 5, baseY: 100);
        run.Death(new System.Numerics.Vector3(-1.2f, 124.5f, 0));
        run.KnockOff(new System.Numerics.Vector3(0.54f, 110, 0));
        run.KnockOff(new System.Numerics.Vector3(0.54f, 110, 0));
        // While a tape is set as playing, a death is not sent; this one would have added a place
        // of its own to the summary.
        ReplaySession.Playing = new Engine.Replay.ReplayTape();
        run.Death(new System.Numerics.Vector3(3, 150, 0));
        ReplaySession.Playing = null;

        EventSummaryResult summary = new([]);
        var until = DateTime.UtcNow.AddSeconds(20);
        while (summary.Events.Sum(e => e.Total) < 3 && DateTime.UtcNow < until)
        {
            harness.Host.Step();
            summary = await Admin<EventSummaryResult>(HttpMethod.Get, "v1/admin/events");
        }
        // Places are in tenths of a unit: the death at X -1.2 and Y 124.5 gives -12 and (124.5 -
        // 100) * 10 = 245. The knock-offs at X 0.54 give 5.4, cut to 5, and being at one place
        // they add up to 2.
        Assert.Equal([new EventCount("Death", "L5_X-12_Y245", 1, 1), new EventCount("KnockOff", "L5_X5_Y100", 2, 1)], summary.Events);
    }
}
