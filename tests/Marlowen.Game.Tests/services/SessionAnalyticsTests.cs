using Marlowen.Game.Tests.Startup;
using Xunit.Abstractions;

namespace Marlowen.Game.Tests.services;

/// <summary>A whole session of the shipped game (menu, run, death, paid continue, menu) and what the backend then holds.</summary>
public sealed class SessionAnalyticsTests(ITestOutputHelper output) : IDisposable
{
    private static readonly string[] Keys =
    [
        "MiniAnalytics-CountMission", "MiniAnalytics-CountContinue", "MiniAnalytics-DuationInGame", "MiniAnalytics-EscapeInGame",
        "MiniAnalytics-EscapeMain", "MiniAnalytics-CountAfterContinue", "MiniAnalytics-DurationInMain",
    ];

    // The harness answers the notification question as the player here does.
    private readonly StartupGame game = new(configure: () =>
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.3f, RewardedSeconds = 2, InterstitialCloseDelay = 0.5f })
    {
        PushAnswer = true,
    };

    public void Dispose() => game.Dispose();

    private void Seconds(float s) => game.Host.StepSeconds(s);

    private bool Shown(string button) => game.Runtime.FindAll<Engine.UI.UiButton>().Exists(b => b.Owner.Name == button && b.IsInteractive);

    /// <summary>Menu (answering the notification question), a run with a back-key pause, a death with its interstitial,
    /// a continue paid by a video, a little more run, home to the menu.</summary>
    private void PlaySession()
    {
        game.AcceptPolicyAndReachMain();
        Seconds(3);
        game.Click("Startbutton");
        game.StepUntil(() => game.Scene == "InGame" && PlayerController.instance is not null, "the run");
        game.StepUntil(() => GameManager.instance!.LoadingObject?.ActiveSelf != true, "the loading overlay to go");
        game.Click("Tap"); // the first run's tutorial
        Seconds(2);
        game.Host.Back(); // pauses, and counts
        game.Host.Step(2);
        Seconds(2); // paused: not counted
        game.Click("continueButton");
        Seconds(InGameManagerScript.ReadySeconds + 1); // counted in, then 1 s of play
        PlayerController.instance!.Owner.SetActive(false);
        PlayerController.instance.Die();
        game.Host.Step();
        Assert.False(HouseAdOverlay.Current!.IsShowing, "no interstitial in the very first game of an installation");
        Assert.True(InGameUIScript.instance!.ResultUI!.IsOpen);
        game.Click("ContinueButton");
        Assert.Equal(HouseAdKind.Rewarded, HouseAdOverlay.Current.Kind);
        Seconds(2.1f);
        game.Click("CloseButton");
        game.Host.Step(3);
        Assert.False(InGameUIScript.instance!.ResultUI!.IsOpen);
        Seconds(InGameManagerScript.ReadySeconds + 2);
        if (InGameUIScript.instance.ResultUI.IsOpen)
        {
            // Knocked out again: give up, and decline the unlock offer.
            game.Click("LetMeLoseButton");
            if (InGameUIScript.instance.unLuckUI!.IsOpen)
            {
                game.Click("CancelButton");
            }
        }
        else
        {
            game.Click("PauseButton");
            game.Click("homeButton");
            game.Click("LeaveButton");
        }
        game.StepUntil(() => game.Scene == "Main", "the menu again");
        Seconds(1);
    }

    [Fact]
    public void AScriptedSessionLeavesTheTotalsOnTheBackend()
    {
        var inMain = new SceneTime(game.Runtime, "Main");
        game.Runtime.AddSystem(inMain);
        PlaySession();
        // A send from the middle of the run may hold some of the totals already: wait for the one after the continue.
        game.StepUntil(() => game.BackendData() is var d && d.GetValueOrDefault("MiniAnalytics-CountMission") == "1"
            && d.GetValueOrDefault("MiniAnalytics-CountContinue") == "1" && d.GetValueOrDefault("MiniAnalytics-DurationInMain") is { } main && main != "0",
            "the last send");
        var stored = game.BackendData();
        foreach (var key in Keys)
        {
            output.WriteLine($"{key} = {stored[key]}");
        }
        int Value(string key) => int.Parse(stored[key], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(1, Value("MiniAnalytics-CountMission"));
        Assert.Equal(1, Value("MiniAnalytics-CountContinue"));
        Assert.Equal(1, Value("MiniAnalytics-EscapeInGame"));
        Assert.Equal(0, Value("MiniAnalytics-EscapeMain"));
        // About 5 s of play, up to 2 of them after the continue; the loading overlay, the pause, the get-ready counts,
        // the ads and the result are not counted.
        Assert.InRange(Value("MiniAnalytics-DuationInGame"), 4, 8);
        Assert.InRange(Value("MiniAnalytics-CountAfterContinue"), 1, 3);
        // At least the 3 s the script spends there; at most the menu's frames, which waits on the backend stretch.
        Assert.InRange(Value("MiniAnalytics-DurationInMain"), 3, (int)Math.Ceiling(inMain.Seconds) + 1);
    }

    /// <summary>Frame time spent with a scene loaded.</summary>
    private sealed class SceneTime(Engine.Runtime runtime, string scene) : Engine.IRuntimeSystem
    {
        public double Seconds { get; private set; }

        public void Frame(Engine.FrameClock clock)
        {
            if (runtime.ActiveScene.Name == scene)
            {
                Seconds += clock.UnscaledDelta;
            }
        }
    }

    [Fact]
    public void WithAnalyticsOffNothingIsSentOrTimedButBackPressesAreCounted()
    {
        game.AcceptPolicyAndReachMain();
        TitleSettingsView.Values.MiniAnalytics = false;
        game.Click("Startbutton");
        game.StepUntil(() => game.Scene == "InGame" && PlayerController.instance is not null, "the run");
        game.Host.Step(3);
        game.Host.Back();
        game.Host.Step(2);
        Seconds(2);
        var a = BrimlowAnalyticsHelper.instance!;
        Assert.Equal((0, 1), (a.DurationInGame, a.EscapeInGame));
        Assert.DoesNotContain(game.BackendData().Keys, k => k.StartsWith("MiniAnalytics-Duation", StringComparison.Ordinal) && game.BackendData()[k] != "0");
    }
}
