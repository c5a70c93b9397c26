using Marlowen.Engine;

namespace Marlowen.Game.Design;

/// <summary>How a template shows in the design palette: its size there and the panel it belongs to.</summary>
public sealed class UIObstacleScale : Component
{
    public float scaleMultiply = 1f;

    /// <summary>The index of the palette panel (0 to 4).</summary>
    public int level = 1;
}
