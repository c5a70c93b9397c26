using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Desktop;

/// <summary>The part of the window that shows the game at the portrait reference aspect, bars filling the rest.</summary>
public readonly record struct Letterbox(int X, int Y, int Width, int Height)
{
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0)
        {
            return new Letterbox(0, 0, 0, 0);
        }
        const double aspect = (double)ScreenInfo.ReferenceWidth / ScreenInfo.ReferenceHeight;
        if ((double)windowWidth / windowHeight > aspect)
        {
            var w = Math.Max(1, (int)Math.Round(windowHeight * aspect));
            return new Letterbox((windowWidth - w) / 2, 0, w, windowHeight);
        }
        var h = Math.Max(1, (int)Math.Round(windowWidth / aspect));
        return new Letterbox(0, (windowHeight - h) / 2, windowWidth, h);
    }

    /// <summary>Reference pixels per window pixel's inverse: window pixels per reference pixel.</summary>
    public float Scale => (float)Height / ScreenInfo.ReferenceHeight;

    /// <summary>A window pixel (y down) to reference coordinates with y up from the bottom, clamped to the game area.</summary>
    public Vector2 ToReference(Vector2 window)
    {
        if (Width <= 0 || Height <= 0)
        {
            return Vector2.Zero;
        }
        var x = (window.X - X) / Width * ScreenInfo.ReferenceWidth;
        var y = (1 - (window.Y - Y) / Height) * ScreenInfo.ReferenceHeight;
        return new Vector2(Math.Clamp(x, 0, ScreenInfo.ReferenceWidth), Math.Clamp(y, 0, ScreenInfo.ReferenceHeight));
    }
}
