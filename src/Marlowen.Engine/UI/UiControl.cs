using System.Numerics;

namespace Marlowen.Engine.UI;

/// <summary>Where the pointer is, for a control: points of the UI (y down).</summary>
public readonly record struct UiPointer(Vector2 Position, Vector2 PressPosition, Vector2 Delta);

public enum UiControlState
{
    Normal,
    Hover,
    Pressed,
    Disabled,
}

/// <summary>
/// A part that takes the pointer: the UI finds the topmost hit element and gives the events to the nearest control at or
/// above it. Controls tint a target picture by their state.
/// </summary>
public abstract class UiControl : UiPart
{
    public bool Interactable { get; set; } = true;

    /// <summary>Tinted by the state (normal, hover, pressed, disabled); null leaves every picture as it is.</summary>
    public UiPicture? Target { get; set; }

    public Vector4 NormalTint { get; set; } = Vector4.One;

    public Vector4 HoverTint { get; set; } = new(1.08f, 1.08f, 1.08f, 1);

    public Vector4 PressedTint { get; set; } = new(0.78f, 0.78f, 0.8f, 1);

    public Vector4 DisabledTint { get; set; } = new(0.55f, 0.55f, 0.6f, 0.6f);

    /// <summary>Shows the pressed look without a pointer (a selected tab, or a picture of a pressed button).</summary>
    public bool HeldLook { get; set; }

    /// <summary>Takes input now: interactable, active and not turned off by a group.</summary>
    public bool IsInteractive => Interactable && IsActiveAndEnabled && Box.GroupInteractable;

    public bool IsHovered { get; internal set; }

    /// <summary>A press that began on this control is held with the pointer over it.</summary>
    public bool IsPressed { get; internal set; }

    public UiControlState State =>
        !IsInteractive ? UiControlState.Disabled
        : IsPressed || HeldLook ? UiControlState.Pressed
        : IsHovered ? UiControlState.Hover
        : UiControlState.Normal;

    /// <summary>Takes a drag itself from the first frame (sliders, scroll views), instead of treating the press as a click.</summary>
    internal virtual bool HandlesDrag => false;

    /// <summary>Takes over a press on a control inside it once the pointer moves past the drag threshold (scroll views).</summary>
    internal virtual bool TakesDragFromChildren => false;

    internal virtual bool WantsWheel => false;

    /// <summary>Whether Tab and the arrow keys can rest on this control (false for purely decorative buttons).</summary>
    public bool Navigable { get; set; } = true;

    internal virtual bool TakesFocus => Navigable;

    /// <summary>The keyboard's arrow keys while the focus rests here: true when the control used the key itself (a slider).</summary>
    internal virtual bool Step(int direction) => false;

    protected override void OnCreated()
    {
        Target ??= GetComponent<UiPicture>();
    }

    internal override void Arrange(UiBox self, UiSystem system)
    {
        if (Target is { } t)
        {
            t.Tint = State switch
            {
                UiControlState.Disabled => DisabledTint,
                UiControlState.Pressed => PressedTint,
                UiControlState.Hover => HoverTint,
                _ => NormalTint,
            };
        }
    }

    internal virtual void PointerEnter()
    {
    }

    internal virtual void PointerExit()
    {
    }

    internal virtual void PointerDown(in UiPointer p)
    {
    }

    internal virtual void PointerDrag(in UiPointer p)
    {
    }

    internal virtual void PointerUp(in UiPointer p)
    {
    }

    /// <summary>A press that began on the control was released over it.</summary>
    internal virtual void Click(in UiPointer p)
    {
    }

    /// <summary>The press was taken over by a scroll view, or the control went away: no click will come.</summary>
    internal virtual void PointerCancel()
    {
    }

    internal virtual void Wheel(float amount)
    {
    }
}
