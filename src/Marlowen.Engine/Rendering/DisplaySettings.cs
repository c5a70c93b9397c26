namespace Marlowen.Engine.Rendering;

/// <summary>Wishes about the display that the host carries out: a frame-rate cap and keeping the screen awake.</summary>
public sealed class DisplaySettings : IRuntimeSystem
{
    private int targetFrameRate;

    /// <summary>Frames per second to aim for; 0 follows the display's refresh.</summary>
    public int TargetFrameRate
    {
        get => targetFrameRate;
        set => targetFrameRate = Math.Clamp(value, 0, 1000);
    }

    /// <summary>The screen should not dim or sleep while the game runs.</summary>
    public bool KeepAwake { get; set; }

    public static DisplaySettings Of(Runtime runtime) => RuntimeSystems.GetOrAdd<DisplaySettings>(runtime);
}
