/*
 * Loads and shows one interstitial and one rewarded ad through a single network service, and
 * passes their outcomes to the game. Creation claims the session's slot and looks up the service,
 * start requests both ads, and each show call ends with a new request. BrimlowAdsManager makes the
 * show calls; a closed interstitial opens the result screen, and an earned reward goes back to
 * BrimlowAdsManager to run its handlers. Without a service nothing is requested.
 */
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;

namespace Marlowen.Game.Online;

/// <summary>Drives the single ad network: one interstitial and one rewarded ad, asked for again after each show.</summary>
public sealed class DirectAdsManager : Component
{
    private static DirectAdsManager? single
    {
        get => GameSession.Current.Get<DirectAdsManager>();
        set => GameSession.Current.Set(value);
    }

    public NetworkInterstitial? interstitial;
    public NetworkRewardedAd? rewardedAd;

    /// <summary>Use the test ad units instead of the live ones.</summary>
    public bool isTest;

    public HouseAdNetwork? Library;

    protected override void OnCreated()
    {
        // Only another manager that still exists in the same runtime keeps the slot; one from a
        // different runtime is replaced. The newcomer removes its whole owner object, not just
        // this component.
        if (single is not null && single.Exists() && single != this && single.Owner.Runtime == Owner.Runtime)
        {
            Runtime.Destroy(Owner);
            return;
        }
        single = this;
        Library ??= GetComponent<HouseAdNetwork>();
        Library?.Initialize(HouseAdSettings.Current.Network.AppId);
    }

    protected override void OnDestroyed()
    {
        // A duplicate turned away in OnCreated ends here too, and must not empty the slot of the
        // manager that stays.
        if (single == this)
        {
            single = null;
        }
    }

    protected override void OnStarted()
    {
        if (Library is null)
        {
            Log.Warning($"ad network: no network service on {Owner.Name}");
            return;
        }
        Library.Initialize(HouseAdSettings.Current.Network.AppId, () => Log.Info("ad network: initialised"));
        RequestRewarded();
        RequestInterstitial();
    }

    private void RequestInterstitial()
    {
        if (Library is null)
        {
            return;
        }
        var ids = HouseAdSettings.Current.Network;
        // The previous interstitial is released whatever its state, so at most one is held.
        interstitial?.Destroy();
        interstitial = new NetworkInterstitial(Library, isTest ? ids.TestInterstitialUnit : ids.InterstitialUnit);
        interstitial.OnAdLoaded += () => Log.Info("ad network: interstitial loaded");
        interstitial.OnAdFailedToLoad += e => Log.Info($"ad network: interstitial failed to load: {e}");
        interstitial.OnAdOpening += () => Log.Info("ad network: interstitial opening");
        // The network tells nothing else when the interstitial at a death closes: the result screen opens then.
        interstitial.OnAdClosed += () =>
        {
            Log.Info("ad network: interstitial closed");
            AdNetworkManager.ShowResult();
        };
        interstitial.LoadAd(new NetworkAdRequest());
    }

    private void RequestRewarded()
    {
        Log.Info("Requested Rewarded");
        // A loaded ad is kept for the next show; one still loading or failed is replaced by a new
        // object.
        if (Library is null || rewardedAd?.IsLoaded() == true)
        {
            return;
        }
        var ids = HouseAdSettings.Current.Network;
        var ad = new NetworkRewardedAd(Library, isTest ? ids.TestRewardedUnit : ids.RewardedUnit);
        ad.OnAdLoaded += () => Log.Info("ad network: rewarded ad loaded");
        ad.OnAdFailedToLoad += e => Log.Info($"ad network: rewarded ad failed to load: {e}");
        ad.OnAdOpening += () => Log.Info("ad network: rewarded ad opening");
        ad.OnAdFailedToShow += e => Log.Info($"ad network: rewarded ad failed to show: {e}");
        ad.OnUserEarnedReward += reward =>
        {
            Log.Info($"ad network: reward {reward.Amount} {reward.Type}");
            BrimlowAdsManager.instance?.EarnReward();
            Log.Info("adsReward");
        };
        ad.OnAdClosed += () => Log.Info("ad network: rewarded ad closed");
        rewardedAd = ad;
        ad.LoadAd(new NetworkAdRequest());
    }

    public void ShowInterstitial()
    {
        if (interstitial?.IsLoaded() == true)
        {
            interstitial.Show();
        }
        else
        {
            Log.Info("Interstitial is not ready yet");
        }
        RequestInterstitial();
    }

    public void ShowRewardedAd()
    {
        // The caller checks only that the ad is not null, so one still loading can get here:
        // nothing is shown, no reward is earned, and a new ad is requested.
        if (rewardedAd?.IsLoaded() == true)
        {
            rewardedAd.Show();
        }
        RequestRewarded();
    }
}
