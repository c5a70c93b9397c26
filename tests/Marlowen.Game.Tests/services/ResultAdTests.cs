/*
 * Checks how a continue from the result screen is paid for: by a rewarded video while the continue
 * counter is below 3, and with no video once it has reached 3. Die brings a run to that screen,
 * past an interstitial if one shows, and each test then presses Continue_OnClick and steps the
 * host so that the press, the overlay and its closing take effect. The fixture and the game's
 * static instances carry the state from step to step.
 */
namespace Marlowen.Game.Tests.services;

public class ResultAdTests
{
    /// <summary>
    /// Switches the player off before the death, so a later ActiveSelf check passes only if
    /// something switched the player on again. An interstitial gets 1.1 s before its close click,
    /// and the caller then has the result screen without the overlay.
    /// </summary>
    private static ResultUIScript Die(AdsFixture f)
    {
        f.Run.Player.SetActive(false);
        f.Run.Controller.Die();
        f.Run.Host.Step();
        if (f.Overlay.IsShowing)
        {
            f.Run.Host.StepSeconds(1.1f);
            f.ClickClose();
            f.Run.Host.Step();
        }
        return f.Run.Hud.ResultUI!;
    }

    [Theory]
    [InlineData(2, true)] // below the limit of 3: a video, and the counter reaches 3
    [InlineData(3, false)] // at the limit: the run goes on at once
    [InlineData(7, false)]
    public void ContinueIsPaidByAVideoBelowTheLimitAndFreeAtIt(int counter, bool video)
    {
        using var f = new AdsFixture(MetaData.AdsManager.mediation, AdsFixture.CountEvery);
        GameManager.instance!.CounterContinue = counter;
        f.LetLoadsFinish();
        var result = Die(f);
        Assert.True(result.IsOpen);
        result.Continue_OnClick();
        f.Run.Host.Step(2);
        Assert.Equal(video, f.Overlay.IsShowing);
        Assert.Equal(counter + 1, GameManager.instance.CounterContinue);
        Assert.Equal(1, BrimlowAnalyticsHelper.instance!.CountContinue);
        if (video)
        {
            // The press alone grants nothing: the result stays open until the video has run for
            // 3.1 s and is closed.
            Assert.True(result.IsOpen);
            f.Run.Host.StepSeconds(3.1f);
            f.ClickClose();
            f.Run.Host.Step(3);
        }
        Assert.False(result.IsOpen);
        Assert.True(f.Run.Player.ActiveSelf);
        Assert.True(f.Run.Host.StepUntil(() => f.Run.Runtime.Clock.Scale == 1, 300), "the run goes on after the get-ready count");
        Assert.Equal(0, f.Handlers);
    }

    [Fact]
    public void AContinueVideoClosedEarlyLeavesTheResultAndAPressTwiceHoldsTheHandlerOnce()
    {
        using var f = new AdsFixture(MetaData.AdsManager.mediation, AdsFixture.CountEvery);
        f.LetLoadsFinish();
        var result = Die(f);
        result.Continue_OnClick();
        f.Run.Host.StepSeconds(1);
        f.ClickClose();
        f.Run.Host.Step(2);
        Assert.True(result.IsOpen);
        Assert.False(f.Run.Player.ActiveSelf);

        // No video is ready yet: the second press is dropped, the handler is still held once.
        result.Continue_OnClick();
        f.Run.Host.Step();
        Assert.False(f.Overlay.IsShowing);
        Assert.Equal(1, f.Handlers);
        // The counter stands at 2 after two presses that earned nothing. That is still below the
        // limit of 3, so the next press needs a whole video again.
        Assert.Equal(2, GameManager.instance!.CounterContinue);
        f.LetLoadsFinish();
        result.Continue_OnClick();
        f.Run.Host.StepSeconds(3.1f);
        f.ClickClose();
        f.Run.Host.Step(3);
        Assert.False(result.IsOpen);
    }

    [Fact]
    public void AServiceThatNeverAnswersLeavesTheRunPlayable()
    {
        // A load delay of an hour outlasts the test, so no video can become ready.
        using var f = new AdsFixture(MetaData.AdsManager.network, AdsFixture.CountEvery, loadDelay: 3600);
        var result = Die(f);
        Assert.True(result.IsOpen);
        result.Continue_OnClick();
        f.Run.Host.Step(2);
        Assert.False(f.Overlay.IsShowing);
        result.LetMeLose();
        f.Run.Host.Step(3);
        Assert.True(PlayerController.instance!.Owner.ActiveSelf);
        Assert.Equal(1, f.Run.Runtime.Clock.Scale);
    }
}
