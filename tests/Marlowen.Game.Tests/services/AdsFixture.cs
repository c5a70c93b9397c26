using Marlowen.Engine.UI;
using Marlowen.Game.Tests.run;

namespace Marlowen.Game.Tests.services;

/// <summary>A run with the game manager, the ad services and their overlay, stepped headless with short ad timings.</summary>
internal sealed class AdsFixture : IDisposable
{
    private readonly GameFixture data = new();

    public AdsFixture(MetaData.AdsManager service, string policy = CountEvery, float loadDelay = 0.5f, float fillRate = 1, string maxContinue = "3")
    {
        HouseAdSettings.Current = new HouseAdSettings
        {
            LoadDelaySeconds = loadDelay,
            FillRate = fillRate,
            RewardedSeconds = 3,
            InterstitialCloseDelay = 1,
        };
        TitleSettingsView.Values = new TitleSettingValues { AdsManager = service, MaxCounterContainueByAds = maxContinue };
        Run = new RunFixture(RunFixture.World());
        var game = Run.Runtime.ActiveScene.Create("Game").AddComponent<GameManager>();
        // A player who has played before: the very first game of an installation shows no interstitial.
        game.CountPlayGame = 1;
        game.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(policy);
        Ads = GameServices.Ensure(Run.Runtime);
        Ui = new UiDriver(Run.Host);
        Run.Host.Step(2);
    }

    /// <summary>Every interstitial and every rewarded video granted.</summary>
    public const string CountEvery = """{"isRandom":false,"listAds":[{"adName":"countInterstatial","adValue":0},{"adName":"countReward","adValue":0}]}""";

    /// <summary>The first interstitial granted and the next hundred refused, so the counter counts requests; every video granted.</summary>
    public const string FirstOnly = """{"isRandom":false,"listAds":[{"adName":"countInterstatial","adValue":100},{"adName":"countReward","adValue":0}]}""";

    /// <summary>Everything refused.</summary>
    public const string CountNever = """{"isRandom":false,"listAds":[{"adName":"countInterstatial","adValue":-1},{"adName":"countReward","adValue":-1}]}""";

    public RunFixture Run { get; }

    public BrimlowAdsManager Ads { get; }

    public UiDriver Ui { get; }

    public HouseAdOverlay Overlay => HouseAdOverlay.Current!;

    public BrimlowCore.AdsHelper Policy => GameManager.instance!.adsHelper;

    public int Handlers => Ads.OnUserEarnedReward?.GetInvocationList().Length ?? 0;

    /// <summary>Steps until the loads started at start have finished.</summary>
    public void LetLoadsFinish() => Run.Host.StepSeconds(Math.Min(2, HouseAdSettings.Current.LoadDelaySeconds + 0.1f));

    public void ClickClose() => Ui.Click(Overlay.CloseButton!);

    public void Dispose()
    {
        TitleSettingsView.Values = new TitleSettingValues();
        HouseAdSettings.Current = new HouseAdSettings();
        PlayerController.InterstitialRequest = null;
        data.Dispose();
    }
}
