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

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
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

    /// <summary>Notes something a replay must do again before the next recorded frame.</summary>
    public void Mark(TapeMarkKind kind) => Tape.Marks.Add(new TapeMark(Tape.Frames.Count, kind));
}

/// <summary>
/// Feeds a tape's frames back in place of the host's input and time. Frames that are not live (menus, pauses,
/// dialogs) pass through untouched: only the run's own frames come from the tape.
/// </summary>
public sealed class TapePlayer(ReplayTape tape, Func<bool> isLive) : IFrameTap
{
    private int markIndex;

    public ReplayTape Tape { get; } = tape;

    /// <summary>The index of the next frame to feed.</summary>
    public int Position { get; private set; }

    public bool Finished => Position >= Tape.Frames.Count;

    /// <summary>Marks due before the next frame; the director runs them (a continue) before the run goes on.</summary>
    public bool TakeDueMark(out TapeMark mark)
    {
        if (markIndex < Tape.Marks.Count && Tape.Marks[markIndex].Frame <= Position)
        {
            mark = Tape.Marks[markIndex++];
            return true;
        }
        mark = default;
        return false;
    }

    public float Frame(float realDelta, InputState input, FrameClock clock)
    {
        if (Finished || !isLive())
        {
            return realDelta;
        }
        var before = Position > 0 ? Tape.Frames[Position - 1].Keys : 0;
        var f = Tape.Frames[Position++];
        input.SetPointerExact(PointerOf(f));
        input.SetHeldKeys(f.Keys, before);
        return f.Delta;
    }

    internal static PointerState PointerOf(in TapeFrame f) =>
        new() { Position = f.Position, Held = f.Held, Pressed = f.Pressed, Released = f.Released };
}
