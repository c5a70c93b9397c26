using System.Numerics;

namespace Marlowen.Engine.UI;

/// <summary>
/// A vertical list that is larger than its view: drag it or turn the wheel; it stops at both ends and cuts its content to
/// the view. A press on a button inside that moves past <see cref="UiSystem.DragThreshold"/> scrolls instead of clicking.
/// </summary>
public sealed class UiScrollView : UiControl
{
    private float scroll;
    private float startScroll;
    private float velocity;
    private bool dragging;
    private double lastDragTime;
    private float contentHeight;
    private float viewHeight;

    /// <summary>The moving child: anchored to the top of the view, as tall as the list (a column that fits its content does this).</summary>
    public UiBox? Content { get; set; }

    /// <summary>Reference pixels per wheel step.</summary>
    public float WheelStep { get; set; } = 60;

    /// <summary>Keeps gliding after a flick, slowing down.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>How far the content has moved up, from 0 (top) to <see cref="MaxScroll"/>.</summary>
    public float ScrollPosition
    {
        get => scroll;
        set => scroll = float.IsFinite(value) ? Math.Clamp(value, 0, MaxScroll) : throw new ArgumentOutOfRangeException(nameof(ScrollPosition), value, "must be finite");
    }

    public float MaxScroll => MathF.Max(0, contentHeight - viewHeight);

    internal override bool HandlesDrag => true;

    internal override bool TakesDragFromChildren => true;

    internal override bool WantsWheel => true;

    internal override bool TakesFocus => false;

    internal override bool ClipsChildren => true;

    internal override void PointerDown(in UiPointer p)
    {
        dragging = true;
        velocity = 0;
        startScroll = scroll;
        lastDragTime = Runtime.Clock.RealSinceStart;
    }

    internal override void PointerDrag(in UiPointer p)
    {
        var s = Box.WorldScale.Y == 0 ? 1 : Box.WorldScale.Y;
        var before = scroll;
        ScrollPosition = startScroll - ((p.Position.Y - p.PressPosition.Y) / s);
        var now = Runtime.Clock.RealSinceStart;
        var dt = (float)(now - lastDragTime);
        if (dt > 0)
        {
            velocity = (scroll - before) / dt;
        }
        lastDragTime = now;
    }

    internal override void PointerUp(in UiPointer p) => dragging = false;

    internal override void PointerCancel() => dragging = false;

    internal override void Wheel(float amount)
    {
        velocity = 0;
        ScrollPosition = scroll - (amount * WheelStep);
    }

    protected override void Tick()
    {
        var dt = Time.UnscaledDelta;
        if (dragging || !Inertia || velocity == 0 || dt <= 0)
        {
            return;
        }
        ScrollPosition = scroll + (velocity * dt);
        velocity *= MathF.Exp(-5f * dt);
        if (MathF.Abs(velocity) < 5 || scroll <= 0 || scroll >= MaxScroll)
        {
            velocity = 0;
        }
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        base.Arrange(self, system);
        viewHeight = self.LocalRect.Height;
        if (Content is null || Content.IsDestroyed)
        {
            contentHeight = 0;
            return;
        }
        PreLayoutAll(Content);
        contentHeight = Content.Resolve(self.LocalRect).Height;
        scroll = Math.Clamp(scroll, 0, MaxScroll);
        Content.AnchorMin = Vector2.Zero;
        Content.AnchorMax = new Vector2(1, 0);
        Content.Pivot = new Vector2(0.5f, 0);
        Content.Offset = new Vector2(Content.Offset.X, -scroll);
    }
}
