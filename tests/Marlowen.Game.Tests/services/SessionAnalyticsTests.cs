using Marlowen.Backend.Contracts;
using Marlowen.Engine;
using Marlowen.Game.Tests.Backend;
using Xunit.Abstractions;

namespace Marlowen.Game.Tests.services;

/// <summary>A whole session (menu, run, continue, menu) of the real in-game scene, and what the backend then holds.</summary>
public sealed class SessionAnalyticsTests(ITestOutputHelper output) : IAsyncLifetime, IDisposable
{
    private static readonly string[] Keys =
    [
        "MiniAnalytics-CountMission", "MiniAnalytics-CountContinue", "MiniAnalytics-DuationInGame", "MiniAnalytics-EscapeInGame",
        "MiniAnalytics-EscapeMain", "MiniAnalytics-CountAfterContinue", "MiniAnalytics-DurationInMain",
    ];

    private BackendHarness harness = null!;
    private GameFixture data = null!;
    private IGameBackendClient client = null!;

    public async Task InitializeAsync()
    {
        data = new GameFixture();
        harness = await BackendHarness.StartAsync(BackendKind.Embedded);
        client = harness.NewClient();
        harness.Call<BackendLogin>((ok, fail) => client.LoginWithCustomId(new LoginWithCustomIdRequest("analytics-device-1", true), ok, fail));
        GameBackendClients.Current = client;
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.3f, RewardedSeconds = 2, InterstitialCloseDelay = 0.5f };
        data.Store.SetText(HousePush.PermissionKey, "0");
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
    }

    public async Task DisposeAsync()
    {
        GameBackendClients.Current = null;
        TitleSettingsView.Values = new TitleSettingValues();
        HouseAdSettings.Current = new HouseAdSettings();
        PlayerController.InterstitialRequest = null;
        await harness.DisposeAsync();
    }

    public void Dispose() => data.Dispose();

    private Runtime Runtime => harness.Host.Runtime;

    private void Start(bool analyticsOn)
    {
        TitleSettingsView.Values = new TitleSettingValues { AdsManager = MetaData.AdsManager.mediation, MaxCounterContainueByAds = "3", MiniAnalytics = analyticsOn };
        Runtime.Preferences = data.Store;
        GameContent.Register(Runtime);
        Runtime.Scenes.Register("Main", scene =>
        {
            if (GameManager.instance is null)
            {
                var game = scene.Create("Game").AddComponent<GameManager>();
                game.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(AdsFixture.CountEvery);
                GameServices.Ensure(Runtime, scene);
            }
        });
        Runtime.LoadSceneNow("Main");
    }

    private void Seconds(float s) => harness.Host.StepSeconds(s);

    private void Load(string scene)
    {
        var load = Runtime.LoadScene(scene);
        harness.Host.StepUntil(() => load.IsDone, 10);
        harness.Host.Step(2);
    }

    /// <summary>Menu, a run with a pause and a death, a continue paid by a video, a little more run, the menu.</summary>
    private void PlaySession()
    {
        Seconds(3);
        harness.Host.Back();
        harness.Host.Step();
        Load("InGame");
        Seconds(2);
        InGameUIScript.instance!.PauseOnClick();
        Seconds(2); // paused: not counted
        InGameUIScript.instance.PauseUI!.ContinueOnClick();
        harness.Host.Back(); // pauses the run, and counts
        harness.Host.Step(2);
        InGameUIScript.instance.PauseUI.ContinueOnClick();
        Seconds(1);
        PlayerController.instance!.Owner.SetActive(false);
        PlayerController.instance.Die();
        harness.Host.Step();
        Assert.True(HouseAdOverlay.Current!.IsShowing, "the interstitial at the first death");
        Seconds(0.6f);
        HouseAdOverlay.Current.Close();
        harness.Host.Step();
        InGameUIScript.instance.ResultUI!.Continue_OnClick();
        Seconds(2.1f);
        HouseAdOverlay.Current.Close();
        harness.Host.Step(3);
        Assert.False(InGameUIScript.instance.ResultUI.IsOpen);
        Seconds(2);
        Load("Main");
        Seconds(1);
    }

    private IReadOnlyDictionary<string, PlayerDataValue> Stored()
    {
        // The sends are not awaited by the game: let the last ones land.
        for (var i = 0; i < 40; i++)
        {
            harness.Host.Step();
            Thread.Sleep(5);
        }
        return harness.Call<PlayerCombinedInfo>((ok, fail) => client.GetPlayerCombinedInfo(new GetPlayerCombinedInfoRequest(GetUserData: true), ok, fail)).UserData!;
    }

    [Fact]
    public void AScriptedSessionLeavesTheTotalsOnTheBackendAsPublicData()
    {
        Start(analyticsOn: true);
        PlaySession();
        var stored = Stored();
        foreach (var key in Keys)
        {
            output.WriteLine($"{key} = {stored[key].Value} ({stored[key].Permission})");
        }
        int Value(string key) => int.Parse(stored[key].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.All(Keys, k => Assert.Equal(DataPermission.Public, stored[k].Permission));
        Assert.Equal(1, Value("MiniAnalytics-CountMission"));
        Assert.Equal(1, Value("MiniAnalytics-CountContinue"));
        Assert.Equal(1, Value("MiniAnalytics-EscapeInGame"));
        Assert.Equal(1, Value("MiniAnalytics-EscapeMain"));
        // Played about 5 s, up to 2 of them after the continue (the course is laid out again first); the pause, the ads and the result are not counted.
        Assert.InRange(Value("MiniAnalytics-DuationInGame"), 4, 6);
        Assert.InRange(Value("MiniAnalytics-CountAfterContinue"), 1, 3);
        Assert.InRange(Value("MiniAnalytics-DurationInMain"), 3, 4);
    }

    [Fact]
    public void WithAnalyticsOffNothingIsSentOrTimedButBackPressesAreCounted()
    {
        Start(analyticsOn: false);
        PlaySession();
        Assert.DoesNotContain(Stored().Keys, k => k.StartsWith("MiniAnalytics-", StringComparison.Ordinal));
        var a = BrimlowAnalyticsHelper.instance!;
        Assert.Equal((0, 0, 1, 1), (a.DurationInGame, a.DurationInMain, a.EscapeInGame, a.EscapeMain));
    }
}
