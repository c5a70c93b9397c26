namespace Marlowen.Engine.Rendering;

/// <summary>An off-screen picture a camera draws into; the host makes the matching GPU texture on first use.</summary>
public sealed class RenderTarget
{
    public RenderTarget(int width, int height, string name = "RenderTarget")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of depth buffer; 0 for none.</summary>
    public int DepthBits { get; init; } = 24;

    /// <summary>Nearest-pixel sampling (the coarse pixel look) instead of smooth.</summary>
    public bool PointFilter { get; init; } = true;

    /// <summary>Set by <see cref="Release"/>: the host frees its texture and cameras stop drawing into it.</summary>
    public bool IsReleased { get; private set; }

    public void Release() => IsReleased = true;

    public override string ToString() => $"{Name} {Width}x{Height}";
}

/// <summary>The size of the low-resolution buffer the scene is drawn into before it is scaled up.</summary>
public static class SceneBufferSize
{
    /// <summary>Screen pixels per buffer pixel: 2, 3 above 1000 pixels of height, 4 above 1400.</summary>
    public static int PixelScale(int screenHeight) => screenHeight > 1400 ? 4 : screenHeight > 1000 ? 3 : 2;

    /// <summary>The buffer for a screen (whole pixels, at least one).</summary>
    public static (int Width, int Height) For(int screenWidth, int screenHeight)
    {
        var scale = PixelScale(screenHeight);
        return (Math.Max(1, screenWidth / scale), Math.Max(1, screenHeight / scale));
    }
}
