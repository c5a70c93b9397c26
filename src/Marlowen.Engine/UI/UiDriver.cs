using System.Numerics;
using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.UI;

/// <summary>
/// Acts on the UI as a player would, through a headless host's real input: presses, drags and typing go through the
/// pointer and keyboard, never by calling a control's handlers.
/// </summary>
public sealed class UiDriver
{
    public UiDriver(HeadlessHost host)
    {
        Host = host ?? throw new ArgumentNullException(nameof(host));
    }

    public HeadlessHost Host { get; }

    public UiSystem System => UiSystem.Ensure(Host.Runtime);

    /// <summary>The centre of an element on screen, laid out now.</summary>
    public Vector2 CenterOf(UiPart part) => CenterOf(part.Box);

    public Vector2 CenterOf(UiBox box)
    {
        ArgumentNullException.ThrowIfNull(box);
        System.Layout();
        if (box.Layer is null || !box.Owner.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"'{box.Owner.Name}' is not showing in a UI layer");
        }
        return box.Center;
    }

    /// <summary>Puts the pointer down at a point of the UI (y down) and runs a frame.</summary>
    public void Press(Vector2 uiPoint)
    {
        Host.Press(UiCoords.ToPointer(uiPoint));
        Host.Step();
    }

    /// <summary>Moves the held pointer to a point of the UI over <paramref name="frames"/> frames.</summary>
    public void MoveTo(Vector2 uiPoint, int frames = 1)
    {
        var from = UiCoords.FromPointer(Host.PointerPosition);
        for (var i = 1; i <= Math.Max(1, frames); i++)
        {
            Host.MoveTo(UiCoords.ToPointer(Vector2.Lerp(from, uiPoint, (float)i / Math.Max(1, frames))));
            Host.Step();
        }
    }

    public void Release()
    {
        Host.Release();
        Host.Step();
    }

    /// <summary>Press and release at a point of the UI.</summary>
    public void Click(Vector2 uiPoint)
    {
        Press(uiPoint);
        Release();
    }

    /// <summary>Press and release at the centre of an element.</summary>
    public void Click(UiPart part) => Click(CenterOf(part));

    /// <summary>Clicks the field, types <paramref name="text"/> and runs a frame.</summary>
    public void Type(UiTextField field, string text)
    {
        if (!field.IsFocused)
        {
            Click(field);
        }
        Host.Type(text);
        Host.Step();
    }

    public void Backspace(int count = 1)
    {
        Host.Backspace(count);
        Host.Step();
    }

    /// <summary>Presses and lets go of a key (with shift held when asked), a frame each.</summary>
    public void Key(InputKey key, bool shift = false)
    {
        // The host takes one scripted action a frame.
        if (shift)
        {
            Host.Key(InputKey.Shift, true);
            Host.Step();
        }
        Host.Key(key, true);
        Host.Step();
        Host.Key(key, false);
        Host.Step();
        if (shift)
        {
            Host.Key(InputKey.Shift, false);
            Host.Step();
        }
    }

    public void Back()
    {
        Host.Back();
        Host.Step();
    }

    /// <summary>Drags a slider's handle to where <paramref name="value"/> lies and lets go.</summary>
    public void DragSlider(UiSlider slider, float value, int frames = 6)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var start = slider.Handle is { } h ? CenterOf(h) : CenterOf(slider);
        Press(start);
        MoveTo(slider.PointFor(value), frames);
        Release();
    }

    /// <summary>Drags inside a view by <paramref name="pixels"/> upwards (positive moves the content up, scrolling down the list).</summary>
    public void Scroll(UiScrollView view, float pixels, int frames = 8)
    {
        var c = CenterOf(view);
        Press(c);
        MoveTo(c - new Vector2(0, pixels), frames);
        Release();
    }

    /// <summary>Turns the mouse wheel over an element (positive away from the user, scrolling up).</summary>
    public void Wheel(UiPart over, float amount)
    {
        var c = CenterOf(over);
        Host.MoveTo(UiCoords.ToPointer(c));
        Host.Wheel(amount);
        Host.Step();
    }
}
