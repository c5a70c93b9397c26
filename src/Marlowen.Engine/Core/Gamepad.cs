using System.Numerics;

namespace Marlowen.Engine;

/// <summary>What one gamepad holds this frame: the left stick (y up) and the buttons the game uses.</summary>
public readonly record struct GamepadState(Vector2 Stick, bool Up, bool Down, bool Left, bool Right, bool Confirm, bool Back, bool Start)
{
    public static readonly GamepadState None = default;
}

/// <summary>
/// Maps a gamepad onto the keys the game already knows: the d-pad is the arrows, A (Cross) is Enter, B (Circle) the
/// back key, Start the pause key; the left stick is the engine's stick. Outside play (no drag offered) a firm tilt of
/// the stick is an arrow too, so the menus follow either.
/// </summary>
public sealed class GamepadMapping
{
    /// <summary>A tilt past this is an arrow in the menus; it must come back under <see cref="MenuRelease"/> to count again.</summary>
    public const float MenuPress = 0.6f;
    public const float MenuRelease = 0.35f;

    private bool backWasDown;
    private InputKey? stickKey;

    /// <summary>Feeds the pad: the stick into the engine, its buttons ORed into <paramref name="keys"/> (one per <see cref="InputKey"/>).</summary>
    public void Feed(in GamepadState pad, InputState input, bool[] keys)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(keys);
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
        stickKey = input.Drive.Offered ? null : MenuKey(pad.Stick, stickKey);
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
