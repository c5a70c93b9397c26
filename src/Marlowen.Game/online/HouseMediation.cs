/*
 * Runs one interstitial and one rewarded ad slot and turns what they report into the service's
 * events. Start must come first: until it has stored the identifiers and made the slots, loading
 * and showing do nothing and raise no event. HouseAdSlot does the timing, the fill draw and the
 * overlay work, while this component adds the zone and picks the event. Load results pass through
 * a queue that holds them between a pause and the next resume; the callbacks of a showing are
 * raised directly.
 */
using Marlowen.Engine;

namespace Marlowen.Game.Online;

/// <summary>What a mediation callback tells about an ad: its zone, the network that filled it and its eCPM.</summary>
public sealed record MediationAdInfo(string ZoneId, string NetworkName, double Ecpm);

/// <summary>
/// The game's own ad-mediation service: one interstitial and one rewarded video per configured zone, served as house
/// ads on <see cref="HouseAdOverlay"/>. Every callback is raised from the frame loop, on the main thread.
/// </summary>
public sealed class HouseMediation : Component
{
    public const string NetworkName = "house";

    private HouseAdSlot? interstitial;
    private HouseAdSlot? rewarded;
    private Config? config;
    private bool paused;
    /// <summary>
    /// Load results that came in while paused, in order of arrival; OnResume runs them and
    /// OnDestroy drops them.
    /// </summary>
    private readonly List<Action> heldWhilePaused = [];

    /// <summary>Draws from [0, 1) for the fill rate; tests set their own.</summary>
    public Func<double> Roll { get; set; } = Random.Shared.NextDouble;

    /// <summary>The identifiers the service starts with.</summary>
    public sealed record Config(string AppId, string InterstitialZoneId, string RewardedZoneId);

    public event Action<MediationAdInfo>? InterstitialReady;
    public event Action<string>? InterstitialFailedToLoad;
    public event Action<MediationAdInfo>? InterstitialShown;
    public event Action<string>? InterstitialFailedToShow;
    public event Action<MediationAdInfo>? InterstitialClicked;
    public event Action<MediationAdInfo>? InterstitialDismissed;
    public event Action<MediationAdInfo>? RewardedVideoReady;
    public event Action<string>? RewardedVideoFailedToLoad;
    public event Action<MediationAdInfo>? RewardedVideoShown;
    public event Action<string>? RewardedVideoFailedToShow;
    public event Action<MediationAdInfo>? RewardedVideoClicked;
    public event Action<MediationAdInfo>? RewardedVideoCompleted;
    public event Action<MediationAdInfo>? RewardedVideoDismissed;

    public bool IsInitialized => config is not null;

    /// <summary>Starts the service with the application's identifiers.</summary>
    /// <exception cref="ArgumentException">An identifier is not a GUID.</exception>
    public void Start(Config configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        foreach (var id in new[] { configuration.AppId, configuration.InterstitialZoneId, configuration.RewardedZoneId })
        {
            // "D" accepts only the hyphenated 8-4-4-4-12 form without braces, and null fails too.
            // All three identifiers are checked before any field changes, so a rejected
            // configuration leaves the service as it was.
            if (!Guid.TryParseExact(id, "D", out _))
            {
                throw new ArgumentException($"\"{id}\" is not a mediation identifier (a GUID)", nameof(configuration));
            }
        }
        config = configuration;
        // The lambda reads Roll at each draw, so a Roll set after Start still takes effect.
        interstitial = new HouseAdSlot(this, HouseAdKind.Interstitial, () => Roll());
        rewarded = new HouseAdSlot(this, HouseAdKind.Rewarded, () => Roll());
    }

    public void LoadInterstitial() =>
        Load(interstitial, config?.InterstitialZoneId, i => InterstitialReady?.Invoke(i), e => InterstitialFailedToLoad?.Invoke(e));

    /// <summary>
    /// Follows the slot, not the event: a load filled while paused makes this true before
    /// InterstitialReady is raised on resume.
    /// </summary>
    public bool IsInterstitialReady() => interstitial?.Current == HouseAdSlot.State.Ready;

    public void ShowInterstitial() =>
        Show(interstitial, config?.InterstitialZoneId, null, i => InterstitialDismissed?.Invoke(i), i => InterstitialClicked?.Invoke(i),
            i => InterstitialShown?.Invoke(i), e => InterstitialFailedToShow?.Invoke(e));

    public void LoadRewardedVideo() =>
        Load(rewarded, config?.RewardedZoneId, i => RewardedVideoReady?.Invoke(i), e => RewardedVideoFailedToLoad?.Invoke(e));

    public bool IsRewardedVideoReady() => rewarded?.Current == HouseAdSlot.State.Ready;

    public void ShowRewardedVideo() =>
        Show(rewarded, config?.RewardedZoneId, i => RewardedVideoCompleted?.Invoke(i), i => RewardedVideoDismissed?.Invoke(i), i => RewardedVideoClicked?.Invoke(i),
            i => RewardedVideoShown?.Invoke(i), e => RewardedVideoFailedToShow?.Invoke(e));

    private void Load(HouseAdSlot? slot, string? zone, Action<MediationAdInfo> ready, Action<string> failed)
    {
        if (slot is null || zone is null)
        {
            return;
        }
        // The slot ignores the call while it is loading, ready or showing, and then neither event
        // follows.
        slot.Load(error => Deliver(() =>
        {
            if (error is null)
            {
                ready(Info(zone));
            }
            else
            {
                failed(error);
            }
        }));
    }

    private static void Show(HouseAdSlot? slot, string? zone, Action<MediationAdInfo>? completed, Action<MediationAdInfo> dismissed,
        Action<MediationAdInfo> clicked, Action<MediationAdInfo> shown, Action<string> failed)
    {
        if (slot is null || zone is null)
        {
            return;
        }
        var info = Info(zone);
        // A null result means the overlay opened; otherwise it is the reason, such as "not ready"
        // when nothing was loaded. The watched flag is dropped on closing, so a rewarded video
        // closed early raises only the dismissed event, without the completed one. The slot is
        // already empty when dismissed runs, so its handler can start the next load.
        var error = slot.Show(completed is null ? null : () => completed(info), _ => dismissed(info), () => clicked(info));
        if (error is null)
        {
            shown(info);
        }
        else
        {
            failed(error);
        }
    }

    // ---- application life cycle: loads that finish while the game is in the background are told on its return

    public void OnPause() => paused = true;

    public void OnStop() => paused = true;

    public void OnStart()
    {
    }

    public void OnResume()
    {
        paused = false;
        // The queue is copied and emptied before anything runs, because a callback may pause the
        // service again and add to the list, which would break a loop over it.
        var held = heldWhilePaused.ToArray();
        heldWhilePaused.Clear();
        foreach (var a in held)
        {
            a();
        }
    }

    public void OnDestroy()
    {
        // Clearing cancels a load in flight, so it reports nothing. An ad on screen keeps its slot
        // until the overlay closes, and its dismissed event is still raised.
        interstitial?.Clear();
        rewarded?.Clear();
        heldWhilePaused.Clear();
    }

    private void Deliver(Action callback)
    {
        if (paused)
        {
            heldWhilePaused.Add(callback);
            return;
        }
        callback();
    }

    private static MediationAdInfo Info(string zone) => new(zone, NetworkName, 1.25);
}
