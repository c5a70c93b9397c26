namespace Marlowen.Engine.Replay;

/// <summary>
/// How fast a watched recording plays: the host runs this many frames for each frame it draws (0 while paused).
/// The host asks it before each frame, with the window's own input, so pausing works while no frame runs.
/// </summary>
public sealed class PlaybackRate : IRuntimeSystem
{
    public static readonly int[] Speeds = [1, 2, 4];
    private int speedIndex;

    /// <summary>On while a recording is watched; off, every drawn frame runs one frame.</summary>
    public bool Active { get; set; }

    public bool Paused { get; set; }

    public int Speed => Speeds[speedIndex];

    /// <summary>The back key was pressed while watching: the viewer leaves at its next frame.</summary>
    public bool LeaveRequested { get; set; }

    /// <summary>Reads the window's keys (Space or P pause, Right faster, Left slower, back leaves); returns the frames to run.</summary>
    public int FramesToRun(InputState input)
    {
        if (!Active)
        {
            return 1;
        }
        if (input.BackPressed)
        {
            LeaveRequested = true;
            Paused = false;
        }
        if (input.KeyPressed(InputKey.Space) || input.KeyPressed(InputKey.Pause))
        {
            Paused = !Paused;
        }
        if (input.KeyPressed(InputKey.Right))
        {
            speedIndex = Math.Min(speedIndex + 1, Speeds.Length - 1);
        }
        if (input.KeyPressed(InputKey.Left))
        {
            speedIndex = Math.Max(speedIndex - 1, 0);
        }
        return Paused && !LeaveRequested ? 0 : Speed;
    }

    public void Reset()
    {
        Active = Paused = LeaveRequested = false;
        speedIndex = 0;
    }
}
