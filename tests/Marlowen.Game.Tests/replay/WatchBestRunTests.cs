/*
 * Tests watching a recorded run, from the menu's score panel and in a loop like the window's, and
 * starting a run under the loading overlay. Tapes come from ReplayTests.Record; the panel's button
 * or ReplaySession.Request hands one to the in-game scene, which plays it and leaves the end in
 * ReplaySession.Result and any divergence in PartedAt. A request has to be made before the scene
 * loads. Window runs as many game frames as PlaybackRate asks for, while the menu tests step the
 * fixture's host.
 */
using Marlowen.Engine.UI;
using Marlowen.Game.Tests.ui;

namespace Marlowen.Game.Tests.replay;

public sealed class WatchBestRunTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("marlowen-watch");

    public void Dispose() => folder.Delete(recursive: true);

    private static UiButton WatchButton(MenuFixture f) =>
        f.Main.ScoreUI!.GetComponentInChildren<ScoreUIScript>()!.WatchButton!;

    private static string Caption(UiButton b) => b.Owner.FindChild("Caption")!.GetComponent<UiLabel>()!.Text;

    [Fact]
    public void TheScorePanelPlaysTheBestRunToItsEndAndTheBackKeyReturnsToTheMenu()
    {
        var tape = ReplayTests.Record(folder.FullName, seed: 8);
        using var f = new MenuFixture();
        ReplaySession.Folder = folder.FullName;
        // The menu's game is given the shipped in-game scene and its assets, because pressing the
        // watch button loads that scene for the replay.
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        f.Click(f.Main.ContainerUI!, "AdsButton");
        var watch = WatchButton(f);
        Assert.Equal($"Watch best run ({tape.Score})", Caption(watch));
        Assert.True(watch.Interactable);

        f.Ui.Click(watch);
        // The replay has to end by itself; the cap of 20,000 turns one that never ends into a
        // failed test.
        Assert.True(f.Host.StepUntil(() => ReplaySession.Result is not null, 20_000), "the replay did not end");
        Assert.Equal((tape.Score, tape.Level), ReplaySession.Result);
        Assert.Null(ReplaySession.PartedAt);
        // Watching records nothing.
        Assert.Equal(0, GameManager.Player!.BestScore);

        f.Ui.Back();
        Assert.True(f.Host.StepUntil(() => MainUIScript.instance is not null && f.Runtime.ActiveScene.Name == "Main", 300));
        Assert.False(ReplaySession.IsPlaying);
    }

    /// <summary>
    /// A watched recording in a loop like the window's: each drawn frame the window's keys go into the input, the
    /// playback rate says how many frames to run, and those run (none while paused).
    /// </summary>
    private sealed class Window
    {
        private readonly Engine.Runtime runtime = new();

        /// <summary>
        /// The tape is requested before InGame loads; without a request the same load would start a
        /// plain run.
        /// </summary>
        public Window(Engine.Replay.ReplayTape tape)
        {
            GameContent.Register(runtime);
            runtime.Scenes.Register("Left", static _ => { });
            runtime.AddSystem(Rate);
            ReplaySession.Request(tape);
            runtime.LoadSceneNow("InGame");
        }

        public Engine.Replay.PlaybackRate Rate { get; } = new();

        /// <summary>
        /// Counts game frames, not drawn ones: it stands still while paused and gets ahead of the
        /// drawn frames above 1x.
        /// </summary>
        public long Frames => runtime.Clock.FrameCount;

        public string Caption => runtime.FindFirst<ReplayViewerUI>()!.CaptionText;

        public void Draw(int times = 1, params Engine.InputKey[] held)
        {
            for (var i = 0; i < times; i++)
            {
                var input = runtime.Input;
                // Input is updated once per drawn frame, outside the game frames, so that Space
                // can still be seen, and end the pause, while no game frame runs.
                input.BeginFrame();
                foreach (var key in new[] { Engine.InputKey.Left, Engine.InputKey.Right, Engine.InputKey.Space })
                {
                    // All three keys are written each time, so a key missing from held is let go.
                    input.SetKey(key, held.Contains(key));
                }
                // The rate is asked once per drawn frame, as the loop's start value; when it
                // answers 0 the body is skipped.
                for (var n = Rate.FramesToRun(input); n > 0; n--)
                {
                    runtime.RunFrame(1f / 60);
                    runtime.EndFrame();
                }
            }
        }

        /// <summary>A key held for the few drawn frames a person's press lasts, then let go.</summary>
        public void Press(Engine.InputKey key)
        {
            // Seven drawn frames with the key down must count as one press. The three without it
            // show the key as up, so that the next call is a new press.
            Draw(7, key);
            Draw(3);
        }

        public void Close() => runtime.LoadSceneNow("Left");
    }

    /// <summary>
    /// Takes the speed from 1x to 2x and 4x and one step back to 2x, then pauses and resumes, which
    /// must return to 2x and not to 1x.
    /// </summary>
    [Fact]
    public void EachPressOfTheArrowsStepsTheSpeedOnceAndSpacePausesWithTheCaptionSayingSo()
    {
        var tape = GameSession.Apart(() => ReplayTests.Record(folder.FullName, seed: 8, maxSeconds: 20));
        GameSession.Apart(() =>
        {
            var w = new Window(tape);
            w.Draw(5);
            Assert.Equal("Replay 1x", w.Caption);
            w.Press(Engine.InputKey.Right);
            Assert.Equal((2, "Replay 2x"), (w.Rate.Speed, w.Caption));
            w.Press(Engine.InputKey.Right);
            Assert.Equal((4, "Replay 4x"), (w.Rate.Speed, w.Caption));
            w.Press(Engine.InputKey.Left);
            Assert.Equal((2, "Replay 2x"), (w.Rate.Speed, w.Caption));

            w.Press(Engine.InputKey.Space);
            // Read after the key has been let go, when the pause is already in force, so the 30
            // drawn frames that follow must leave it unchanged.
            var at = w.Frames;
            w.Draw(30);
            Assert.Equal(at, w.Frames);
            Assert.Equal("Replay paused", w.Caption);
            w.Press(Engine.InputKey.Space);
            Assert.True(w.Frames > at);
            Assert.Equal("Replay 2x", w.Caption);
            w.Close();
            return 0;
        });
    }

    // What a run wore is part of its recording; a recording that names none wears the first skin and the first shield.
    [Theory]
    [InlineData("skin3", "shield7", "skin3", "shield7(Clone)")]
    [InlineData("", "", "skin1", "Shield1(Clone)")]
    public void AReplayWearsTheSkinAndShieldItsRunWasRecordedIn(string skin, string shield, string worn, string shieldObject)
    {
        var tape = GameSession.Apart(() => ReplayTests.Record(folder.FullName, seed: 4, maxSeconds: 3));
        // Overwritten after the recording, so a row can name any outfit without a run having been
        // played in it.
        tape.Skin = skin;
        tape.Shield = shield;
        using var game = new GameFixture();
        game.SceneContent["InGame"] = scene =>
        {
            GameContent.RegisterAssets(scene.Runtime.Assets);
            InGameScene.Build(scene);
        };
        game.Start();
        BrimlowCore.ReadIAP();
        GameManager.Player = new MinePlayer();
        // The viewer's own skin and shield differ from what either row expects, so a replay that
        // wore them would fail below.
        GameManager.Player.SetCurrantPlayer(MetaData.TypeItem.skin5);
        GameManager.Player.SetCurrantShield(MetaData.TypeItem.shield2);
        ReplaySession.Request(tape);
        game.Runtime.LoadScene("InGame");
        game.Host!.Step(3);
        Assert.Equal(worn, PlayerController.instance!.MaterialPlayer!.Material!.Name);
        Assert.Equal(shieldObject, InGameManagerScript.Instance!.Shield!.Name, ignoreCase: true);
        ReplaySession.Reset();
    }

    // A replay that has parted from its recording and is knocked out where the recorded run played on to a later
    // continue ends there, saying so, instead of waiting for that continue for ever.
    [Fact]
    public void AReplayDownBeforeItsRecordingsContinueEndsSayingItParted()
    {
        var tape = GameSession.Apart(() => ReplayTests.Record(folder.FullName, seed: 2, continues: 1));
        var i = tape.Marks.FindIndex(m => m.Kind == Engine.Replay.TapeMarkKind.Continue);
        // Moves the continue 300 frames later, for example from frame 900 to 1200. The replay
        // still goes down where the recorded run did, but finds no continue there.
        tape.Marks[i] = tape.Marks[i] with { Frame = tape.Marks[i].Frame + 300 };
        GameSession.Apart(() =>
        {
            var w = new Window(tape);
            // The limit of 3,000 drawn frames makes a replay that waits for ever fail the assert
            // below instead of hanging the test.
            for (var n = 0; n < 3_000 && ReplaySession.Result is null; n++)
            {
                w.Draw();
            }
            Assert.NotNull(ReplaySession.Result);
            Assert.NotNull(ReplaySession.PartedAt);
            // One more drawn frame gives the caption the chance to show the end that was just
            // reached.
            w.Draw();
            Assert.StartsWith("Replay parted from the recording", w.Caption, StringComparison.Ordinal);
            w.Close();
            return 0;
        });
    }

    /// <summary>
    /// Covers two separate cases: no best file at all, and one that exists but does not hold a
    /// recording. The panel is closed and opened again between them before the new caption is read.
    /// </summary>
    [Fact]
    public void WithNoRecordingOrABrokenOneTheButtonSaysSoAndCannotBePressed()
    {
        using var f = new MenuFixture();
        ReplaySession.Folder = folder.FullName;
        f.Click(f.Main.ContainerUI!, "AdsButton");
        Assert.Equal("No run recorded yet", Caption(WatchButton(f)));
        Assert.False(WatchButton(f).Interactable);

        File.WriteAllText(Path.Combine(folder.FullName, ReplayLibrary.BestFile), "garbage");
        f.Ui.Back();
        f.Click(f.Main.ContainerUI!, "AdsButton");
        Assert.Equal("Best run cannot be read", Caption(WatchButton(f)));
        Assert.False(WatchButton(f).Interactable);
    }
}

/// <summary>
/// Starts a run from the menu while the loading overlay is still up, and follows a single press
/// from under the overlay into the run.
/// </summary>
public sealed class LoadingOverRunTests
{
    [Fact]
    public void ARunWaitsForTheLoadingOverlayAndADragBegunUnderItTakesTheShieldOnceItHasGone()
    {
        using var f = new MenuFixture();
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        // Marks the tutorial as seen, so that it does not come between the overlay and the drag.
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        var loading = f.Game.Manager.LoadingObject!;
        f.Click(f.Main.ContainerUI!, "Startbutton");
        Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "InGame" && PlayerController.instance is not null, 300));
        f.Host.Step(5);
        // This is a precondition: had the overlay already gone, the checks below that nothing
        // moves would say nothing about waiting for it.
        Assert.True(loading.ActiveSelf, "the overlay is still up");
        var player = PlayerController.instance!;
        var shield = InGameManagerScript.Instance!.Shield!;
        // Noted before the drag, to show that both stand still under the overlay; the player's
        // height is used again later to show that the run has started.
        var (y, before) = (player.Owner.Position.Y, shield.Position);
        f.Host.Press(270, 300);
        f.Host.Step();
        f.Host.MoveTo(380, 300);
        f.Host.Step(3);
        // Nothing of the run moves under the overlay, and nothing of it is recorded.
        Assert.Equal(0, f.Runtime.Clock.Scale);
        Assert.Equal((y, before), (player.Owner.Position.Y, shield.Position));
        Assert.Empty(RunRecording.Instance!.Tape!.Frames);
        Assert.Equal("", InGameUIScript.instance!.ScoreText.TrimStart('0'));

        Assert.True(f.Host.StepUntil(() => !loading.ActiveSelf, 600), "the overlay goes");
        f.Host.Step(2);
        Assert.Equal(1, f.Runtime.Clock.Scale);
        Assert.True(player.Owner.Position.Y > y);
        // The finger held since the overlay takes the shield where it is, and the drag moves it.
        var taken = shield.Position;
        // No new press is made. The finger goes from 380 back to 300 under the press begun beneath
        // the overlay, so the shield has to move left by more than 0.3 from where it was taken.
        f.Host.MoveTo(300, 300);
        f.Host.Step(2);
        Assert.True(shield.Position.X < taken.X - 0.3f, $"the shield follows the drag: {taken} -> {shield.Position}");
        f.Host.Release();

        // Shown again (the menu waiting on the backend), it takes presses.
        f.Host.StepSeconds(3);
        // The run is under way by now, so a press at this point would otherwise go to the game;
        // PointerOverUi shows that the overlay catches it.
        loading.SetActive(true);
        f.Host.Press(270, 300);
        f.Host.Step();
        Assert.True(f.Runtime.Input.PointerOverUi);
    }
}
