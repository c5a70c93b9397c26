namespace Marlowen.Engine.Replay;

/// <summary>
/// What one frame of a run depended on from outside: its time step and the primary pointer as the game saw it.
/// Values are kept quantised (microseconds, sixteenths of a reference pixel) so that the recorded run and its
/// replay see exactly the same numbers.
/// </summary>
public struct TapeFrame : IEquatable<TapeFrame>
{
    /// <summary>Sixteenths of a reference pixel per unit of <see cref="X"/> and <see cref="Y"/>.</summary>
    public const float PositionScale = 16f;

    public uint DeltaMicros;
    public short X;
    public short Y;
    public bool Held;
    public bool Pressed;
    public bool Released;

    /// <summary>Keys held this frame, one bit per <see cref="InputKey"/>.</summary>
    public uint Keys;

    public readonly float Delta => DeltaMicros / 1_000_000f;

    public readonly System.Numerics.Vector2 Position => new(X / PositionScale, Y / PositionScale);

    public static uint QuantiseDelta(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0)
        {
            return 0;
        }
        return (uint)MathF.Round(Math.Min(seconds, 10f) * 1_000_000f);
    }

    public static short QuantisePosition(float value)
    {
        var q = MathF.Round(value * PositionScale);
        return (short)Math.Clamp(q, short.MinValue, short.MaxValue);
    }

    public readonly bool Equals(TapeFrame other) =>
        DeltaMicros == other.DeltaMicros && X == other.X && Y == other.Y && Held == other.Held
        && Pressed == other.Pressed && Released == other.Released && Keys == other.Keys;

    public override readonly bool Equals(object? obj) => obj is TapeFrame f && Equals(f);

    public override readonly int GetHashCode() => HashCode.Combine(DeltaMicros, X, Y, Held, Pressed, Released, Keys);

    public static bool operator ==(TapeFrame a, TapeFrame b) => a.Equals(b);

    public static bool operator !=(TapeFrame a, TapeFrame b) => !a.Equals(b);
}

/// <summary>Something that happened between recorded frames and that a replay must do again at the same point.</summary>
public enum TapeMarkKind : byte
{
    /// <summary>The run went on after a death (the continue was granted).</summary>
    Continue = 1,

    /// <summary>A digest of the run's state at this point, so a replay finds the first frame where it parts ways.</summary>
    Check = 2,

    /// <summary>
    /// The run stood still (frames that were not recorded: a pause, a dialog, a moment held) before this frame. A
    /// replay stands at least one frame here too, so what a standing frame settles is settled before the same frame.
    /// </summary>
    Stood = 3,
}

/// <summary>A mark placed before frame <see cref="Frame"/> (the number of frames recorded when it happened).</summary>
public readonly record struct TapeMark(int Frame, TapeMarkKind Kind, uint Value = 0);
