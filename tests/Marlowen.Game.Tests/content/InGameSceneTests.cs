/*
 * Runs the InGame scene on a headless host and checks the start of a run, the shield drag, the
 * result screen and the notice for a broken world. Start registers the content, loads the scene
 * and steps five times so that the static instances the tests read are ready. The broken world
 * needs its own setup, because its text must be replaced before the scene loads.
 */
using Marlowen.Engine.Hosting;

namespace Marlowen.Game.Tests.content;

public class InGameSceneTests
{
    private static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.LoadSceneNow("InGame");
        host.Step(5);
        return host;
    }

    [Fact]
    public void ARunStartsAtOnceWithTheDefaultShieldTheFirstLevelAndTheDisplay()
    {
        var host = Start();
        Assert.NotNull(PlayerController.instance);
        Assert.Equal("Shield1(Clone)", InGameManagerScript.Instance!.Shield!.Name, ignoreCase: true);
        Assert.Null(LevelGenerator.Instance!.Problem);
        // The escaped backslash is one character on the display, between the level and the total.
        Assert.Equal("1\\16", InGameUIScript.instance!.LevelText);
        Assert.Contains(host.Runtime.Find("Traps")!.Children, c => c.Name.StartsWith("Level_", StringComparison.Ordinal));
        host.Step(60);
        Assert.True(PlayerController.instance!.Owner.Position.Y > 1);
        Assert.NotEqual("", InGameUIScript.instance.ScoreText);
    }

    [Fact]
    public void TheDisplayDoesNotSwallowTheShieldDrag()
    {
        var host = Start();
        var shield = InGameManagerScript.Instance!.Shield!;
        // The score display sits at the top middle: drag from right under it.
        host.Press(270, 900);
        host.Step();
        Assert.False(host.Runtime.Input.PointerOverUi);
        // Read after the press has been stepped, so a move caused by the press itself does not
        // count as following the drag.
        var before = shield.Position;
        host.MoveTo(370, 900);
        host.Step();
        Assert.True(shield.Position.X > before.X + 0.5f, $"the shield should follow the drag: {before} -> {shield.Position}");
        host.Release();
        host.Step();
    }

    [Fact]
    public void TheResultScreenTakesClicksAndContinuesTheRun()
    {
        var host = Start();
        // Called directly, so the test does not depend on the player hitting an obstacle.
        PlayerController.instance!.Die();
        host.Step(2);
        var result = InGameUIScript.instance!.ResultUI!;
        Assert.True(result.IsOpen);
        // Found by its object name inside the result screen; renaming the button's object breaks
        // this lookup.
        var button = result.Owner.FindDescendant("ContinueButton")!.GetComponent<Engine.UI.UiButton>()!;
        var driver = new Engine.UI.UiDriver(host);
        driver.Click(button);
        host.Step(3);
        Assert.False(result.IsOpen);
        // The run is counted in first, with the course laid out again and standing.
        Assert.Equal(RunHold.Ready, InGameManagerScript.Instance!.Holds);
        Assert.True(host.StepUntil(() => host.Runtime.Clock.Scale == 1, 200));
    }

    [Fact]
    public void ABrokenWorldShowsANoticeInsteadOfACourse()
    {
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        // Registered after the game's content, so this text takes the place of the shipped world.
        // It is valid JSON, but the level names a template that does not exist.
        host.Runtime.Assets.RegisterText("World", "{\"levels\":[{\"prefabIDs\":[\"Nope\"]}]}");
        host.Runtime.LoadSceneNow("InGame");
        host.Step(5);
        Assert.NotNull(LevelGenerator.Instance!.Problem);
        var notice = host.Runtime.Find("HUD")!.FindChild("Problem")!;
        Assert.True(notice.ActiveSelf);
        Assert.Contains("cannot be played", notice.GetComponent<Engine.UI.UiLabel>()!.Text, StringComparison.Ordinal);
    }
}
