using Marlowen.Engine;

namespace Marlowen.Game.Online;

/// <summary>
/// One ad of the game's own ad services being loaded, ready or shown. A load takes the configured time of real
/// time and is filled at the configured rate; a shown ad is used up.
/// </summary>
internal sealed class HouseAdSlot(Component host, HouseAdKind kind, Func<double> roll)
{
    private int generation;

    public enum State
    {
        Empty,
        Loading,
        Ready,
        Showing,
    }

    public State Current { get; private set; }

    public HouseAdKind Kind => kind;

    /// <summary>Starts a load unless one is running or an ad is ready; <paramref name="done"/> gets null when filled, else the reason.</summary>
    public void Load(Action<string?> done)
    {
        if (Current != State.Empty)
        {
            return;
        }
        Current = State.Loading;
        var mine = ++generation;
        var settings = HouseAdSettings.Current;
        host.After(settings.LoadDelaySeconds, () =>
        {
            if (mine != generation || Current != State.Loading)
            {
                return;
            }
            var filled = roll() < settings.FillRate;
            Current = filled ? State.Ready : State.Empty;
            done(filled ? null : "no fill");
        }, realTime: true);
    }

    /// <summary>Puts the ready ad on screen; returns the reason when it cannot.</summary>
    public string? Show(Action? finished, Action<bool> closed, Action? clicked)
    {
        if (Current != State.Ready)
        {
            return "not ready";
        }
        if (HouseAdOverlay.Current is not { } overlay || !overlay.Exists())
        {
            return "no screen to show ads on";
        }
        if (overlay.IsShowing)
        {
            return "another ad is on screen";
        }
        Current = State.Showing;
        var settings = HouseAdSettings.Current;
        var seconds = kind == HouseAdKind.Rewarded ? settings.RewardedSeconds : settings.InterstitialCloseDelay;
        overlay.Play(kind, seconds, finished, watched =>
        {
            Current = State.Empty;
            closed(watched);
        }, clicked);
        return null;
    }

    /// <summary>Forgets the ad and any load in flight.</summary>
    public void Clear()
    {
        generation++;
        if (Current != State.Showing)
        {
            Current = State.Empty;
        }
    }
}
