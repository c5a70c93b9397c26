namespace Marlowen.Engine.Replay;

/// <summary>Sees a frame's time step and input before the frame runs, and may change them.</summary>
public interface IFrameTap
{
    /// <summary>Returns the time step the frame runs with.</summary>
    float Frame(float realDelta, InputState input, FrameClock clock);
}

/// <summary>
/// Records the live frames of a run onto a tape. What the frame then runs with is the recorded (quantised) value,
/// so a replay that feeds the tape back sees exactly what the run saw.
/// </summary>
public sealed class TapeRecorder(ReplayTape tape, Func<bool> isLive) : IFrameTap
{
    public ReplayTape Tape { get; } = tape;

    /// <summary>Stops taking frames (the run is over); the tape keeps what it has.</summary>
    public bool Stopped { get; set; }

    /// <summary>Runs at the very start of each frame, before it is known whether the frame is live.</summary>
    public Action? BeforeFrame { get; set; }

    private bool stood;

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
        BeforeFrame?.Invoke();
        if (Stopped)
        {
            return realDelta;
        }
        if (!isLive())
        {
            stood = true;
            return realDelta;
        }
        if (stood)
        {
            stood = false;
            Mark(TapeMarkKind.Stood);
        }
        ref readonly var p = ref input.Pointer;
        // Edges are taken against the last recorded frame: a press or a release made while nothing was recorded (a
        // pause, a dialog) shows as an edge in the first recorded frame after it, so the run meets it where its replay does.
        var wasHeld = Tape.Frames.Count > 0 && Tape.Frames[^1].Held;
        var f = new TapeFrame
        {
            DeltaMicros = TapeFrame.QuantiseDelta(Math.Min(realDelta, FrameClock.MaxFrameTime)),
            X = TapeFrame.QuantisePosition(p.Position.X),
            Y = TapeFrame.QuantisePosition(p.Position.Y),
            Held = p.Held,
            Pressed = p.Pressed || (p.Held && !wasHeld),
            Released = p.Released || (!p.Held && wasHeld),
            Keys = input.HeldKeyMask,
        };
        Tape.Frames.Add(f);
        // The keys are recorded as they are; the pointer and the step run as stored.
        input.SetPointerExact(TapePlayer.PointerOf(f));
        return f.Delta;
    }

    /// <summary>Notes something a replay must do again (or check) before the next recorded frame.</summary>
    public void Mark(TapeMarkKind kind, uint value = 0) => Tape.Marks.Add(new TapeMark(Tape.Frames.Count, kind, value));
}

/// <summary>
/// Feeds a tape's frames back in place of the host's input and time. Frames that are not live (menus, pauses,
/// dialogs) pass through untouched: only the run's own frames come from the tape.
/// </summary>
public sealed class TapePlayer(ReplayTape tape, Func<bool> isLive) : IFrameTap
{
    // The next mark to look at, for each kind: a kind is taken in its own order and never steps over another's.
    private readonly int[] markIndex = new int[Enum.GetValues<TapeMarkKind>().Max(k => (int)k) + 1];
    private bool stoodHere;

    public ReplayTape Tape { get; } = tape;

    /// <summary>Frames stood still because the recording stood there and the replay had not (a pause in the recorded run).</summary>
    public int StoodFrames { get; private set; }

    /// <summary>
    /// Whether the recorded run stood still before the next frame and this replay has not stood there yet: what the
    /// recorded run did after standing (a continue) waits until the replay has stood too.
    /// </summary>
    public bool StandOwed
    {
        get
        {
            if (stoodHere)
            {
                return false;
            }
            for (var i = markIndex[(int)TapeMarkKind.Stood]; i < Tape.Marks.Count && Tape.Marks[i].Frame <= Position; i++)
            {
                if (Tape.Marks[i].Kind == TapeMarkKind.Stood)
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>The index of the next frame to feed.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= Tape.Frames.Count;

    /// <summary>Runs at the very start of each frame, before it is known whether the frame is live.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>The frame of the next mark of <paramref name="kind"/> still to come; null when none is.</summary>
    public int? NextMarkFrame(TapeMarkKind kind)
    {
        for (var i = markIndex[(int)kind]; i < Tape.Marks.Count; i++)
        {
            if (Tape.Marks[i].Kind == kind)
            {
                return Tape.Marks[i].Frame;
            }
        }
        return null;
    }

    /// <summary>The next mark of <paramref name="kind"/> due before the next frame; marks of other kinds are left.</summary>
    public bool TakeDueMark(TapeMarkKind kind, out TapeMark mark)
    {
        ref var index = ref markIndex[(int)kind];
        while (index < Tape.Marks.Count && Tape.Marks[index].Frame <= Position)
        {
            var m = Tape.Marks[index++];
            if (m.Kind == kind)
            {
                mark = m;
                return true;
            }
        }
        // Left on the first mark of this kind still to come.
        while (index < Tape.Marks.Count && Tape.Marks[index].Kind != kind)
        {
            index++;
        }
        mark = default;
        return false;
    }

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
        BeforeFrame?.Invoke();
        if (Finished)
        {
            return realDelta;
        }
        if (!isLive())
        {
            stoodHere = true;
            return realDelta;
        }
        if (TakeDueMark(TapeMarkKind.Stood, out _) && !stoodHere)
        {
            // The recorded run stood still here (the player paused it) and this replay did not: it stands one frame,
            // with no time passing and no input, which settles what the recorded run's standing frames settled.
            StoodFrames++;
            stoodHere = true;
            input.BeginFrame();
            return 0;
        }
        stoodHere = false;
        var before = Position > 0 ? Tape.Frames[Position - 1].Keys : 0;
        var f = Tape.Frames[Position++];
        // Nothing the host saw reaches the run: only the recorded pointer and keys.
        input.BeginFrame();
        input.SetPointerExact(PointerOf(f));
        input.SetHeldKeys(f.Keys, before);
        return f.Delta;
    }

    internal static PointerState PointerOf(in TapeFrame f) =>
        new() { Position = f.Position, Held = f.Held, Pressed = f.Pressed, Released = f.Released };
}
