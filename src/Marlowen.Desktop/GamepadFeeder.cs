using System.Numerics;
using Marlowen.Engine;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>What one gamepad holds this frame, read from the window's input.</summary>
internal readonly record struct PadState(Vector2 Stick, bool Up, bool Down, bool Left, bool Right, bool Confirm, bool Back, bool Start)
{
    public static readonly PadState None = default;

    /// <summary>The first connected gamepad's state; <see cref="None"/> without one.</summary>
    public static PadState Read()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }
            // The window's y grows downwards; the game's upwards.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            return new PadState(
                stick,
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight));
        }
        return None;
    }
}

/// <summary>
/// Maps a gamepad onto the keys the game already knows: the d-pad is the arrows, A (Cross) is Enter, B (Circle) the
/// back key, Start the pause key; the left stick is the engine's stick. Outside play (no drag offered) a firm tilt of
/// the stick is an arrow too, so the menus follow either.
/// </summary>
internal sealed class GamepadMap
{
    /// <summary>A tilt past this is an arrow in the menus; it must come back under <see cref="MenuRelease"/> to count again.</summary>
    public const float MenuPress = 0.6f;
    public const float MenuRelease = 0.35f;

    private bool backWasDown;
    private InputKey? stickKey;

    /// <summary>Feeds the pad: the stick into the engine, its buttons ORed into <paramref name="keys"/> (one per <see cref="InputKey"/>).</summary>
    public void Feed(in PadState pad, InputState input, bool[] keys)
    {
        input.SetStick(pad.Stick);
        keys[(int)InputKey.Up] |= pad.Up;
        keys[(int)InputKey.Down] |= pad.Down;
        keys[(int)InputKey.Left] |= pad.Left;
        keys[(int)InputKey.Right] |= pad.Right;
        keys[(int)InputKey.Enter] |= pad.Confirm;
        keys[(int)InputKey.Pause] |= pad.Start;
        if (pad.Back && !backWasDown)
        {
            input.PressBack();
        }
        backWasDown = pad.Back;
        stickKey = input.Drive.Wanted ? null : MenuKey(pad.Stick, stickKey);
        if (stickKey is { } k)
        {
            keys[(int)k] = true;
        }
    }

    private static InputKey? MenuKey(Vector2 stick, InputKey? held)
    {
        if (held is { } k && Along(stick, k) >= MenuRelease)
        {
            return k;
        }
        if (MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y)) < MenuPress)
        {
            return null;
        }
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y)
            ? (stick.X > 0 ? InputKey.Right : InputKey.Left)
            : (stick.Y > 0 ? InputKey.Up : InputKey.Down);
    }

    private static float Along(Vector2 stick, InputKey key) => key switch
    {
        InputKey.Right => stick.X,
        InputKey.Left => -stick.X,
        InputKey.Up => stick.Y,
        _ => -stick.Y,
    };
}
