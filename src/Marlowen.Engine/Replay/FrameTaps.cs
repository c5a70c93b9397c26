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

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
        BeforeFrame?.Invoke();
        if (Stopped || !isLive())
        {
            return realDelta;
        }
        ref readonly var p = ref input.Pointer;
        var f = new TapeFrame
        {
            DeltaMicros = TapeFrame.QuantiseDelta(Math.Min(realDelta, FrameClock.MaxFrameTime)),
            X = TapeFrame.QuantisePosition(p.Position.X),
            Y = TapeFrame.QuantisePosition(p.Position.Y),
            Held = p.Held,
            Pressed = p.Pressed,
            Released = p.Released,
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
    private int markIndex;
    private int checkIndex;

    public ReplayTape Tape { get; } = tape;

    /// <summary>The index of the next frame to feed.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= Tape.Frames.Count;

    /// <summary>Runs at the very start of each frame, before it is known whether the frame is live.</summary>
    public Action? BeforeFrame { get; set; }

    /// <summary>Whether a mark of <paramref name="kind"/> is still to come.</summary>
    public bool HasDue(TapeMarkKind kind)
    {
        for (var i = kind == TapeMarkKind.Check ? checkIndex : markIndex; i < Tape.Marks.Count; i++)
        {
            if (Tape.Marks[i].Kind == kind)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The next mark of <paramref name="kind"/> due before the next frame; marks of other kinds are left.</summary>
    public bool TakeDueMark(TapeMarkKind kind, out TapeMark mark)
    {
        ref var index = ref kind == TapeMarkKind.Check ? ref checkIndex : ref markIndex;
        while (index < Tape.Marks.Count && Tape.Marks[index].Frame <= Position)
        {
            var m = Tape.Marks[index++];
            if (m.Kind == kind)
            {
                mark = m;
                return true;
            }
        }
        mark = default;
        return false;
    }

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
        BeforeFrame?.Invoke();
        if (Finished || !isLive())
        {
            return realDelta;
        }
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
