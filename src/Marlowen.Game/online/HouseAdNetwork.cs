using Marlowen.Engine;

namespace Marlowen.Game.Online;

/// <summary>What a watched rewarded ad of the network pays out.</summary>
public sealed record NetworkReward(double Amount, string Type);

/// <summary>A load request to the network; targeting is not used by the house ads.</summary>
public sealed class NetworkAdRequest
{
    public List<string> Keywords { get; } = [];
}

/// <summary>
/// The game's own single ad network: interstitial and rewarded-ad objects per ad unit, served as house ads on
/// <see cref="HouseAdOverlay"/>. Handlers are raised from the frame loop, on the main thread.
/// </summary>
public sealed class HouseAdNetwork : Component
{
    public string? AppId { get; private set; }

    /// <summary>Draws from [0, 1) for the fill rate; tests set their own.</summary>
    public Func<double> Roll { get; set; } = Random.Shared.NextDouble;

    public bool IsInitialized => AppId is not null;

    /// <summary>Initialises the network for the application; <paramref name="done"/> runs once it is.</summary>
    public void Initialize(string appId, Action? done = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        AppId = appId;
        done?.Invoke();
    }

    internal HouseAdSlot NewSlot(HouseAdKind kind) => new(this, kind, () => Roll());
}

/// <summary>One interstitial of an ad unit.</summary>
public sealed class NetworkInterstitial(HouseAdNetwork network, string adUnitId)
{
    private readonly HouseAdSlot slot = network.NewSlot(HouseAdKind.Interstitial);
    private bool destroyed;

    public string AdUnitId => adUnitId;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;

    public void LoadAd(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (destroyed)
        {
            return;
        }
        slot.Load(error =>
        {
            if (error is null)
            {
                OnAdLoaded?.Invoke();
            }
            else
            {
                OnAdFailedToLoad?.Invoke(error);
            }
        });
    }

    public bool IsLoaded() => !destroyed && slot.Current == HouseAdSlot.State.Ready;

    public void Show()
    {
        if (!IsLoaded())
        {
            return;
        }
        if (slot.Show(null, _ => OnAdClosed?.Invoke(), null) is null)
        {
            OnAdOpening?.Invoke();
        }
    }

    public void Destroy()
    {
        destroyed = true;
        slot.Clear();
    }
}

/// <summary>One rewarded ad of an ad unit.</summary>
public sealed class NetworkRewardedAd(HouseAdNetwork network, string adUnitId)
{
    private readonly HouseAdSlot slot = network.NewSlot(HouseAdKind.Rewarded);

    public string AdUnitId => adUnitId;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action<NetworkReward>? OnUserEarnedReward;
    public event Action? OnAdClosed;

    public void LoadAd(NetworkAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        slot.Load(error =>
        {
            if (error is null)
            {
                OnAdLoaded?.Invoke();
            }
            else
            {
                OnAdFailedToLoad?.Invoke(error);
            }
        });
    }

    public bool IsLoaded() => slot.Current == HouseAdSlot.State.Ready;

    public void Show()
    {
        var error = slot.Show(() => OnUserEarnedReward?.Invoke(new NetworkReward(1, "continue")), _ => OnAdClosed?.Invoke(), null);
        if (error is null)
        {
            OnAdOpening?.Invoke();
        }
        else
        {
            OnAdFailedToShow?.Invoke(error);
        }
    }
}
