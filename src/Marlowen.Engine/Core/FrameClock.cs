namespace Marlowen.Engine;

/// <summary>Time as the game sees it during one frame.</summary>
public sealed class FrameClock
{
    /// <summary>A frame longer than this is cut short, so that a stall never tunnels bodies through each other.</summary>
    public const float MaxFrameTime = 0.1f;

    private float scale = 1f;

    /// <summary>Scaled seconds since the last frame (0 while the time scale is 0); the fixed step inside physics ticks.</summary>
    public float Delta { get; internal set; }

    /// <summary>Real seconds since the last frame, unaffected by the time scale.</summary>
    public float UnscaledDelta { get; internal set; }

    /// <summary>Seconds of simulated time per physics step.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>How fast game time runs: 1 normal, 0 paused (movement, physics and game-time delays stop).</summary>
    public float Scale
    {
        get => scale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale must be a finite number of at least 0");
            }
            scale = value;
        }
    }

    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double SinceSceneLoad { get; internal set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double SinceStart { get; internal set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealSinceStart { get; internal set; }

    /// <summary>Frames run so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>True while physics ticks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>How far the display is between the last physics step and the next, from 0 to 1 (for drawing interpolated bodies).</summary>
    public float PhysicsBlend { get; internal set; }
}
