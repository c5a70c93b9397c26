namespace Marlowen.Engine.Replay;

/// <summary>
/// How fast a watched recording plays: the host runs this many frames for each frame it draws (0 while paused).
/// The host asks it before each frame, with the window's own input, so pausing works while no frame runs.
/// </summary>
public sealed class PlaybackRate : IRuntimeSystem
{
    public static readonly int[] Speeds = [1, 2, 4];
    private int speedIndex;

    // Its own memory of the keys: a played frame puts the recording's keys in the input, so the input's own "pressed"
    // would see a key still held in the window as pressed again on every drawn frame.
    private uint heldBefore;

    /// <summary>On while a recording is watched; off, every drawn frame runs one frame.</summary>
    public bool Active { get; set; }

    public bool Paused { get; private set; }

    public int Speed => Speeds[speedIndex];

    /// <summary>The back key was pressed while watching: the viewer leaves at its next frame.</summary>
    public bool LeaveRequested { get; set; }

    /// <summary>Raised when the pause or the speed changes, also while no frame runs (a paused replay), so a caption can follow.</summary>
    public event Action? Changed;

    /// <summary>Reads the window's keys (Space or P pause, Right faster, Left slower, back leaves); returns the frames to run.</summary>
    public int FramesToRun(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Active)
        {
            heldBefore = 0;
            return 1;
        }
        var before = (Paused, speedIndex);
        if (input.BackPressed)
        {
            LeaveRequested = true;
            Paused = false;
        }
        if (Went(input, InputKey.Space) | Went(input, InputKey.Pause))
        {
            Paused = !Paused;
        }
        if (Went(input, InputKey.Right))
        {
            speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
        }
        if (Went(input, InputKey.Left))
        {
            speedIndex = Math.Max(speedIndex - 1, 0);
        }
        if ((Paused, speedIndex) != before)
        {
            Changed?.Invoke();
        }
        return Paused && !LeaveRequested ? 0 : Speed;
    }

    /// <summary>Whether <paramref name="key"/> went down in the window since it was last asked.</summary>
    private bool Went(InputState input, InputKey key)
    {
        var bit = 1u << (int)key;
        var held = input.KeyHeld(key);
        var went = held && (heldBefore & bit) == 0;
        heldBefore = held ? heldBefore | bit : heldBefore & ~bit;
        return went;
    }

    public void Reset()
    {
        Active = Paused = LeaveRequested = false;
        speedIndex = 0;
        heldBefore = 0;
        Changed?.Invoke();
    }
}
