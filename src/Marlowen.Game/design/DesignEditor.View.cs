using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Design;

/// <summary>The designer's view: zoom, pan, jumping level by level, and the conversions between screen and course.</summary>
public sealed partial class DesignEditor
{
    public float CourseTop => Builder.EndLines.Count > 0 ? Builder.EndLines[^1].Position.Y : 10;

    /// <summary>World units per reference pixel at the present zoom.</summary>
    public float UnitsPerPixel => View.OrthographicHalfHeight * 2 / ScreenInfo.ReferenceHeight;

    /// <summary>The height at the middle of the free part of the screen (between the palette and the top bar).</summary>
    public float FocusY => View.Owner.Position.Y + (FreeCentreOffset * UnitsPerPixel);

    private float FreeCentreOffset => ((BottomBand + (ScreenInfo.ReferenceHeight - TopBand)) / 2) - (ScreenInfo.ReferenceHeight / 2f);

    public void SetView(float cameraY, float halfHeight)
    {
        var maxHalf = MaxHalfHeight();
        halfHeight = Math.Clamp(halfHeight, MinHalfHeight, maxHalf);
        View.OrthographicHalfHeight = halfHeight;
        var slack = halfHeight;
        cameraY = Math.Clamp(cameraY, -slack, CourseTop + slack);
        View.Owner.Position = new Vector3(0, cameraY, -CameraDistance);
        Session.ViewY = cameraY;
        Session.ViewHalfHeight = halfHeight;
        Version++;
    }

    private float MaxHalfHeight()
    {
        var free = (ScreenInfo.ReferenceHeight - BottomBand - TopBand) / ScreenInfo.ReferenceHeight;
        return MathF.Max(MinHalfHeight, (CourseTop + 30) / 2 / free);
    }

    /// <summary>Zooms out until the whole course fits the free part of the screen.</summary>
    public void ShowWholeCourse()
    {
        var half = MaxHalfHeight();
        SetView((CourseTop / 2) - (FreeCentreOffset * half * 2 / ScreenInfo.ReferenceHeight), half);
    }

    /// <summary>Centres level <paramref name="index"/> in the free part of the screen, zoomed to its height.</summary>
    public void ShowLevel(int index)
    {
        if (Builder.LevelStarts.Count == 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, Builder.LevelStarts.Count - 1);
        SelectedLevel = Session.SelectedLevel = index;
        var start = Builder.LevelStarts[index];
        var end = index < Builder.EndLines.Count ? Builder.EndLines[index].Position.Y : start + 10;
        var free = (ScreenInfo.ReferenceHeight - BottomBand - TopBand) / ScreenInfo.ReferenceHeight;
        var half = MathF.Max(MinHalfHeight, (end - start + 8) / 2 / free);
        SetView(((start + end) / 2) - (FreeCentreOffset * half * 2 / ScreenInfo.ReferenceHeight), half);
    }

    public Vector2 ToWorld(Vector2 pointer)
    {
        var w = View.ScreenToWorld(new Vector3(pointer.X, pointer.Y, CameraDistance));
        return new Vector2(w.X, w.Y);
    }

    public Vector2 ToScreen(Vector3 world)
    {
        var s = View.WorldToScreen(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>The level whose span holds height <paramref name="y"/>.</summary>
    public int LevelAt(float y)
    {
        for (var i = 0; i < Builder.EndLines.Count; i++)
        {
            if (y < Builder.EndLines[i].Position.Y)
            {
                return i;
            }
        }
        return Math.Max(0, Builder.EndLines.Count - 1);
    }
}
