using Marlowen.Engine;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.run;

/// <summary>
/// The shipped run inside the whole game (game manager, profile, ad services with short timings, a replay folder), its
/// screens pressed through the UI as a player presses them.
/// </summary>
internal sealed class MomentsFixture : IDisposable
{
    private readonly GameFixture game = new();
    private readonly DirectoryInfo replays = Directory.CreateTempSubdirectory("marlowen-moments");

    public MomentsFixture(int gamesPlayed = 1, int bestScore = 0)
    {
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.3f, RewardedSeconds = 3, InterstitialCloseDelay = 1 };
        TitleSettingsView.Values = new TitleSettingValues { AdsManager = MetaData.AdsManager.mediation, MaxCounterContainueByAds = "3" };
        game.SceneContent["InGame"] = scene =>
        {
            GameContent.RegisterAssets(scene.Runtime.Assets);
            InGameScene.Build(scene);
        };
        game.Start();
        BrimlowCore.ReadIAP();
        PlayerDataSync.Target = Sync;
        GameManager.Player = new MinePlayer { BestScore = bestScore };
        game.Manager.CountPlayGame = gamesPlayed;
        game.Manager.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(services.AdsFixture.CountEvery);
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        ReplaySession.Folder = replays.FullName;
        game.Runtime.LoadScene("InGame");
        Assert.True(Host.StepUntil(() => InGameManagerScript.Instance is { IsHeld: false } && Runtime.Clock.Scale == 1, 600), "the run starts");
        Ui = new UiDriver(Host);
        // The ad services load their first ads.
        Host.StepSeconds(0.5f);
    }

    public RecordingSync Sync { get; } = new();

    public HeadlessHost Host => game.Host!;

    public Runtime Runtime => game.Runtime;

    public UiDriver Ui { get; }

    public InGameUIScript Hud => InGameUIScript.instance!;

    public ResultUIScript Result => Hud.ResultUI!;

    public InGameManagerScript Manager => InGameManagerScript.Instance!;

    public PlayerController Player => PlayerController.instance!;

    public HouseAdOverlay Overlay => HouseAdOverlay.Current!;

    public ReplayTape Tape => RunRecording.Instance!.Tape!;

    public DeathBeat Beat => Runtime.FindFirst<DeathBeat>()!;

    /// <summary>The league posts sent, in order.</summary>
    public List<int> LeaguePosts => [.. Sync.Calls.Where(c => c.StartsWith("League ", StringComparison.Ordinal)).Select(c => int.Parse(c[7..], System.Globalization.CultureInfo.InvariantCulture))];

    public UiButton Button(string name) =>
        Runtime.FindAll<UiButton>().FirstOrDefault(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"no {name} on screen");

    public void Click(string button) => Ui.Click(Button(button));

    /// <summary>Puts a box tagged <paramref name="tag"/> and named <paramref name="name"/> on the player; the next physics step meets it.</summary>
    public SceneObject Hazard(string name = "Saw", string tag = "Trap")
    {
        var o = Runtime.ActiveScene.Create(name, LevelGenerator.Instance!.Traps, tag: tag);
        o.AddComponent<CollisionBox>();
        o.Position = Player.Owner.Position;
        return o;
    }

    /// <summary>Zigzag drags over the course, as a player does, until the course knocks the player out.</summary>
    public void PlayUntilDown(Random rng, int maxSeconds = 180)
    {
        var x = 270f;
        Host.Press(x, 300);
        for (var i = 0; i < maxSeconds * 60 && Player.Owner.ActiveSelf; i++)
        {
            x = Math.Clamp(x + rng.Next(-18, 19), 40, 500);
            Host.MoveTo(x, 260 + rng.Next(0, 80));
            Host.Step();
        }
        Host.Release();
        Assert.False(Player.Owner.ActiveSelf, "the course knocks the player out");
    }

    /// <summary>Steps until the result is up, closing the interstitial that the first death may bring.</summary>
    public void UntilResult()
    {
        Assert.True(Host.StepUntil(() => Result.IsOpen || Overlay.IsShowing, 600), "the death leads on");
        if (Overlay.IsShowing)
        {
            Host.StepSeconds(1.1f);
            Ui.Click(Overlay.CloseButton!);
        }
        Assert.True(Host.StepUntil(() => Result.IsOpen && !Overlay.IsShowing, 300), "the result is up");
    }

    /// <summary>Steps until the run plays again after a continue's get-ready count.</summary>
    public void UntilPlaying() =>
        Assert.True(Host.StepUntil(() => !Manager.IsHeld && Manager.IsRun && Runtime.Clock.Scale == 1 && Player.Owner.ActiveSelf, 600), "the run plays again");

    public void Dispose()
    {
        TitleSettingsView.Values = new TitleSettingValues();
        HouseAdSettings.Current = new HouseAdSettings();
        PlayerController.InterstitialRequest = null;
        ReplaySession.Reset();
        ReplaySession.Folder = null;
        game.Dispose();
        replays.Delete(recursive: true);
    }
}
