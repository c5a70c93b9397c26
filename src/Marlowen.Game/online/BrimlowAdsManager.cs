using Marlowen.Engine;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Online;

/// <summary>
/// The one way the game asks for ads. Every request first asks the frequency policy and is reported back to it;
/// the service named by the title configuration then shows it. Screens that pay with a rewarded video put their
/// handler on <see cref="OnUserEarnedReward"/> (through <see cref="Subscribe"/>) before asking.
/// </summary>
public sealed class BrimlowAdsManager : Component
{
    public static BrimlowAdsManager? instance
    {
        get => GameSession.Current.Get<BrimlowAdsManager>();
        set => GameSession.Current.Set(value);
    }

    public AdNetworkManager? adNetworkManager;
    public DirectAdsManager? directAdsManager;

    /// <summary>Run, in the order added, when the user has watched a rewarded video to its end.</summary>
    public GameManager.Callback? OnUserEarnedReward;

    /// <summary>Used while no game manager holds the policy: it refuses everything, as an empty policy does.</summary>
    private static readonly BrimlowCore.AdsHelper NoPolicy = new();

    private static BrimlowCore.AdsHelper Policy => GameManager.instance?.adsHelper ?? NoPolicy;

    protected override void OnCreated()
    {
        instance = this;
        adNetworkManager = GetComponent<AdNetworkManager>();
        directAdsManager = GetComponent<DirectAdsManager>();
        // A run watched again shows no ads and counts none; nor does the very first game of an installation.
        PlayerController.InterstitialRequest = _ => !ReplaySession.IsPlaying && !FirstGame && ShowInterstitial();
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
            PlayerController.InterstitialRequest = null;
        }
    }

    /// <summary>No game has been played to its result yet: the first run ends on its result screen, with no ad before it.</summary>
    private static bool FirstGame => GameManager.instance is { CountPlayGame: 0 };

    /// <summary>Adds <paramref name="handler"/> to <see cref="OnUserEarnedReward"/> once: a handler already there is not added twice.</summary>
    public void Subscribe(GameManager.Callback handler)
    {
        OnUserEarnedReward -= handler;
        OnUserEarnedReward += handler;
    }

    public void Unsubscribe(GameManager.Callback handler) => OnUserEarnedReward -= handler;

    /// <summary>Asks for an interstitial. True when one is on screen: the service then opens the result screen
    /// behind or after it; false when nothing will be shown and the caller goes on at once.</summary>
    public bool ShowInterstitial()
    {
        var policy = Policy;
        if (policy.isShowInterstatial())
        {
            switch (TitleSettingsView.AdsManager)
            {
                case MetaData.AdsManager.mediation:
                    adNetworkManager?.ShowInterstitial();
                    break;
                case MetaData.AdsManager.network:
                    directAdsManager?.ShowInterstitial();
                    break;
            }
        }
        policy.OnShowInterstatial();
        return HouseAdOverlay.Current is { IsShowing: true, Kind: HouseAdKind.Interstitial };
    }

    /// <summary>Asks for a rewarded video; the handlers run only if it is watched to its end.</summary>
    public void ShowRewardedAd()
    {
        var policy = Policy;
        if (policy.isShowReward())
        {
            switch (TitleSettingsView.AdsManager)
            {
                case MetaData.AdsManager.mediation:
                    adNetworkManager?.ShowRewardedVideo();
                    break;
                case MetaData.AdsManager.network when directAdsManager?.rewardedAd is not null:
                    directAdsManager.ShowRewardedAd();
                    break;
            }
        }
        policy.OnShowReward();
    }

    /// <summary>Runs the reward handlers; the drivers call it when a video has been watched to its end.</summary>
    internal void EarnReward() => OnUserEarnedReward?.Invoke();
}
