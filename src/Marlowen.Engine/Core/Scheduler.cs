using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

/// <summary>A call waiting to run, as returned by <see cref="Component.After"/> and <see cref="Component.Every"/>.</summary>
public sealed class ScheduledCall
{
    internal ScheduledCall(Component? owner, Action action, float delay, float period, bool realTime)
    {
        Owner = owner;
        Action = action;
        Remaining = delay;
        Period = period;
        RealTime = realTime;
    }

    public Component? Owner { get; }

    public Action Action { get; }

    /// <summary>Seconds until the next call.</summary>
    public float Remaining { get; internal set; }

    /// <summary>Seconds between calls; negative for a single call.</summary>
    public float Period { get; }

    public bool RealTime { get; }

    public bool IsCancelled { get; private set; }

    public void Cancel() => IsCancelled = true;
}

/// <summary>Delayed and repeating calls. They keep running while their component's object is inactive and end with the component.</summary>
internal sealed class Scheduler
{
    /// <summary>Sums of float frame times drift; a call this close to due is due.</summary>
    internal const float Epsilon = 1e-5f;

    private readonly List<ScheduledCall> calls = [];

    public int Count => calls.Count;

    public ScheduledCall Add(Component? owner, Action action, float delay, float period, bool realTime)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, "a delay must be a finite number of seconds");
        }
        var call = new ScheduledCall(owner, action, Math.Max(0, delay), period, realTime);
        calls.Add(call);
        return call;
    }

    public void Advance(float gameDelta, float realDelta)
    {
        var n = calls.Count;
        var any = false;
        for (var i = 0; i < n; i++)
        {
            var c = calls[i];
            if (c.IsCancelled || (c.Owner is not null && c.Owner.IsDestroyed))
            {
                c.Cancel();
                any = true;
                continue;
            }
            c.Remaining -= c.RealTime ? realDelta : gameDelta;
            if (c.Remaining > Epsilon)
            {
                continue;
            }
            if (c.Period > 0)
            {
                // At most one call a frame; a long frame leaves the next call due at once.
                c.Remaining = Math.Max(0, c.Remaining + c.Period);
            }
            else
            {
                c.Cancel();
                any = true;
            }
            try
            {
                c.Action();
            }
            catch (Exception e)
            {
                Log.Error($"scheduled call on {c.Owner?.ToString() ?? "(engine)"} failed", e);
            }
        }
        if (any)
        {
            calls.RemoveAll(static c => c.IsCancelled);
        }
    }

    public void CancelAll(Component owner)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner)
            {
                c.Cancel();
            }
        }
    }

    public void Cancel(Component owner, Action action)
    {
        foreach (var c in calls)
        {
            if (c.Owner == owner && SameAction(c.Action, action))
            {
                c.Cancel();
            }
        }
    }

    public bool Has(Component owner, Action action)
    {
        foreach (var c in calls)
        {
            if (!c.IsCancelled && c.Owner == owner && SameAction(c.Action, action))
            {
                return true;
            }
        }
        return false;
    }

    public void Clear() => calls.Clear();

    private static bool SameAction(Action a, Action b) => a == b || (a.Target == b.Target && a.Method == b.Method);
}
