/*
 * Plays the pause overlay and the tutorial in the InGame scene on a headless host. Start prepares
 * the saved data and loads the scene, then the tests click or call the overlays and step the host
 * to let time pass. The clock's scale links the two: pausing sets it to 0, and resuming holds it
 * there until the count-in is over.
 */
using Marlowen.Engine.Hosting;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Tests.content;

public class InGameOverlayTests
{
    private static (HeadlessHost Host, GameFixture Data) Start(bool tutorialSeen = true)
    {
        var data = new GameFixture();
        // The seen mark must be written before the scene loads, or the tutorial would open over
        // the tests that do not want it. The caller disposes the returned fixture.
        if (tutorialSeen)
        {
            GameManager.Scurity.Writing(MetaData.ConstVariable.Tutorial.TutorialInGame, "1");
        }
        var host = new HeadlessHost();
        GameContent.Register(host.Runtime);
        host.Runtime.LoadSceneNow("InGame");
        host.Step(5);
        return (host, data);
    }

    /// <summary>
    /// Looked up on each use, so it follows the scene's current instance.
    /// </summary>
    private static PauseUIScript Pause => InGameUIScript.instance!.PauseUI!;

    [Fact]
    public void ThePauseButtonEscapeAndFocusLossPauseAndResumeGoesOn()
    {
        var (host, data) = Start();
        using var _ = data;
        var ui = new UiDriver(host);
        var hud = InGameUIScript.instance!;
        var ways = new (string Name, Action Do)[] { ("button", () => ui.Click(hud.PauseButton!)), ("escape", host.Back), ("focus loss", () => host.Runtime.NotifyPaused(true)) };
        // Each round ends with the course moving again, which the next way of pausing needs as its
        // starting point.
        foreach (var (name, pause) in ways)
        {
            pause();
            host.Step(2);
            Assert.True(Pause.IsOpen, name);
            Assert.Equal(0, host.Runtime.Clock.Scale);
            Assert.Equal(RunHold.Paused, InGameManagerScript.Instance!.Holds);
            var y = PlayerController.instance!.Owner.Position.Y;
            host.Step(10);
            // Exact equality is right here: with the scale at 0 the player must not move at all in
            // ten steps.
            Assert.Equal(y, PlayerController.instance.Owner.Position.Y);
            ui.Click(Pause.continueButton!);
            host.Step(2);
            Assert.False(Pause.IsOpen);
            // Counted in with the course still: 3, 2, 1, then it moves.
            Assert.Equal("3", hud.GetReady!.Showing);
            Assert.Equal(0, host.Runtime.Clock.Scale);
            // The count-in has to advance while the scale is still 0, or this wait would run out
            // after 200 steps.
            Assert.True(host.StepUntil(() => host.Runtime.Clock.Scale == 1, 200), name);
            Assert.Equal("Go!", hud.GetReady.Showing);
            host.Step(2);
            Assert.True(PlayerController.instance.Owner.Position.Y > y, name);
        }
    }

    [Fact]
    public void TheTutorialShowsOnTheFirstRunOnlyAndATapMarksItSeen()
    {
        var (host, data) = Start(tutorialSeen: false);
        using var _ = data;
        var tutorial = InGameUIScript.instance!.TutorialUI!;
        Assert.True(tutorial.IsOpen);
        var hand = tutorial.handObj!;
        var from = hand.Offset.X;
        host.StepSeconds(0.5f);
        Assert.True(hand.Offset.X > from, "the hand swings");
        new UiDriver(host).Click(tutorial.tapToTouchButton!);
        host.Step();
        Assert.False(tutorial.IsOpen);
        Assert.Equal("1", GameManager.Scurity.Reading(MetaData.ConstVariable.Tutorial.TutorialInGame));

        // Loading the scene again stands for the next run; the mark saved by the tap keeps the
        // tutorial closed.
        host.Runtime.LoadSceneNow("InGame");
        host.Step(3);
        Assert.False(InGameUIScript.instance!.TutorialUI!.IsOpen);
    }

    [Fact]
    public void TheTutorialEndsByItselfAfterSixSwingsAndFreezesWhilePaused()
    {
        var (host, data) = Start(tutorialSeen: false);
        using var _ = data;
        var tutorial = InGameUIScript.instance!.TutorialUI!;
        // Quicker swings, so the run does not end against an obstacle first.
        tutorial.Owner.SetActive(false);
        // The duration is set before Show, so the swings that it starts use the shorter time.
        tutorial.duration = 0.2f;
        tutorial.Show();
        host.Step();
        InGameUIScript.instance.PauseOnClick();
        var at = tutorial.handObj!.Offset;
        host.StepSeconds(2);
        Assert.Equal(at, tutorial.handObj.Offset);
        Pause.ContinueOnClick();
        // The wait covers the count-in, then two durations for each pass, 0.4 seconds here, and
        // 0.3 seconds to spare.
        host.StepSeconds(InGameManagerScript.ReadySeconds + (AnimationTutorialScript.Passes * 2 * 0.2f) + 0.3f);
        Assert.False(tutorial.IsOpen, $"{tutorial.Seq?.CompletedLoops} passes, scale {host.Runtime.Clock.Scale}");
        Assert.True(GameManager.Scurity.Checking(MetaData.ConstVariable.Tutorial.TutorialInGame));
    }
}
