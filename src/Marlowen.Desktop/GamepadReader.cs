using System.Numerics;
using Marlowen.Engine;
using Raylib_cs;

namespace Marlowen.Desktop;

/// <summary>Reads the first connected gamepad from the window's input.</summary>
internal static class GamepadReader
{
    /// <summary>The first connected gamepad's state; <see cref="GamepadState.None"/> without one.</summary>
    public static GamepadState Read()
    {
        for (var pad = 0; pad < 4; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                continue;
            }
            // The window's y grows downwards; the game's upwards.
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            return new GamepadState(
                stick,
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight),
                // A on one maker's pads, Cross on another's: the bottom face button.
                Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown),
                // B or Circle: the right face button.
                Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight),
                Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight));
        }
        return GamepadState.None;
    }
}
