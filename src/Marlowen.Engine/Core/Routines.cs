/*
 * Runs coroutine-style routines written as C# iterators, where each yielded value says what to
 * wait for. Starting a routine runs it at once up to its first wait, and it is listed only if it
 * has one. Each frame then makes two passes over the list: one after ticks and scheduled calls for
 * ordinary waits, one in the runtime's EndFrame for end-of-frame waits. Ending a routine only sets
 * a flag, and a later pass drops it from the list.
 */
using System.Collections;
using Marlowen.Engine.Diagnostics;

namespace Marlowen.Engine;

/// <summary>Something a routine can yield to wait on. Instances can be cached and yielded again.</summary>
public abstract class WaitInstruction
{
    private protected WaitInstruction()
    {
    }
}

public sealed class WaitSeconds : WaitInstruction
{
    public WaitSeconds(float seconds, bool realTime = false)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a wait must be a finite number of seconds");
        }
        // A negative wait becomes 0, which still resumes no earlier than the next frame.
        Seconds = Math.Max(0, seconds);
        RealTime = realTime;
    }

    public float Seconds { get; }

    public bool RealTime { get; }
}

public sealed class WaitUntil : WaitInstruction
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));

    public Func<bool> Condition { get; }
}

public sealed class WaitEndOfFrame : WaitInstruction
{
    internal WaitEndOfFrame()
    {
    }
}

/// <summary>The waits a routine can yield; yielding null waits one frame.</summary>
public static class Wait
{
    public static WaitEndOfFrame EndOfFrame { get; } = new();

    public static WaitSeconds Seconds(float seconds) => new(seconds);

    public static WaitSeconds RealSeconds(float seconds) => new(seconds, realTime: true);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());
}

/// <summary>A running routine. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost enumerator is on top; those below it are paused until it ends.
    /// </summary>
    private readonly Stack<IEnumerator> nested = new();

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        nested.Push(body);
    }

    public Component Owner { get; }

    public bool IsDone { get; private set; }

    internal object? Waiting { get; set; }

    internal float WaitLeft { get; set; }

    /// <summary>
    /// Frame number of the latest step, which keeps the ordinary pass from resuming a routine twice
    /// in one frame.
    /// </summary>
    internal long LastStepFrame { get; set; } = -1;

    /// <summary>
    /// Sets only the flag, so a body that stops its own routine still runs on to its next yield.
    /// </summary>
    public void Stop() => IsDone = true;

    /// <summary>Runs the routine up to its next wait; returns false when it has ended.</summary>
    internal bool Step()
    {
        while (!IsDone)
        {
            var top = nested.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine on {Owner} failed", e);
                // An exception ends the whole routine, outer enumerators included, and routines
                // waiting on it are released because they test only IsDone.
                IsDone = true;
                break;
            }
            if (!more)
            {
                nested.Pop();
                if (nested.Count == 0)
                {
                    IsDone = true;
                }
                // The enclosing enumerator continues in the same step, so finishing a nested one
                // costs no extra frame.
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator inner)
            {
                nested.Push(inner);
                continue;
            }
            Waiting = current;
            if (current is WaitSeconds ws)
            {
                // The countdown is kept per routine because one WaitSeconds instance may be shared
                // by several.
                WaitLeft = ws.Seconds;
            }
            return true;
        }
        return false;
    }
}

/// <summary>Runs routines after the per-frame hooks; routines end with their component or when its object is deactivated.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];

    public int Count => routines.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(owner, body);
        var frame = owner.Owner.Runtime?.Clock.FrameCount ?? 0;
        // Marks this frame as used. Without it, a routine started in a tick that yields null would
        // resume in the same frame's pass.
        r.LastStepFrame = frame;
        if (r.Step())
        {
            routines.Add(r);
        }
        return r;
    }

    /// <summary>Resumes routines whose waits are over (all but end-of-frame waits).</summary>
    public void Advance(FrameClock clock) => Resume(clock, endOfFrame: false);

    /// <summary>Resumes routines that waited for the end of the frame.</summary>
    public void AdvanceEndOfFrame(FrameClock clock) => Resume(clock, endOfFrame: true);

    private void Resume(FrameClock clock, bool endOfFrame)
    {
        // Routines started during this pass wait for the next one.
        var n = routines.Count;
        var finished = false;
        for (var i = 0; i < n; i++)
        {
            var r = routines[i];
            if (Ended(r))
            {
                finished = true;
                continue;
            }
            // An end-of-frame wait ignores the frame check, so a routine stepped earlier this
            // frame can still resume at its end.
            var due = endOfFrame
                ? r.Waiting is WaitEndOfFrame
                : r.LastStepFrame != clock.FrameCount && r.Waiting is not WaitEndOfFrame && Ready(r, clock);
            if (!due)
            {
                continue;
            }
            r.LastStepFrame = clock.FrameCount;
            r.Waiting = null;
            if (!r.Step())
            {
                finished = true;
            }
        }
        if (finished)
        {
            // Removal waits until the loop is over, since removing inside it would shift the
            // indexes still to be visited.
            routines.RemoveAll(static r => r.IsDone);
        }
    }

    private static bool Ended(Routine r)
    {
        // Disabling the component alone does not end its routines. Once a pass finds the object
        // inactive the end is final, and reactivating does not resume them.
        if (!r.IsDone && (r.Owner.IsDestroyed || !r.Owner.Owner.ActiveInHierarchy))
        {
            r.Stop();
        }
        return r.IsDone;
    }

    private static bool Ready(Routine r, FrameClock clock)
    {
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitSeconds ws:
                // A 1 second wait with 0.25 second deltas reaches 0 on the fourth frame after the
                // yield. At time scale 0 only real-time waits count down.
                r.WaitLeft -= ws.RealTime ? clock.UnscaledDelta : clock.Delta;
                return r.WaitLeft <= Scheduler.Epsilon;
            case WaitUntil wu:
                try
                {
                    return wu.Condition();
                }
                catch (Exception e)
                {
                    Log.Error($"routine condition on {r.Owner} failed", e);
                    // A throwing condition ends the routine; the next pass finds it done and
                    // removes it.
                    r.Stop();
                    return false;
                }
            case Routine other:
                return other.IsDone;
            default:
                // Any other yielded object waits one frame, like null.
                return true;
        }
    }

    public void StopAll(Component owner)
    {
        // Only flags the routines, so a component can be destroyed from inside a running pass
        // without changing the list.
        foreach (var r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    public void Clear() => routines.Clear();
}
