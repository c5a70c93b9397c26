namespace Marlowen.Engine.Tweening;

/// <summary>
/// A timeline of tweens, waits and calls. Entries are placed at times on the timeline; the sequence plays them
/// in time order and carries leftover time from one into the next, so a long frame lands exactly where it should.
/// Callbacks on the timeline, and the start, loop and completion callbacks of the tweens in it, are made on forward passes only.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = [];
    private float lastStart;

    internal Sequence(TweenRunner runner)
        : base(runner)
    {
    }

    /// <summary>Number of entries on the timeline.</summary>
    public int Count => entries.Count;

    /// <summary>Places <paramref name="tween"/> at the current end of the timeline.</summary>
    public Sequence Then(Tween tween) => Place(MeasureCycle(), tween, null, 0f);

    /// <summary>Places <paramref name="tween"/> to run alongside the entry added last (at the same start time).</summary>
    public Sequence With(Tween tween) => Place(lastStart, tween, null, 0f);

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence InsertAt(float time, Tween tween)
    {
        TweenSettings.RequireTime(time, nameof(time));
        return Place(time, tween, null, 0f);
    }

    /// <summary>Extends the timeline by a pause of <paramref name="seconds"/>.</summary>
    public Sequence ThenWait(float seconds)
    {
        TweenSettings.RequireTime(seconds, nameof(seconds));
        return Place(MeasureCycle(), null, null, seconds);
    }

    /// <summary>Makes a call at the current end of the timeline.</summary>
    public Sequence ThenCall(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Place(MeasureCycle(), null, action, 0f);
    }

    /// <summary>Makes a call at <paramref name="time"/> seconds from the sequence's start.</summary>
    public Sequence CallAt(float time, Action action)
    {
        TweenSettings.RequireTime(time, nameof(time));
        ArgumentNullException.ThrowIfNull(action);
        return Place(time, null, action, 0f);
    }

    internal bool Contains(Tween tween)
    {
        for (var s = this; s is not null; s = s.Parent)
        {
            if (ReferenceEquals(s, tween))
            {
                return true;
            }
        }
        return false;
    }

    private protected override float MeasureCycle()
    {
        var end = 0f;
        foreach (var e in entries)
        {
            end = MathF.Max(end, e.Start + e.Length);
        }
        return end;
    }

    private protected override void Begin()
    {
    }

    private protected override void Render(float from, float to, bool silent)
    {
        var gen = Generation;
        if (to < from)
        {
            RenderBackward(from, to, gen);
            return;
        }
        // Play up to each start or end on the way in turn, so that a long frame makes the
        // callbacks in the order they would have come in short frames.
        var length = CycleLength;
        var pos = from;
        while (true)
        {
            var next = NextBoundary(pos, to);
            RenderForward(next, next >= length, silent, gen);
            if (next >= to || Stopped(gen))
            {
                return;
            }
            pos = next;
        }
    }

    private float NextBoundary(float after, float limit)
    {
        var next = limit;
        foreach (var e in entries)
        {
            if (e.Start > after && e.Start < next)
            {
                next = e.Start;
            }
            var end = e.Start + e.Length;
            if (end > after && end < next)
            {
                next = end;
            }
        }
        return next;
    }

    private void RenderForward(float to, bool atEnd, bool silent, int gen)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Start > to && !atEnd)
            {
                break;
            }
            if (e.Call is not null)
            {
                if (!e.Fired)
                {
                    e.Fired = true;
                    if (!silent)
                    {
                        e.Call();
                    }
                }
            }
            else if (e.Child is { IsKilled: false } child)
            {
                if (child.TargetGone)
                {
                    child.Kill();
                    continue;
                }
                child.ForwardTo(atEnd ? float.PositiveInfinity : to - e.Start, silent);
            }
            if (Stopped(gen))
            {
                return;
            }
        }
    }

    private void RenderBackward(float from, float to, int gen)
    {
        for (var i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            if (e.Start > from)
            {
                continue;
            }
            if (e.Call is not null)
            {
                e.Fired &= e.Start <= to;
            }
            else if (e.Child is { IsKilled: false } child)
            {
                child.BackTo(MathF.Max(0f, to - e.Start));
            }
            if (Stopped(gen))
            {
                return;
            }
        }
    }

    private protected override void ResetContent()
    {
        foreach (var e in entries)
        {
            e.Fired = false;
            e.Child?.ResetPlayback();
        }
    }

    private Sequence Place(float time, Tween? child, Action? call, float wait)
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("a sequence cannot change once it has started");
        }
        if (child is not null)
        {
            Adopt(child);
        }
        var entry = new Entry(time, child, call, wait);
        // Keep entries in start order; equal starts stay in the order they were added.
        var at = entries.Count;
        while (at > 0 && entries[at - 1].Start > time)
        {
            at--;
        }
        entries.Insert(at, entry);
        lastStart = time;
        return this;
    }

    private void Adopt(Tween child)
    {
        if (!ReferenceEquals(child.Runner, Runner))
        {
            throw new ArgumentException("the tween belongs to another runner", nameof(child));
        }
        if (Contains(child))
        {
            throw new ArgumentException("a sequence cannot contain itself", nameof(child));
        }
        if (child.Parent is not null)
        {
            throw new ArgumentException("the tween is already in a sequence", nameof(child));
        }
        if (child.IsStarted || !child.IsActive)
        {
            throw new ArgumentException("only a tween that has not started yet can join a sequence", nameof(child));
        }
        if (child.Loops < 0)
        {
            throw new ArgumentException("a tween that loops forever cannot be part of a sequence", nameof(child));
        }
        child.Parent = this;
    }

    private sealed class Entry(float start, Tween? child, Action? call, float wait)
    {
        public float Start { get; } = start;

        public Tween? Child { get; } = child;

        public Action? Call { get; } = call;

        public float Length => Child?.TotalLength ?? wait;

        public bool Fired { get; set; }
    }
}
