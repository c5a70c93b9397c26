/*
 * Copies one frame of window input into the engine's InputState: pointer, back, typed text,
 * backspace, wheel and held keys. Feed is meant to run once per frame, starting with BeginFrame
 * and then reporting what Raylib has seen. The Keys table maps keyboard keys to engine keys, and
 * the two buffers are kept between calls to be reused.
 */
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
        (KeyboardKey.A, InputKey.A),
    ];

    private readonly StringBuilder typed = new();
    /// <summary>
    /// Indexed by the numeric value of InputKey, so those values have to stay below the number of
    /// members.
    /// </summary>
    private readonly bool[] shared = new bool[Enum.GetValues<InputKey>().Length];

    public void Feed(InputState input, Letterbox area)
    {
        input.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        // The letterbox turns window pixels into reference coordinates with y upwards, clamped to
        // the game area when the mouse is over the bars.
        input.SetPointer(area.ToReference(mouse), Raylib.IsMouseButtonDown(MouseButton.Left));
        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
        {
            input.PressBack();
        }
        int cp;
        // Raylib hands over one queued character per call and 0 once the queue is empty, so
        // several typed in one frame all arrive.
        while ((cp = Raylib.GetCharPressed()) != 0)
        {
            // Drops control characters and the surrogate range, for which ConvertFromUtf32 would
            // throw.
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
        // The repeat test keeps deleting while the key is held.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            input.AddBackspace();
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddWheel(wheel);
        }
        // Keys that two keyboard keys share (both enters) are down while either is.
        foreach (var (_, to) in Keys)
        {
            shared[(int)to] = false;
        }
        foreach (var (key, to) in Keys)
        {
            shared[(int)to] |= Raylib.IsKeyDown(key);
        }
        // Set only after all keys are combined: writing inside the loop above would let a released
        // keypad Enter overwrite a held main Enter.
        foreach (var (_, to) in Keys)
        {
            input.SetKey(to, shared[(int)to]);
        }
        // Either side's modifier counts.
        input.SetKey(InputKey.Control, Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl));
        input.SetKey(InputKey.Shift, Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift));
    }
}
