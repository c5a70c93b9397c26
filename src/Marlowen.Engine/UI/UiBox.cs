using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>
/// The rectangle of a UI element, in reference pixels with y down. Anchors (0 to 1 of the parent's rectangle, 0,0 the top left)
/// give a reference area; <see cref="Size"/> is added to the anchors' span, and <see cref="Offset"/> moves the pivot from the
/// anchors' point. The object's local scale (x, y) scales the element and its children about the pivot; <see cref="Rotation"/>
/// turns the element's own drawing (not its children) about the pivot.
/// </summary>
public sealed class UiBox : Component
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 AnchorMin
    {
        get => anchorMin;
        set => anchorMin = RequireUnit(value, nameof(AnchorMin));
    }

    public Vector2 AnchorMax
    {
        get => anchorMax;
        set => anchorMax = RequireUnit(value, nameof(AnchorMax));
    }

    /// <summary>The point the element is placed, scaled and turned by: 0,0 its top left, 1,1 its bottom right.</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set => pivot = RequireFinite(value, nameof(Pivot));
    }

    /// <summary>Offset of the pivot from the anchors' point (the point of the anchor area at the pivot's fraction).</summary>
    public Vector2 Offset { get; set; }

    /// <summary>Added to the anchors' span: the size itself when both anchors are the same.</summary>
    public Vector2 Size { get; set; }

    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Lets a press on this element through to the game: the UI still handles it, but <see cref="InputState.PointerOverUi"/> stays false.</summary>
    public bool LetsPointerThrough { get; set; }

    /// <summary>The rectangle on screen as of the last layout, scale of the element and its parents applied.</summary>
    public UiRect Rect { get; internal set; }

    /// <summary>The rectangle in its parent's unscaled space as of the last layout.</summary>
    public UiRect LocalRect { get; internal set; }

    /// <summary>Scale from this element's own space to the screen (its and its parents' scales).</summary>
    public Vector2 WorldScale { get; internal set; } = Vector2.One;

    /// <summary>Alpha of the groups above it (and its own), as of the last layout.</summary>
    public float GroupAlpha { get; internal set; } = 1;

    /// <summary>False when a group above (or its own) turns interaction off, as of the last layout.</summary>
    public bool GroupInteractable { get; internal set; } = true;

    /// <summary>The layer this element was last laid out in; null when it is not under an active layer.</summary>
    public UiLayer? Layer { get; internal set; }

    internal long LaidOutFrame { get; set; } = -1;

    internal Vector2 WorldOffset { get; set; }

    public Vector2 Center => new(Rect.X + (Rect.Width / 2), Rect.Y + (Rect.Height / 2));

    /// <summary>The pivot on screen.</summary>
    public Vector2 WorldPivot => new(Rect.X + (pivot.X * Rect.Width), Rect.Y + (pivot.Y * Rect.Height));

    /// <summary>Whether a point of the UI lies inside the rectangle (turned with the element when it is rotated).</summary>
    public bool Contains(Vector2 point)
    {
        if (Rotation != 0)
        {
            var p = WorldPivot;
            var a = -Rotation * MathF.PI / 180f;
            var (s, c) = PortableMath.SinCos(a);
            var d = point - p;
            point = p + new Vector2((d.X * c) - (d.Y * s), (d.X * s) + (d.Y * c));
        }
        return Rect.Contains(point);
    }

    /// <summary>A fixed size at one anchor point of the parent; the pivot is the same point of the element.</summary>
    public UiBox Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = anchor;
        Offset = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public UiBox Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        Size = new Vector2(-(left + right), -(top + bottom));
        Offset = new Vector2((left - right) / 2, (top - bottom) / 2);
        return this;
    }

    /// <summary>Spans the parent's width at its top, <paramref name="height"/> tall, <paramref name="top"/> from the top.</summary>
    public UiBox TopBand(float top, float height, float left = 0, float right = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = new Vector2(1, 0);
        Pivot = new Vector2(0.5f, 0);
        Size = new Vector2(-(left + right), height);
        Offset = new Vector2((left - right) / 2, top);
        return this;
    }

    /// <summary>The element's rectangle in its parent's space for a parent rectangle (the anchor, pivot and size rules).</summary>
    public UiRect Resolve(UiRect parent)
    {
        var ax0 = parent.X + (anchorMin.X * parent.Width);
        var ax1 = parent.X + (anchorMax.X * parent.Width);
        var ay0 = parent.Y + (anchorMin.Y * parent.Height);
        var ay1 = parent.Y + (anchorMax.Y * parent.Height);
        var w = ax1 - ax0 + Size.X;
        var h = ay1 - ay0 + Size.Y;
        var px = ax0 + (pivot.X * (ax1 - ax0)) + Offset.X;
        var py = ay0 + (pivot.Y * (ay1 - ay0)) + Offset.Y;
        return new UiRect(px - (pivot.X * w), py - (pivot.Y * h), w, h);
    }

    /// <summary>Moves the element so that its pivot lands on a point of the UI (as of the last layout).</summary>
    public void MovePivotTo(Vector2 uiPoint) => Offset = OffsetFor(uiPoint);

    /// <summary>The offset that would put the pivot on a point of the UI, from the last layout.</summary>
    public Vector2 OffsetFor(Vector2 uiPoint)
    {
        var scale = WorldScale;
        var own = Owner.LocalScale;
        var parentScale = new Vector2(own.X == 0 ? scale.X : scale.X / own.X, own.Y == 0 ? scale.Y : scale.Y / own.Y);
        var delta = uiPoint - WorldPivot;
        return Offset + new Vector2(
            parentScale.X == 0 ? 0 : delta.X / parentScale.X,
            parentScale.Y == 0 ? 0 : delta.Y / parentScale.Y);
    }

    private static Vector2 RequireUnit(Vector2 v, string name)
    {
        RequireFinite(v, name);
        if (v.X is < 0 or > 1 || v.Y is < 0 or > 1)
        {
            throw new ArgumentOutOfRangeException(name, v, "anchors are fractions of the parent from 0 to 1");
        }
        return v;
    }

    private static Vector2 RequireFinite(Vector2 v, string name) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : throw new ArgumentOutOfRangeException(name, v, "must be finite");
}
