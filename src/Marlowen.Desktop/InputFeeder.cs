using System.Text;
using Marlowen.Engine;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>Feeds the window's mouse and keys into the engine's input, the mouse as the primary pointer.</summary>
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
        (KeyboardKey.Delete, InputKey.Delete),
        (KeyboardKey.Z, InputKey.Z),
        (KeyboardKey.Y, InputKey.Y),
        (KeyboardKey.S, InputKey.S),
        (KeyboardKey.T, InputKey.T),
        (KeyboardKey.PageUp, InputKey.PageUp),
        (KeyboardKey.PageDown, InputKey.PageDown),
        (KeyboardKey.Home, InputKey.Home),
        (KeyboardKey.End, InputKey.End),
    ];

    private readonly StringBuilder typed = new();

    public void Feed(InputState input, Letterbox area)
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
        var enterHeld = false;
        foreach (var (key, to) in Keys)
        {
            var down = Raylib.IsKeyDown(key);
            if (to == InputKey.Enter)
            {
                // Both enter keys map to one.
                enterHeld |= down;
                if (key == KeyboardKey.KpEnter)
                {
                    input.SetKey(to, enterHeld);
                }
                continue;
            }
            input.SetKey(to, down);
        }
        // Either side's modifier counts.
        input.SetKey(InputKey.Control, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        input.SetKey(InputKey.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
    }
}
