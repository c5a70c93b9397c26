/*
 * Connects the HouseMediation library to the game: it starts the library with test or live
 * identifiers, turns its events into log lines and game actions, and passes app pause, resume and
 * quit on to it. Interstitial events, and interstitial requests that cannot be met, lead to
 * ShowResult, which opens the result screen only while a dead player is in the game scene. A
 * completed rewarded video pays out through BrimlowAdsManager. OnCreated must find the library
 * before OnStarted, which subscribes the handlers and requests the first ads.
 */
using Marlowen.Engine;
using Marlowen.Engine.Diagnostics;
using Marlowen.Game.Model;
using Marlowen.Game.Play;

namespace Marlowen.Game.Online;

/// <summary>Drives the ad-mediation service: keeps one interstitial and one rewarded video loading or ready.</summary>
public sealed class AdNetworkManager : Component
{
    private const string LogTag = "[HouseMediation]";

    /// <summary>Use the test identifiers instead of the live ones.</summary>
    public bool isTest;

    public HouseMediation? Library;

    /// <summary>
    /// A Library assigned beforehand is kept; the lookup on the same owner only fills a null.
    /// </summary>
    protected override void OnCreated() => Library ??= GetComponent<HouseMediation>();

    protected override void OnStarted()
    {
        if (Library is null)
        {
            Log.Warning($"{LogTag} no mediation service on {Owner.Name}");
            return;
        }
        var ids = HouseAdSettings.Current.Mediation;
        // The desktop build is served the Android zones; the iOS ones stay the same in test and live builds.
        var config = isTest
            ? new HouseMediation.Config(ids.TestAppIdAndroid, ids.TestInterstitialZoneAndroid, ids.TestRewardedZoneAndroid)
            : new HouseMediation.Config(ids.AppIdAndroid, ids.InterstitialZoneAndroid, ids.RewardedZoneAndroid);
        // Configuration errors end the setup here, before a handler is attached or an ad
        // requested, so the game runs on without ads.
        try
        {
            Library.Start(config);
        }
        catch (ArgumentException e)
        {
            Log.Warning($"{LogTag} not started: {e.Message}");
            return;
        }
        // Opening the result screen from these events is harmless elsewhere, because ShowResult
        // checks the player and the scene itself.
        Library.InterstitialReady += i => { Log.Info($"{LogTag} interstitial ready: {i.NetworkName}, eCPM {i.Ecpm}"); ShowResult(); };
        Library.InterstitialFailedToLoad += e => { Log.Info($"{LogTag} interstitial failed to load: {e}"); ShowResult(); };
        Library.InterstitialShown += i => { Log.Info($"{LogTag} interstitial shown: {i.NetworkName}"); ShowResult(); };
        Library.InterstitialFailedToShow += e => { Log.Info($"{LogTag} interstitial failed to show: {e}"); ShowResult(); };
        Library.InterstitialClicked += i => { Log.Info($"{LogTag} interstitial clicked: {i.NetworkName}"); ShowResult(); };
        Library.InterstitialDismissed += i => Log.Info($"{LogTag} interstitial dismissed: {i.NetworkName}");
        Library.RewardedVideoReady += i => Log.Info($"{LogTag} rewarded video ready: {i.NetworkName}, eCPM {i.Ecpm}");
        Library.RewardedVideoFailedToLoad += e => Log.Info($"{LogTag} rewarded video failed to load: {e}");
        Library.RewardedVideoShown += i => Log.Info($"{LogTag} rewarded video shown: {i.NetworkName}");
        Library.RewardedVideoFailedToShow += e => Log.Info($"{LogTag} rewarded video failed to show: {e}");
        Library.RewardedVideoClicked += i => Log.Info($"{LogTag} rewarded video clicked: {i.NetworkName}");
        // The reward hangs on completion, not on showing or dismissal, so a video closed early
        // earns nothing through this handler. Without a BrimlowAdsManager the completion is only
        // logged.
        Library.RewardedVideoCompleted += i =>
        {
            Log.Info($"{LogTag} rewarded video completed: {i.NetworkName}");
            BrimlowAdsManager.instance?.EarnReward();
        };
        // Dismissal is the point where the next video is requested, so that one can be ready for
        // the following request.
        Library.RewardedVideoDismissed += i =>
        {
            Log.Info($"{LogTag} rewarded video dismissed: {i.NetworkName}");
            Library.LoadRewardedVideo();
        };
        Library.LoadInterstitial();
        Library.LoadRewardedVideo();
    }

    /// <summary>
    /// When there is no library or no ready ad, the result screen opens at once, so a finished run
    /// does not wait for an ad.
    /// </summary>
    public void ShowInterstitial()
    {
        if (Library is null)
        {
            ShowResult();
            return;
        }
        if (Library.IsInterstitialReady())
        {
            Library.ShowInterstitial();
        }
        else
        {
            ShowResult();
            Library.LoadInterstitial();
        }
        Library.LoadInterstitial();
    }

    /// <summary>Shows a ready video; otherwise starts loading one and the request is dropped.</summary>
    public void ShowRewardedVideo()
    {
        if (Library is null)
        {
            return;
        }
        if (Library.IsRewardedVideoReady())
        {
            Library.ShowRewardedVideo();
        }
        else
        {
            Library.LoadRewardedVideo();
        }
    }

    /// <summary>Opens the result screen when a run's player has just died.</summary>
    public static void ShowResult()
    {
        // An inactive owner is what marks the player as dead here. The scene check keeps late ad
        // events from opening the screen after the game scene has been left.
        if (PlayerController.instance is { } player && player.Exists() && !player.Owner.ActiveSelf
            && player.Owner.Runtime?.ActiveScene.Name == MetaData.ConstVariable.Scenes.GameSceane)
        {
            player.ShowResultUI();
        }
    }

    /// <summary>
    /// The pattern covers both a null library and one not yet initialised. Pausing sends OnPause
    /// then OnStop, and returning mirrors it with OnStart then OnResume.
    /// </summary>
    protected override void OnAppPaused(bool paused)
    {
        if (Library is not { IsInitialized: true })
        {
            return;
        }
        if (paused)
        {
            Library.OnPause();
            Library.OnStop();
        }
        else
        {
            Library.OnStart();
            Library.OnResume();
        }
    }

    protected override void OnAppQuitting() => Library?.OnDestroy();
}
