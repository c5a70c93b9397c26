using Marlowen.Engine;
using Marlowen.Engine.UI;

namespace Marlowen.Game.Screens;

/// <summary>
/// Scrolls a list so that the control the keyboard focus moves to inside it comes into sight: the arrows and Tab walk
/// every item of the shop's grids and the league's rows, including those scrolled away.
/// </summary>
public sealed class KeepFocusInView : Component
{
    public UiScrollView? View;

    /// <summary>Room kept free at the bottom of the view (the league's pinned row covers it).</summary>
    public float BottomMargin;

    private UiControl? revealed;

    protected override void LateTick()
    {
        var ui = UiSystem.Ensure(Runtime);
        var focus = ui.ShowsFocus ? ui.Selected : null;
        if (focus == revealed || View?.Content is not { } content)
        {
            return;
        }
        revealed = focus;
        if (focus is null || !Under(focus.Owner, content.Owner))
        {
            return;
        }
        var view = View.Box.Rect;
        var r = focus.Box.Rect;
        var scale = View.Box.WorldScale.Y == 0 ? 1 : View.Box.WorldScale.Y;
        // Beyond the item, so that part of the next one shows: the keyboard only reaches items with some part in sight.
        const float Gap = 36;
        if (r.Y < view.Y)
        {
            View.ScrollPosition -= ((view.Y - r.Y) / scale) + Gap;
        }
        else if (r.Bottom > view.Bottom - BottomMargin)
        {
            View.ScrollPosition += ((r.Bottom - view.Bottom + BottomMargin) / scale) + Gap;
        }
    }

    private static bool Under(SceneObject? o, SceneObject ancestor)
    {
        for (; o is not null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
