/*
 * Plays a seeded run from the menu to its end, then checks the recording by running it again and
 * by watching it in the viewer. Menu prepares the fixture and the static settings, PlayARealRun
 * goes through the screens in order and returns the saved tape, and the test compares score, level
 * and marks. Most stages wait with StepUntil for the screen or clock state that the next click
 * needs. The recording goes to a temporary folder, which Dispose deletes after resetting the
 * advertisement and title settings.
 */
using Marlowen.Engine.Replay;
using Marlowen.Engine.UI;
using Marlowen.Game.Tests.ui;

namespace Marlowen.Game.Tests.replay;

/// <summary>
/// Runs played from the menu as a player plays them, through the real input path: drags, the pause button, the back
/// key, the window losing focus, an interstitial and a continue paid by a video; then checked, and watched again from
/// the menu to the end.
/// </summary>
public sealed class RealRunReplayTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-real-run");
    private readonly Xunit.Abstractions.ITestOutputHelper output;

    public RealRunReplayTests(Xunit.Abstractions.ITestOutputHelper output) => this.output = output;

    /// <summary>
    /// The settings replaced in Menu are static and would otherwise carry over into other tests.
    /// </summary>
    public void Dispose()
    {
        TitleSettingsView.Values = new TitleSettingValues();
        HouseAdSettings.Current = new HouseAdSettings();
        folder.Delete(recursive: true);
    }

    private static MenuFixture Menu(string folder)
    {
        var f = new MenuFixture();
        // Has to point at the temporary folder before a run starts, since the finished tape is
        // looked for there.
        ReplaySession.Folder = folder;
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        // PlayARealRun's waits depend on these times: it waits 1.1 seconds against a close delay
        // of 1, and 8 seconds against a reward after 3. Raise them together.
        HouseAdSettings.Current = new HouseAdSettings { LoadDelaySeconds = 0.3f, RewardedSeconds = 3, InterstitialCloseDelay = 1 };
        TitleSettingsView.Values = new TitleSettingValues { AdsManager = MetaData.AdsManager.mediation, MaxCounterContainueByAds = "3" };
        f.Game.Manager.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(services.AdsFixture.CountEvery);
        // Not the installation's first game: its first death brings an interstitial.
        f.Game.Manager.CountPlayGame = 1;
        return f;
    }

    /// <summary>
    /// Skips buttons on hidden screens, which may carry the same name, and throws with the name
    /// when none is showing, so a failure says which screen was missing.
    /// </summary>
    private static UiButton Button(string name) =>
        Engine.Runtime.InPlay!.FindAll<UiButton>().FirstOrDefault(b => b.Owner.Name == name && b.Owner.ActiveInHierarchy)
        ?? throw new InvalidOperationException($"no {name} on screen");

    /// <summary>Zigzag drags over the course for <paramref name="seconds"/>, or until the player is down.</summary>
    private static void Drag(MenuFixture f, Random rng, float seconds)
    {
        var x = 270f;
        f.Host.Press(x, 300);
        // The limit counts frames, 60 for each second asked. With frame times between 1/50 and
        // 1/89, two seconds make 120 frames, or about 1.3 to 2.4 seconds of play. The loop stops
        // as soon as the player is gone or inactive.
        for (var i = 0; i < seconds * 60 && PlayerController.instance is { } p && p.Owner.ActiveSelf; i++)
        {
            // Uneven frame times make the recording prove that it keeps each frame's own length.
            f.Host.FrameTime = 1f / rng.Next(50, 90);
            x = Math.Clamp(x + rng.Next(-18, 19), 40, 500);
            f.Host.MoveTo(x, 260 + rng.Next(0, 80));
            f.Host.Step();
        }
        // Restores the steady frame time for the waits that follow, and steps once more so that
        // the release is seen.
        f.Host.FrameTime = 1f / 60;
        f.Host.Release();
        f.Host.Step();
    }

    /// <summary>
    /// The click starts a count, and play is back when the clock's scale is 1 again. Dragging
    /// before that would be spent on a standing run.
    /// </summary>
    private static void Resume(MenuFixture f)
    {
        f.Ui.Click(Button("continueButton"));
        Assert.True(f.Host.StepUntil(() => f.Runtime.Clock.Scale == 1, 300), "the get-ready count ends");
    }

    /// <summary>Plays one run from the menu's Play button to the menu again and returns its recording.</summary>
    private ReplayTape PlayARealRun(MenuFixture f, int seed)
    {
        // A fixed seed repeats the same drags and frame times, so a failing run can be played
        // again.
        var rng = new Random(seed);
        f.Click(f.Main.ContainerUI!, "Startbutton");
        Assert.True(f.Host.StepUntil(() => InGameManagerScript.Instance is { IsHeld: false } && f.Runtime.Clock.Scale == 1, 1_000), "the run starts");
        Drag(f, rng, 2);
        f.Ui.Click(InGameUIScript.instance!.PauseButton!);
        f.Host.StepSeconds(1);
        Resume(f);
        Drag(f, rng, 2);
        f.Ui.Back();
        f.Host.StepSeconds(0.5f);
        Resume(f);
        Drag(f, rng, 1);
        // Losing focus must open the pause screen by itself, and it stays open after focus returns
        // until Resume clicks it away.
        f.Runtime.NotifyPaused(true);
        f.Host.Step(20);
        f.Runtime.NotifyPaused(false);
        Assert.True(InGameUIScript.instance!.PauseUI!.IsOpen, "losing focus pauses");
        Resume(f);
        var hud = InGameUIScript.instance!;
        // Drag returns early once the player is down, so the loop adds stretches of five seconds
        // until the run is lost.
        while (PlayerController.instance!.Owner.ActiveSelf)
        {
            Drag(f, rng, 5);
        }
        Assert.True(f.Host.StepUntil(() => HouseAdOverlay.Current is { IsShowing: true }, 600), "the interstitial after the first death");
        f.Host.StepSeconds(1.1f);
        f.Ui.Click(HouseAdOverlay.Current!.CloseButton!);
        // Both conditions matter: the result has to be open and the advertisement gone before the
        // Continue button can be clicked.
        Assert.True(f.Host.StepUntil(() => hud.ResultUI!.IsOpen && HouseAdOverlay.Current is { IsShowing: false }, 300));
        f.Ui.Click(Button("ContinueButton"));
        Assert.True(HouseAdOverlay.Current!.IsShowing, "the continue's video");
        // Long after the reward is earned the video is still up, and the run with it.
        f.Host.StepSeconds(8);
        f.Ui.Click(HouseAdOverlay.Current.CloseButton!);
        Assert.True(f.Host.StepUntil(() => f.Runtime.Clock.Scale == 1 && PlayerController.instance!.Owner.ActiveSelf, 400), "the continue gives the run back");
        while (PlayerController.instance!.Owner.ActiveSelf)
        {
            Drag(f, rng, 5);
        }
        Assert.True(f.Host.StepUntil(() => hud.ResultUI!.IsOpen, 600), "the second death's result");
        // Turning down the second result ends the run and leads to the menu; the tape is read
        // after that.
        f.Ui.Click(Button("LetMeLoseButton"));
        Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "Main" && MainUIScript.instance is not null, 600));
        return ReplayTapeFile.Load(ReplayLibrary.Last(folder.FullName)[0]);
    }

    [Fact]
    public void ARunPausedEveryWayAndContinuedByAVideoChecksIdenticalAndPlaysFromTheMenuToItsEnd()
    {
        using var f = Menu(folder.FullName);
        var tape = PlayARealRun(f, seed: 41);
        // Check marks are left out of the log so that the pauses and the continue stand out.
        var marks = tape.Marks.Where(m => m.Kind != TapeMarkKind.Check).Select(m => $"{m.Kind}@{m.Frame}");
        output.WriteLine($"score {tape.Score}, level {tape.Level}, {tape.Frames.Count} frames; {string.Join(" ", marks)}");
        Assert.Equal(1, tape.Marks.Count(m => m.Kind == TapeMarkKind.Continue));
        Assert.True(tape.Marks.Count(m => m.Kind == TapeMarkKind.Stood) >= 6, "the pauses, the beats and the counts stood still");
        Assert.Equal(RunRules.Latest, tape.Rules);

        // Runs the tape again without the menu, so a mismatch here is told apart from a fault in
        // the viewer below.
        var check = ReplayCheck.Run(tape);
        Assert.True(check.Matches(tape), $"{check} against score {tape.Score}, level {tape.Level}");

        // The best run from the records, watched to its end.
        Assert.Equal(tape.Score, GameManager.Player!.BestScore);
        Assert.Equal(tape.Score, ReplayTapeFile.Load(ReplayLibrary.BestPath!).Score);
        f.Click(f.Main.ContainerUI!, "AdsButton");
        var watch = f.Main.ScoreUI!.GetComponentInChildren<ScoreUIScript>()!.WatchButton!;
        Assert.Equal($"Watch best run ({tape.Score})", watch.Owner.FindChild("Caption")!.GetComponent<UiLabel>()!.Text);
        f.Ui.Click(watch);
        // A Result marks the end of the replay. The failure text gives the tape position, which
        // shows where it got stuck.
        Assert.True(f.Host.StepUntil(() => ReplaySession.Result is not null, 30_000), $"the replay did not end, at frame {(f.Runtime.Tap as TapePlayer)?.Position} of {tape.Frames.Count}");
        // PartedAt would hold a value if the replay had departed from the recording, even if it
        // still reached the same score.
        Assert.Null(ReplaySession.PartedAt);
        Assert.Equal((tape.Score, tape.Level), ReplaySession.Result);
        f.Host.Step();
        var viewer = f.Runtime.FindFirst<ReplayViewerUI>()!;
        Assert.Equal($"Replay over: score {tape.Score}, level {tape.Level}", viewer.CaptionText);
        // Watching must leave the best score as it was, since the replay plays through the same
        // game.
        Assert.Equal(tape.Score, GameManager.Player!.BestScore);
        f.Ui.Back();
        Assert.True(f.Host.StepUntil(() => MainUIScript.instance is not null && f.Runtime.ActiveScene.Name == "Main", 300));
    }
}
