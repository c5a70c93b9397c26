using System.Numerics;

namespace Marlowen.Engine;

/// <summary>One pointer (the mouse, or a finger): position in reference coordinates, y up from the bottom.</summary>
public struct PointerState
{
    public Vector2 Position;
    public bool Held;
    public bool Pressed;
    public bool Released;
}

/// <summary>Input for the current frame, fed by the host before the frame runs.</summary>
public sealed class InputState
{
    private readonly HashSet<InputKey> held = [];
    private readonly HashSet<InputKey> pressed = [];
    private readonly System.Text.StringBuilder typed = new();
    private PointerState primary;
    private PointerState secondary;

    /// <summary>The primary pointer (mouse or first finger).</summary>
    public ref readonly PointerState Pointer => ref primary;

    /// <summary>A second finger; never present unless <see cref="MultiTouch"/> is on and the host has one.</summary>
    public ref readonly PointerState SecondPointer => ref secondary;

    /// <summary>Whether a second pointer is reported at all.</summary>
    public bool MultiTouch { get; set; }

    /// <summary>Pointers currently down.</summary>
    public int PointerCount => (primary.Held ? 1 : 0) + (MultiTouch && secondary.Held ? 1 : 0);

    /// <summary>The back key (Escape) went down this frame.</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Characters typed this frame, in order.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Backspace presses this frame.</summary>
    public int Backspaces { get; private set; }

    /// <summary>Mouse wheel movement this frame (positive away from the user).</summary>
    public float Wheel { get; private set; }

    /// <summary>Set by the UI when the pointer press of this frame landed on an element that keeps it.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>A stick's tilt, each axis -1 to 1, y up; the host sets it every frame it has one.</summary>
    public Vector2 Stick { get; private set; }

    /// <summary>Drags the pointer from <see cref="Stick"/> and the direction keys when the game offers a drag.</summary>
    public PointerDrive Drive { get; } = new();

    /// <summary>Whether the primary pointer was held at the end of the previous frame.</summary>
    public bool HeldBefore { get; private set; }

    public bool KeyHeld(InputKey key) => held.Contains(key);

    public bool KeyPressed(InputKey key) => pressed.Contains(key);

    // ---- fed by the host

    /// <summary>Clears the edges of the previous frame; call before feeding this frame's input.</summary>
    public void BeginFrame()
    {
        HeldBefore = primary.Held;
        primary.Pressed = primary.Released = false;
        secondary.Pressed = secondary.Released = false;
        BackPressed = false;
        Backspaces = 0;
        Wheel = 0;
        pressed.Clear();
        if (typed.Length > 0)
        {
            typed.Clear();
            TypedText = "";
        }
    }

    public void SetPointer(Vector2 position, bool down) => Apply(ref primary, position, down);

    public void SetSecondPointer(Vector2 position, bool down)
    {
        if (MultiTouch)
        {
            Apply(ref secondary, position, down);
        }
    }

    private static void Apply(ref PointerState p, Vector2 position, bool down)
    {
        p.Position = position;
        if (down && !p.Held)
        {
            p.Pressed = true;
        }
        else if (!down && p.Held)
        {
            p.Released = true;
        }
        p.Held = down;
    }

    public void PressBack() => BackPressed = true;

    /// <summary>Sets the stick's tilt (clamped to the unit circle); a host without one leaves it at rest.</summary>
    public void SetStick(Vector2 tilt)
    {
        if (!float.IsFinite(tilt.X) || !float.IsFinite(tilt.Y))
        {
            tilt = Vector2.Zero;
        }
        Stick = tilt.LengthSquared() > 1 ? Vector2.Normalize(tilt) : tilt;
    }

    /// <summary>Puts the primary pointer exactly as given, edges included (a replay feeds what the recorded run saw).</summary>
    public void SetPointerExact(in PointerState state) => primary = state;

    /// <summary>The held keys as one bit per <see cref="InputKey"/>.</summary>
    public uint HeldKeyMask
    {
        get
        {
            uint mask = 0;
            foreach (var k in held)
            {
                mask |= 1u << (int)k;
            }
            return mask;
        }
    }

    /// <summary>Holds exactly the keys of <paramref name="mask"/>; those not in <paramref name="before"/> count as pressed this frame.</summary>
    public void SetHeldKeys(uint mask, uint before)
    {
        held.Clear();
        pressed.Clear();
        for (var k = 0; k < 32; k++)
        {
            var bit = 1u << k;
            if ((mask & bit) != 0)
            {
                held.Add((InputKey)k);
                if ((before & bit) == 0)
                {
                    pressed.Add((InputKey)k);
                }
            }
        }
    }

    public void AddTyped(string text)
    {
        if (text.Length == 0)
        {
            return;
        }
        typed.Append(text);
        TypedText = typed.ToString();
    }

    public void AddBackspace() => Backspaces++;

    public void AddWheel(float amount) => Wheel += amount;

    public void SetKey(InputKey key, bool down)
    {
        if (down)
        {
            if (held.Add(key))
            {
                pressed.Add(key);
            }
        }
        else
        {
            held.Remove(key);
        }
    }
}

/// <summary>Keys the game can bind besides the back key.</summary>
public enum InputKey
{
    Left,
    Right,
    Up,
    Down,
    Space,
    Enter,
    Pause,

    /// <summary>Moves the keyboard focus to the next control (with <see cref="Shift"/> held, the previous one).</summary>
    Tab,

    // Editing keys of the level designer (Shift also takes the focus back with Tab).
    Delete,
    Control,
    Shift,
    Z,
    Y,
    S,
    T,
    PageUp,
    PageDown,
    Home,
    End,

    // The letters that move the shield beside the arrows (S, above, is one of them).
    W,
    /// <summary>Also, with <see cref="Control"/>: select a text field's whole text.</summary>
    A,
    D,
}

/// <summary>The size of the drawn game area in pixels (the letterboxed part of the window).</summary>
public sealed class ScreenInfo
{
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;

    public int Width { get; set; } = ReferenceWidth;

    public int Height { get; set; } = ReferenceHeight;

    public bool FullScreen { get; set; }

    /// <summary>Pixels per reference unit.</summary>
    public float Scale => (float)Height / ReferenceHeight;
}
