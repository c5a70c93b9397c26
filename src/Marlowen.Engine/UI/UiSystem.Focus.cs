using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>
/// Keyboard navigation: Tab (Shift+Tab) walks the controls of the topmost layer that has any in reading order, the
/// arrows move to the nearest control in their direction (or step a slider), Enter or Space presses the control the
/// focus rests on. The focus ring shows from the first navigation key until the pointer is used again.
/// </summary>
public sealed partial class UiSystem
{
    /// <summary>How far outside a control the focus ring is drawn, and how thick.</summary>
    public const float FocusRingGap = 4;
    public const float FocusRingWidth = 3;

    private readonly List<NavEntry> navigable = new(64);
    private readonly List<UiControl> scope = new(32);
    private readonly Dictionary<UiLayer, UiControl> lastByLayer = [];
    private bool keyboardMode;

    private readonly record struct NavEntry(UiControl Control, UiLayer Layer);

    /// <summary>The control the keyboard focus rests on, if any.</summary>
    public UiControl? Selected { get; private set; }

    /// <summary>Whether the focus ring is showing (the keyboard was used since the pointer).</summary>
    public bool ShowsFocus => keyboardMode && Selected is not null;

    public Vector4 FocusColor { get; set; } = UiStyle.AccentWarm;

    /// <summary>Puts the keyboard focus on a control and shows the ring, as a Tab onto it would.</summary>
    public void Select(UiControl control)
    {
        ArgumentNullException.ThrowIfNull(control);
        SetSelected(control);
        keyboardMode = true;
    }

    /// <summary>The controls the keyboard reaches now, in reading order (as of the last layout).</summary>
    public IReadOnlyList<UiControl> NavigableNow()
    {
        FillScope();
        return scope;
    }

    private void PointerChose(UiControl control)
    {
        keyboardMode = false;
        if (control.TakesFocus)
        {
            SetSelected(control);
        }
    }

    private void SetSelected(UiControl? control)
    {
        Selected = control;
        if (control?.Box.Layer is { } layer)
        {
            lastByLayer[layer] = control;
        }
    }

    private void Navigate(InputState input, bool wasEditing)
    {
        if (input.Drive.Wanted)
        {
            return; // in play the direction keys drag, and the focus stays where it was
        }
        var tab = input.KeyPressed(InputKey.Tab);
        var back = tab && input.KeyHeld(InputKey.Shift);
        var dir = input.KeyPressed(InputKey.Down) ? new Vector2(0, 1)
            : input.KeyPressed(InputKey.Up) ? new Vector2(0, -1)
            : input.KeyPressed(InputKey.Right) ? new Vector2(1, 0)
            : input.KeyPressed(InputKey.Left) ? new Vector2(-1, 0)
            : Vector2.Zero;
        var press = !wasEditing && (input.KeyPressed(InputKey.Enter) || input.KeyPressed(InputKey.Space));
        if (Focused is not null)
        {
            return; // typing: the keys belong to the text
        }
        if (!tab && dir == Vector2.Zero && !press)
        {
            if (keyboardMode && !InScope(Selected))
            {
                // A panel closed or a dialog opened: the ring moves to what is showing now.
                FillScope();
                SetSelected(Remembered() ?? (scope.Count > 0 ? scope[0] : null));
            }
            return;
        }
        FillScope();
        if (scope.Count == 0)
        {
            return;
        }
        var wasShowing = keyboardMode;
        keyboardMode = true;
        if (!scope.Contains(Selected!))
        {
            SetSelected(Remembered() ?? (back ? scope[^1] : scope[0]));
        }
        if (!wasShowing && !wasEditing)
        {
            return; // the first key only shows where the focus is (Tab out of a text being typed moves on)
        }
        var current = Selected!;
        if (press)
        {
            var c = current.Box.Center;
            current.Click(new UiPointer(c, c, Vector2.Zero));
        }
        else if (tab)
        {
            var i = scope.IndexOf(current);
            SetSelected(scope[(i + (back ? scope.Count - 1 : 1)) % scope.Count]);
        }
        else if (!(dir.X != 0 && current.Step((int)dir.X)))
        {
            SetSelected(Nearest(current, dir) ?? current);
        }
    }

    private UiControl? Remembered()
    {
        foreach (var c in scope)
        {
            if (c.Box.Layer is { } layer && lastByLayer.TryGetValue(layer, out var last) && last == c)
            {
                return c;
            }
        }
        return null;
    }

    private bool InScope(UiControl? c)
    {
        if (c is null)
        {
            return false;
        }
        FillScope();
        return scope.Contains(c);
    }

    /// <summary>The controls of the topmost layer that has any, sorted in rows from the top, left to right.</summary>
    private void FillScope()
    {
        scope.Clear();
        UiLayer? top = null;
        var topIndex = -1;
        foreach (var e in navigable)
        {
            var index = layers.IndexOf(e.Layer);
            if (index > topIndex)
            {
                topIndex = index;
                top = e.Layer;
            }
        }
        foreach (var e in navigable)
        {
            if (e.Layer == top && !e.Control.IsDestroyed && e.Control.IsInteractive)
            {
                scope.Add(e.Control);
            }
        }
        scope.Sort(static (a, b) =>
        {
            var ra = a.Box.Rect;
            var rb = b.Box.Rect;
            // One row when they overlap by half of the smaller height.
            var overlap = MathF.Min(ra.Bottom, rb.Bottom) - MathF.Max(ra.Y, rb.Y);
            if (overlap < 0.5f * MathF.Min(ra.Height, rb.Height))
            {
                return ra.Y.CompareTo(rb.Y);
            }
            return ra.X.CompareTo(rb.X);
        });
    }

    /// <summary>
    /// The closest control in the direction: the one whose near edge is least far ahead, sideways distance between the
    /// rectangles counting double (none when they overlap sideways).
    /// </summary>
    private UiControl? Nearest(UiControl from, Vector2 dir)
    {
        var a = from.Box.Rect;
        var c = from.Box.Center;
        UiControl? best = null;
        var bestScore = float.MaxValue;
        foreach (var o in scope)
        {
            if (o == from || Vector2.Dot(o.Box.Center - c, dir) <= 1)
            {
                continue;
            }
            var b = o.Box.Rect;
            float along, across;
            if (dir.Y != 0)
            {
                along = dir.Y > 0 ? b.Y - a.Bottom : a.Y - b.Bottom;
                across = MathF.Max(0, MathF.Max(b.X - a.Right, a.X - b.Right));
            }
            else
            {
                along = dir.X > 0 ? b.X - a.Right : a.X - b.Right;
                across = MathF.Max(0, MathF.Max(b.Y - a.Bottom, a.Y - b.Bottom));
            }
            var score = MathF.Max(0, along) + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = o;
            }
        }
        return best;
    }

    private void DrawFocus(UiDrawList list)
    {
        if (!ShowsFocus || Selected is not { IsDestroyed: false } s || s.Box.LaidOutFrame != layoutPass || !s.Owner.ActiveInHierarchy)
        {
            return;
        }
        var r = s.Box.Rect;
        var g = FocusRingGap;
        var w = FocusRingWidth;
        var outer = new UiRect(r.X - g - w, r.Y - g - w, r.Width + (2 * (g + w)), r.Height + (2 * (g + w)));
        Edge(list, new UiRect(outer.X, outer.Y, outer.Width, w));
        Edge(list, new UiRect(outer.X, outer.Bottom - w, outer.Width, w));
        Edge(list, new UiRect(outer.X, outer.Y + w, w, outer.Height - (2 * w)));
        Edge(list, new UiRect(outer.Right - w, outer.Y + w, w, outer.Height - (2 * w)));
    }

    private void Edge(UiDrawList list, UiRect r)
    {
        ref var cmd = ref list.Add(UiDrawKind.Rect);
        cmd.Rect = r;
        cmd.Color = FocusColor;
    }

    private static bool Overlaps(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
