using System.Numerics;

namespace Marlowen.Engine.UI;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, set by dragging the handle or pressing the track (left to right).
/// With whole numbers and a range of 0 to 1 it serves as a two-position switch. Listeners hear a change only when the value changes.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float min;
    private float max = 1;
    private float value;

    /// <summary>Stretched from the left end to the value.</summary>
    public UiBox? Fill { get; set; }

    /// <summary>Placed at the value.</summary>
    public UiBox? Handle { get; set; }

    public bool WholeNumbers { get; set; }

    /// <summary>Left and right margins of the track within the slider's rectangle (where the handle's centre can go).</summary>
    public float TrackInset { get; set; }

    public UiEvent<float> Changed { get; } = new();

    public float Min
    {
        get => min;
        set
        {
            min = Finite(value, nameof(Min));
            Set(this.value, notify: false);
        }
    }

    public float Max
    {
        get => max;
        set
        {
            max = Finite(value, nameof(Max));
            Set(this.value, notify: false);
        }
    }

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    /// <summary>Where the value lies from 0 (min) to 1 (max).</summary>
    public float Normalized => max > min ? (value - min) / (max - min) : 0;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        Finite(v, nameof(Value));
        var lo = MathF.Min(min, max);
        var hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (WholeNumbers)
        {
            v = Math.Clamp(MathF.Round(v, MidpointRounding.AwayFromZero), MathF.Ceiling(lo), MathF.Floor(hi));
        }
        if (v == value)
        {
            return;
        }
        value = v;
        if (notify)
        {
            Changed.Raise(v, this);
        }
    }

    internal override bool HandlesDrag => true;

    /// <summary>How far one arrow key press moves the value; 0 for a tenth of the range (one whole number at least).</summary>
    public float KeyStep { get; set; }

    internal override bool Step(int direction)
    {
        var step = KeyStep > 0 ? KeyStep : MathF.Abs(max - min) / 10;
        if (WholeNumbers)
        {
            step = MathF.Max(1, MathF.Round(step));
        }
        Value = value + (direction * step * (max >= min ? 1 : -1));
        return true;
    }

    internal override void PointerDown(in UiPointer p) => SetFromPointer(p.Position);

    internal override void PointerDrag(in UiPointer p) => SetFromPointer(p.Position);

    private void SetFromPointer(Vector2 at)
    {
        var r = Box.Rect;
        var inset = TrackInset * Box.WorldScale.X;
        var w = r.Width - (2 * inset);
        if (w <= 0)
        {
            return;
        }
        var t = Math.Clamp((at.X - r.X - inset) / w, 0, 1);
        Value = min + (t * (max - min));
    }

    /// <summary>The point of the UI that stands for a value (where a drag to it would set it).</summary>
    public Vector2 PointFor(float v)
    {
        var r = Box.Rect;
        var inset = TrackInset * Box.WorldScale.X;
        var t = max > min ? Math.Clamp((v - min) / (max - min), 0, 1) : 0;
        return new Vector2(r.X + inset + (t * (r.Width - (2 * inset))), r.Y + (r.Height / 2));
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        base.Arrange(self, system);
        var t = Normalized;
        if (Fill is not null)
        {
            Fill.AnchorMin = Vector2.Zero;
            Fill.AnchorMax = new Vector2(t, 1);
        }
        if (Handle is not null)
        {
            Handle.AnchorMin = Handle.AnchorMax = new Vector2(t, 0.5f);
            Handle.Pivot = new Vector2(0.5f, 0.5f);
        }
    }

    private static float Finite(float v, string name) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(name, v, "must be a finite number");
}
