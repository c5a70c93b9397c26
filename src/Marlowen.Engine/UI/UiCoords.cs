using System.Numerics;

namespace Marlowen.Engine.UI;

/// <summary>
/// The one place where pointer input (reference pixels, y up from the bottom) meets UI layout
/// (reference pixels, y down from the top).
/// </summary>
public static class UiCoords
{
    public const float Width = ScreenInfo.ReferenceWidth;
    public const float Height = ScreenInfo.ReferenceHeight;

    /// <summary>A pointer position as a point of the UI.</summary>
    public static Vector2 FromPointer(Vector2 pointer) => new(pointer.X, Height - pointer.Y);

    /// <summary>A point of the UI as a pointer position.</summary>
    public static Vector2 ToPointer(Vector2 ui) => new(ui.X, Height - ui.Y);
}
