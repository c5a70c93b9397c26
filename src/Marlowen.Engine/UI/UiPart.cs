using System.Numerics;
using Marlowen.Engine.Rendering;

namespace Marlowen.Engine.UI;

/// <summary>A UI component that lives next to the object's <see cref="UiBox"/> (added when missing) and takes part in layout and drawing.</summary>
public abstract class UiPart : Component
{
    private UiBox? box;

    /// <summary>The rectangle of this element.</summary>
    public UiBox Box
    {
        get
        {
            if (box is null || box.IsDestroyed)
            {
                box = Owner.GetComponent<UiBox>() ?? Owner.AddComponent<UiBox>();
            }
            return box;
        }
    }

    /// <summary>Before the element's rectangle is worked out (for parts that size it to its content).</summary>
    internal virtual void PreLayout(UiBox self)
    {
    }

    /// <summary>Runs the pre-layout of every part of an element ahead of its turn (a container reading its children's sizes).</summary>
    internal static void PreLayoutAll(UiBox box)
    {
        var comps = box.Owner.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UiPart { IsActiveAndEnabled: true } part)
            {
                part.PreLayout(box);
            }
        }
    }

    /// <summary>After the element's rectangle is known and before its children are laid out.</summary>
    internal virtual void Arrange(UiBox self, UiSystem system)
    {
    }

    internal virtual void Draw(UiDrawList list, UiBox self, float alpha)
    {
    }

    internal virtual void DrawAfterChildren(UiDrawList list, UiBox self, float alpha)
    {
    }

    /// <summary>Children are cut to this element's rectangle (drawing and hit testing).</summary>
    internal virtual bool ClipsChildren => false;

    /// <summary>The rectangle of a point set in this element's local space, on screen.</summary>
    internal static UiRect ToWorld(UiBox b, float x, float y, float w, float h)
    {
        var s = b.WorldScale;
        var o = b.WorldOffset;
        return new UiRect(o.X + (s.X * x), o.Y + (s.Y * y), s.X * w, s.Y * h);
    }

    internal static Vector2 PivotIn(UiBox b, UiRect r) =>
        new(r.Width == 0 ? 0.5f : (b.WorldPivot.X - r.X) / r.Width, r.Height == 0 ? 0.5f : (b.WorldPivot.Y - r.Y) / r.Height);
}

/// <summary>A part that draws: a colour with alpha and whether the pointer can land on it.</summary>
public abstract class UiGraphic : UiPart
{
    /// <summary>RGBA, 0 to 1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    public float Alpha
    {
        get => Color.W;
        set => Color = Color with { W = Math.Clamp(value, 0, 1) };
    }

    /// <summary>Whether the pointer lands on this element (and so on the controls above it in the hierarchy).</summary>
    public abstract bool HitTarget { get; set; }

    /// <summary>Multiplied into the colour by the control that owns this graphic (hover, pressed, disabled looks).</summary>
    public Vector4 Tint { get; set; } = Vector4.One;

    internal Vector4 DrawColor(float alpha)
    {
        var c = Color * Tint;
        c.W *= alpha;
        return c;
    }
}
