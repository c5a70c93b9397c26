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
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        f.Click(f.Main.ContainerUI!, "AdsButton");
        var watch = WatchButton(f);
        Assert.Equal($"Watch best run ({tape.Score})", Caption(watch));
        Assert.True(watch.Interactable);

        f.Ui.Click(watch);
        Assert.True(f.Host.StepUntil(() => ReplaySession.Result is not null, 20_000), "the replay did not end");
        Assert.Equal((tape.Score, tape.Level), ReplaySession.Result);
        Assert.Null(ReplaySession.PartedAt);
        // Watching records nothing.
        Assert.Equal(0, GameManager.Player!.BestScore);

        f.Ui.Back();
        Assert.True(f.Host.StepUntil(() => MainUIScript.instance is not null && f.Runtime.ActiveScene.Name == "Main", 300));
        Assert.False(ReplaySession.IsPlaying);
    }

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

public sealed class LoadingOverRunTests
{
    [Fact]
    public void ARunWaitsForTheLoadingOverlayAndADragBegunUnderItTakesTheShieldOnceItHasGone()
    {
        using var f = new MenuFixture();
        f.Game.SceneContent["InGame"] = InGameScene.Build;
        GameContent.RegisterAssets(f.Runtime.Assets);
        GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        var loading = f.Game.Manager.LoadingObject!;
        f.Click(f.Main.ContainerUI!, "Startbutton");
        Assert.True(f.Host.StepUntil(() => f.Runtime.ActiveScene.Name == "InGame" && PlayerController.instance is not null, 300));
        f.Host.Step(5);
        Assert.True(loading.ActiveSelf, "the overlay is still up");
        var player = PlayerController.instance!;
        var shield = InGameManagerScript.Instance!.Shield!;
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
        f.Host.MoveTo(300, 300);
        f.Host.Step(2);
        Assert.True(shield.Position.X < taken.X - 0.3f, $"the shield follows the drag: {taken} -> {shield.Position}");
        f.Host.Release();

        // Shown again (the menu waiting on the backend), it takes presses.
        f.Host.StepSeconds(3);
        loading.SetActive(true);
        f.Host.Press(270, 300);
        f.Host.Step();
        Assert.True(f.Runtime.Input.PointerOverUi);
    }
}
