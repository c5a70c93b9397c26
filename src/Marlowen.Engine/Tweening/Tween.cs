namespace Marlowen.Engine.Tweening;

/// <summary>
/// Something that plays over time under a <see cref="TweenRunner"/>: a value tween, a timer or a sequence.
/// Set it up with the methods of <see cref="TweenSettings"/> right after creating it; it starts on the runner's next advance.
/// </summary>
public abstract class Tween
{
    /// <summary>Loop count meaning "loop until killed".</summary>
    public const int Forever = -1;

    private float delay;
    private int loops = 1;
    private LoopKind loopKind;
    private ITweenTarget? aliveProbe;
    private object? target;

    // Playback state. "cyclePos" is the time into the current cycle; the content position
    // differs from it only on the way back of a ping-pong cycle.
    private float delayLeft;
    private int cycle;
    private float cyclePos;
    private float played;
    private float length;
    private bool begun;
    private bool complete;
    private bool killed;

    // Bumped whenever playback is reset, so that a callback that restarts its own tween
    // stops the advance that called it.
    private int generation;

    internal Action? onStarted;
    internal Action? onUpdated;
    internal Action? onLooped;
    internal Action? onCompleted;

    private protected Tween(TweenRunner runner)
    {
        Runner = runner;
    }

    internal TweenRunner Runner { get; }

    internal Sequence? Parent { get; set; }

    /// <summary>True while the tween sits in the runner's list (so it is not added twice).</summary>
    internal bool Registered { get; set; }

    public object? Target
    {
        get => target;
        internal set
        {
            target = value;
            aliveProbe = value as ITweenTarget;
        }
    }

    public float Delay
    {
        get => delay;
        internal set
        {
            delay = value;
            delayLeft = value;
        }
    }

    /// <summary>Number of cycles to play, or <see cref="Forever"/>.</summary>
    public int Loops
    {
        get => loops;
        internal set => loops = value;
    }

    public LoopKind LoopKind
    {
        get => loopKind;
        internal set => loopKind = value;
    }

    /// <summary>Driven by the runner's real (unscaled) delta instead of game time; ignored inside a sequence.</summary>
    public bool IsRealTime { get; internal set; }

    public bool IsPaused { get; internal set; }

    /// <summary>The delay has passed and the tween has begun (start value read, start callback made).</summary>
    public bool IsStarted => begun;

    public bool IsComplete => complete;

    public bool IsKilled => killed;

    /// <summary>Still going: neither killed nor complete.</summary>
    public bool IsActive => !killed && !complete;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => complete ? cycle + 1 : cycle;

    /// <summary>Length of one cycle in seconds.</summary>
    public float CycleLength => begun ? length : MeasureCycle();

    /// <summary>Delay plus every cycle; infinite when looping forever.</summary>
    public float TotalLength => loops < 0 ? float.PositiveInfinity : delay + (CycleLength * loops);

    internal bool TargetGone => aliveProbe is { IsTweenTargetAlive: false };

    /// <summary>Killed itself or through the sequence that holds it.</summary>
    internal bool Halted => killed || (Parent is not null && Parent.Halted);

    /// <summary>Stops for good: no further changes and no further callbacks. Safe to call at any time, also from a callback.</summary>
    public void Kill() => killed = true;

    /// <summary>Holds the tween where it is until <see cref="Resume"/>.</summary>
    public void Pause()
    {
        RefuseInsideSequence();
        IsPaused = true;
    }

    public void Resume()
    {
        RefuseInsideSequence();
        IsPaused = false;
    }

    /// <summary>Plays again from the beginning, delay included, also after it has completed. Does nothing once killed.</summary>
    public void Restart()
    {
        RefuseInsideSequence();
        if (killed)
        {
            return;
        }
        ResetPlayback();
        IsPaused = false;
        Runner.Register(this);
    }

    /// <summary>Jumps to the end (of the current cycle when looping forever) and makes the callbacks on the way.</summary>
    public void CompleteNow()
    {
        RefuseInsideSequence();
        if (!IsActive)
        {
            return;
        }
        Runner.Guarded(this, finish: true, 0f);
    }

    private protected abstract float MeasureCycle();

    /// <summary>Called once when the tween begins, after its delay.</summary>
    private protected abstract void Begin();

    /// <summary>Moves the content from one position within a cycle to another; <paramref name="silent"/> suppresses callbacks.</summary>
    private protected abstract void Render(float from, float to, bool silent);

    /// <summary>Rewinds whatever the content holds (a sequence's children) before a new forward pass.</summary>
    private protected virtual void ResetContent()
    {
    }

    internal void ResetPlayback()
    {
        delayLeft = delay;
        cycle = 0;
        cyclePos = 0f;
        played = 0f;
        begun = false;
        complete = false;
        generation++;
        ResetContent();
    }

    internal void FinishNow()
    {
        if (loops < 0)
        {
            loops = cycle + 1;
        }
        Advance(float.PositiveInfinity, silent: false);
    }

    /// <summary>Plays <paramref name="dt"/> seconds forwards; returns the time left over once the tween has completed.</summary>
    internal float Advance(float dt, bool silent)
    {
        if (killed || complete)
        {
            return dt;
        }
        var gen = generation;
        if (delayLeft > 0f)
        {
            if (dt < delayLeft)
            {
                delayLeft -= dt;
                played += dt;
                return 0f;
            }
            dt -= delayLeft;
            played += delayLeft;
            delayLeft = 0f;
        }
        if (!begun)
        {
            begun = true;
            length = MeasureCycle();
            if (length <= 0f && loops < 0)
            {
                throw new InvalidOperationException("a tween that loops forever needs a length above zero");
            }
            Begin();
            if (!silent)
            {
                onStarted?.Invoke();
                if (Stopped(gen))
                {
                    return 0f;
                }
            }
            Render(0f, 0f, silent);
            if (Stopped(gen))
            {
                return 0f;
            }
        }
        while (true)
        {
            var before = Content(cyclePos);
            var remain = length - cyclePos;
            if (dt < remain)
            {
                cyclePos += dt;
                played += dt;
                Render(before, Content(cyclePos), silent);
                if (!silent && !Stopped(gen))
                {
                    onUpdated?.Invoke();
                }
                return 0f;
            }
            dt -= remain;
            cyclePos = length;
            Render(before, Content(length), silent);
            if (Stopped(gen))
            {
                return 0f;
            }
            if (loops >= 0 && cycle + 1 >= loops)
            {
                complete = true;
                played = delay + (length * loops);
                if (!silent)
                {
                    onUpdated?.Invoke();
                    if (Stopped(gen))
                    {
                        return 0f;
                    }
                    onCompleted?.Invoke();
                }
                return dt;
            }
            played += remain;
            cycle++;
            cyclePos = 0f;
            if (!silent)
            {
                onLooped?.Invoke();
                if (Stopped(gen))
                {
                    return 0f;
                }
            }
            if (loopKind == LoopKind.Restart || (cycle & 1) == 0)
            {
                ResetContent();
            }
        }
    }

    /// <summary>Plays forwards up to <paramref name="local"/> seconds since this tween's own start (used by sequences).</summary>
    internal void ForwardTo(float local, bool silent)
    {
        if (local >= TotalLength)
        {
            Advance(float.PositiveInfinity, silent);
            return;
        }
        var dt = local - played;
        if (dt > 0f || (dt == 0f && !begun && delayLeft <= 0f))
        {
            Advance(dt, silent);
        }
    }

    /// <summary>Moves back to <paramref name="local"/> seconds since this tween's own start, without callbacks (a sequence playing backwards).</summary>
    internal void BackTo(float local)
    {
        if (!begun || local >= played)
        {
            return;
        }
        complete = false;
        int targetCycle;
        float targetPos;
        if (local <= delay || length <= 0f)
        {
            targetCycle = 0;
            targetPos = 0f;
            delayLeft = MathF.Max(0f, delay - local);
        }
        else
        {
            var into = local - delay;
            targetCycle = Math.Min((int)(into / length), loops - 1);
            targetPos = MathF.Min(into - (targetCycle * length), length);
        }
        while (cycle > targetCycle)
        {
            Render(Content(cyclePos), Content(0f), silent: true);
            cycle--;
            cyclePos = length;
        }
        Render(Content(cyclePos), Content(targetPos), silent: true);
        cyclePos = targetPos;
        played = local;
    }

    private float Content(float pos) =>
        loopKind == LoopKind.PingPong && (cycle & 1) == 1 ? length - pos : pos;

    private protected bool Stopped(int gen) => gen != generation || Halted;

    private protected int Generation => generation;

    private void RefuseInsideSequence()
    {
        if (Parent is not null)
        {
            throw new InvalidOperationException("this tween is played by a sequence; control the sequence instead");
        }
    }
}
