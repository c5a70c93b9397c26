namespace Marlowen.Engine.Rendering;

/// <summary>What the game asks of the display; the host applies it from the next frame.</summary>
public sealed class DisplaySettings : IRuntimeSystem
{
    private int targetFrameRate;

    /// <summary>Frames per second to aim for; 0 follows the display's refresh.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Clamp(value, 0, 1000);
    }

    /// <summary>No frame cap at all (vertical sync, when on, still waits for the display).</summary>
    public bool Unlimited { get; set; }

    /// <summary>The screen should not dim or sleep while the game runs.</summary>
    public bool KeepAwake { get; set; }

    /// <summary>The window fills its screen.</summary>
    public bool FullScreen { get; set; }

    /// <summary>Frames are shown in step with the display's refresh.</summary>
    public bool VSync { get; set; } = true;

    /// <summary>The host draws the frames per second in a corner.</summary>
    public bool ShowFrameRate { get; set; }

    public static DisplaySettings Of(Runtime runtime) => RuntimeSystems.GetOrAdd<DisplaySettings>(runtime);
}
