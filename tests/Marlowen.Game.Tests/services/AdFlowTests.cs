/*
 * Checks how ad requests pass through the counting policy to an ad service and its overlay, and
 * when reward handlers run. Each test builds an AdsFixture, steps past the loads, asks for an ad
 * and moves the clock to the moment of interest. A handler stays subscribed until a rewarded video
 * completes, so a request that shows nothing leaves it for a later one. The two death tests reach
 * the ads through the player controller instead, and there the result screen must open with or
 * without an interstitial. Disposing the fixture puts the static ad and title settings back.
 */
namespace Marlowen.Game.Tests.services;

public class AdFlowTests
{
    public static TheoryData<MetaData.AdsManager> Services => new() { MetaData.AdsManager.mediation, MetaData.AdsManager.network };

    [Fact]
    public void WithNoServiceNothingIsShownButThePolicyCountsEveryRequest()
    {
        // FirstOnly refuses the interstitials after the first, which keeps their counter rising
        // with each request instead of starting over.
        using var f = new AdsFixture(MetaData.AdsManager.None, AdsFixture.FirstOnly);
        f.LetLoadsFinish();
        var earned = 0;
        f.Ads.Subscribe(() => earned++);
        for (var i = 0; i < 3; i++)
        {
            f.Ads.ShowRewardedAd();
            Assert.False(f.Ads.ShowInterstitial());
            f.Run.Host.Step();
            Assert.False(f.Overlay.IsShowing);
        }
        Assert.Equal(3, f.Policy.counterReward);
        Assert.Equal(3, f.Policy.counterInterstatial);
        Assert.Equal(0, earned);
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void AVideoClosedBeforeItsEndGrantsNothingAndOneWatchedToTheEndGrantsOnce(MetaData.AdsManager service)
    {
        using var f = new AdsFixture(service);
        f.LetLoadsFinish();
        var earned = 0;
        void Handler() => earned++;
        f.Ads.Subscribe(Handler);
        f.Ads.ShowRewardedAd();
        Assert.True(f.Overlay.IsShowing);
        Assert.Equal("Reward in 3", f.Overlay.Countdown!.Text);
        // The fixture's video lasts 3 seconds; after 1.5 of them 1.5 remain, and the countdown
        // rounds that up to 2.
        f.Run.Host.StepSeconds(1.5f);
        Assert.Equal("Reward in 2", f.Overlay.Countdown.Text);
        f.ClickClose();
        f.Run.Host.Step();
        Assert.False(f.Overlay.IsShowing);
        Assert.Equal(0, earned);

        // The next video (loaded after the first one) watched to its end pays once, before the user closes it.
        f.LetLoadsFinish();
        f.Ads.ShowRewardedAd();
        Assert.True(f.Overlay.IsShowing);
        // Just past the 3 second length, so the reward is due while the overlay is still open.
        f.Run.Host.StepSeconds(3.1f);
        Assert.Equal(1, earned);
        Assert.Equal("Reward earned!", f.Overlay.Countdown.Text);
        f.ClickClose();
        // Steps once more after the close, to show that closing a finished video does not pay a
        // second time.
        f.Run.Host.Step();
        Assert.Equal(1, earned);
        Assert.False(f.Overlay.IsShowing);
    }

    [Fact]
    public void SubscribingTheSameHandlerTwiceRunsItOnce()
    {
        using var f = new AdsFixture(MetaData.AdsManager.mediation);
        f.LetLoadsFinish();
        var earned = 0;
        // One delegate variable is passed twice on purpose: two separately written lambdas would
        // be different handlers and could not show that a repeat is ignored.
        GameManager.Callback handler = () => earned++;
        f.Ads.Subscribe(handler);
        f.Ads.Subscribe(handler);
        Assert.Equal(1, f.Handlers);
        f.Ads.ShowRewardedAd();
        f.Run.Host.StepSeconds(3.1f);
        Assert.Equal(1, earned);
    }

    [Theory]
    [InlineData(AdsFixture.CountNever, 0.5f, 1f)] // refused by the policy
    [InlineData(AdsFixture.CountEvery, 0.5f, 0f)] // never filled
    [InlineData(AdsFixture.CountEvery, 3600f, 1f)] // a service that never answers
    public void ARequestThatShowsNothingLeavesTheHandlerForTheNextVideoThatCompletes(string policy, float loadDelay, float fill)
    {
        using var f = new AdsFixture(MetaData.AdsManager.mediation, policy, loadDelay, fill);
        // Waits at most 2 seconds, so in the row with a 3600 second delay the load is still
        // pending when the video is asked for.
        f.LetLoadsFinish();
        var earned = 0;
        f.Ads.Subscribe(() => earned++);
        f.Ads.ShowRewardedAd();
        f.Run.Host.Step();
        Assert.False(f.Overlay.IsShowing);
        Assert.Equal(1, f.Handlers);
        Assert.Equal(1, f.Policy.counterReward);

        // Another caller's video, once one can be had, runs the waiting handler too.
        GameManager.instance!.adsHelper = Engine.Serialization.JsonRecords.FromJson<BrimlowCore.AdsHelper>(AdsFixture.CountEvery);
        // The policy and the settings are changed together because each row fails for another
        // reason: refusal, no fill, or no answer.
        HouseAdSettings.Current.FillRate = 1;
        HouseAdSettings.Current.LoadDelaySeconds = 0.2f;
        var mediation = f.Ads.GetComponent<HouseMediation>()!;
        // In the 3600 second row the first load is still pending here, so the component is torn
        // down by hand before a new load is requested under the 0.2 second delay.
        mediation.OnDestroy();
        mediation.LoadRewardedVideo();
        f.Run.Host.StepSeconds(0.3f);
        var other = 0;
        f.Ads.Subscribe(() => other++);
        f.Ads.ShowRewardedAd();
        f.Run.Host.StepSeconds(3.1f);
        // A single completed video runs both the handler left from the failed request and the new
        // one, once each.
        Assert.Equal((1, 1), (earned, other));
    }

    [Theory]
    [InlineData(MetaData.AdsManager.mediation, 3600f)] // still loading when the player dies
    [InlineData(MetaData.AdsManager.network, 3600f)]
    [InlineData(MetaData.AdsManager.mediation, 0.5f)] // loaded but refused: the fill failed
    public void AnInterstitialThatIsNotReadyStillOpensTheResultAfterTheFirstDeath(MetaData.AdsManager service, float loadDelay)
    {
        // The delay picks the kind of failure: 0.5 gives a fill rate of 0, a load that finishes
        // empty, while 3600 keeps the full rate but does not finish within the wait.
        using var f = new AdsFixture(service, AdsFixture.FirstOnly, loadDelay, fillRate: loadDelay < 100 ? 0 : 1);
        f.LetLoadsFinish();
        f.Run.Player.SetActive(false);
        f.Run.Controller.Die();
        f.Run.Host.Step();
        Assert.False(f.Overlay.IsShowing);
        Assert.True(f.Run.Hud.ResultUI!.IsOpen);
        // The request counts against the policy even though no ad could be shown.
        Assert.Equal(1, f.Policy.counterInterstatial);
    }

    [Theory]
    [MemberData(nameof(Services))]
    public void AReadyInterstitialAtTheFirstDeathCanBeClosedAfterItsDelayAndTheResultIsThere(MetaData.AdsManager service)
    {
        using var f = new AdsFixture(service, AdsFixture.FirstOnly);
        f.LetLoadsFinish();
        f.Run.Player.SetActive(false);
        f.Run.Controller.Die();
        f.Run.Host.Step();
        Assert.True(f.Overlay.IsShowing);
        Assert.Equal("Close in 1", f.Overlay.Countdown!.Text);
        // This click comes before the 1 second close delay is over, and the overlay must ignore
        // it.
        f.ClickClose();
        f.Run.Host.Step();
        Assert.True(f.Overlay.IsShowing);
        f.Run.Host.StepSeconds(1.1f);
        f.ClickClose();
        f.Run.Host.Step();
        Assert.False(f.Overlay.IsShowing);
        Assert.True(f.Run.Hud.ResultUI!.IsOpen);

        // A later death opens the result without asking for an ad.
        f.Run.Hud.ResultUI.Resume();
        f.Run.Host.Step();
        f.Run.Controller.Die();
        // A second request would have raised the counter to 2, so an unchanged 1 shows that the
        // later death did not ask at all.
        Assert.Equal(1, f.Policy.counterInterstatial);
        Assert.False(f.Overlay.IsShowing);
    }
}
