using System.Text;
using Marlowen.Engine;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>Feeds the window's mouse, keys and gamepad into the engine's input, the mouse as the primary pointer.</summary>
internal sealed class InputFeeder
{
    private static readonly (KeyboardKey Key, InputKey As)[] Keys =
    [
        (KeyboardKey.Left, InputKey.Left),
        (KeyboardKey.Right, InputKey.Right),
        (KeyboardKey.Up, InputKey.Up),
        (KeyboardKey.Down, InputKey.Down),
        (KeyboardKey.Space, InputKey.Space),
        (KeyboardKey.Enter, InputKey.Enter),
        (KeyboardKey.KpEnter, InputKey.Enter),
        (KeyboardKey.P, InputKey.Pause),
        (KeyboardKey.Tab, InputKey.Tab),
        (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.Z, InputKey.Z),
        (KeyboardKey.Y, InputKey.Y),
        (KeyboardKey.S, InputKey.S),
        (KeyboardKey.T, InputKey.T),
        (KeyboardKey.PageUp, InputKey.PageUp),
        (KeyboardKey.PageDown, InputKey.PageDown),
        (KeyboardKey.Home, InputKey.Home),
        (KeyboardKey.End, InputKey.End),
        (KeyboardKey.W, InputKey.W),
        (KeyboardKey.A, InputKey.A),
        (KeyboardKey.D, InputKey.D),
    ];

    private readonly StringBuilder typed = new();
    private readonly bool[] shared = new bool[Enum.GetValues<InputKey>().Length];
    private readonly GamepadMapping pad = new();

    public void Feed(InputState input, Letterbox area)
    {
        Feed(input, area, GamepadReader.Read());
    }

    public void Feed(InputState input, Letterbox area, in GamepadState gamepad)
    {
        input.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        input.SetPointer(area.ToReference(mouse), Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressBack();
        }
        int cp;
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            if (cp is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
            {
                typed.Append(char.ConvertFromUtf32(cp));
            }
        }
        if (typed.Length > 0)
        {
            input.AddTyped(typed.ToString());
            typed.Clear();
        }
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.AddBackspace();
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }
        // Keys that two keys share (both enters, an arrow and the d-pad) are down while either is.
        Array.Clear(shared);
        foreach (var (key, to) in Keys)
        {
            shared[(int)to] |= Raylib.IsKeyDown(key);
        }
        pad.Feed(gamepad, input, shared);
        for (var k = 0; k < shared.Length; k++)
        {
            if (k is not ((int)InputKey.Control or (int)InputKey.Shift))
            {
                input.SetKey((InputKey)k, shared[k]);
            }
        }
        // Either side's modifier counts.
        input.SetKey(InputKey.Control, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        input.SetKey(InputKey.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
    }
}
