/*
 * Checks how a gamepad's state turns into the keys and back signal that menus read. A test hands a
 * GamepadState to a HeadlessHost, and only a following Step makes it visible in Runtime.Input.
 * KeyPressed and BackPressed are expected for the first frame of a push, while KeyHeld lasts until
 * release. The stick serves two uses: it acts as a menu key by default, and as a pointer drag once
 * one is offered.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;

namespace Marlowen.Engine.Tests.Core;

public class GamepadMappingTests
{
    public static TheoryData<string, GamepadState, InputKey?> Buttons => new()
    {
        { "d-pad up", new GamepadState { Up = true }, InputKey.Up },
        { "d-pad down", new GamepadState { Down = true }, InputKey.Down },
        { "d-pad left", new GamepadState { Left = true }, InputKey.Left },
        { "d-pad right", new GamepadState { Right = true }, InputKey.Right },
        { "A / Cross", new GamepadState { Confirm = true }, InputKey.Enter },
        { "Start", new GamepadState { Start = true }, InputKey.Pause },
        { "a firm tilt up", new GamepadState { Stick = new Vector2(0.1f, 0.8f) }, InputKey.Up },
        { "a firm tilt left", new GamepadState { Stick = new Vector2(-0.9f, 0.3f) }, InputKey.Left },
        { "a slight tilt", new GamepadState { Stick = new Vector2(0.4f, 0.2f) }, null },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonIsAKeyTheMenusKnowAndReleasingItLetsGo(string what, GamepadState pad, InputKey? key)
    {
        var host = new HeadlessHost();
        host.Pad(pad);
        host.Step();
        var input = host.Runtime.Input;
        var held = Enum.GetValues<InputKey>().Where(input.KeyHeld).ToArray();
        // Scanning the whole enum proves that the expected key is held and no other with it; a
        // null key demands an empty list.
        Assert.True((key is null ? [] : new[] { key.Value }).SequenceEqual(held), $"{what}: {string.Join(", ", held)}");
        // For a null key both sides are false, so the slight tilt passes here without asking about
        // a key.
        Assert.Equal(key is not null, key is { } k && input.KeyPressed(k));
        host.Step();
        Assert.False(key is { } again && input.KeyPressed(again), $"{what} presses once");
        host.Pad(GamepadState.None);
        host.Step();
        Assert.DoesNotContain(Enum.GetValues<InputKey>(), input.KeyHeld);
    }

    [Fact]
    public void BIsTheBackKeyOncePerPress()
    {
        var host = new HeadlessHost();
        host.Pad(new GamepadState { Back = true });
        host.Step();
        Assert.True(host.Runtime.Input.BackPressed);
        host.Step(3);
        Assert.False(host.Runtime.Input.BackPressed);
        host.Pad(GamepadState.None);
        host.Step();
        host.Pad(new GamepadState { Back = true });
        host.Step();
        Assert.True(host.Runtime.Input.BackPressed);
    }

    /// <summary>
    /// Press and release points differ, so a wavering stick cannot repeat a step: 0.7 presses, 0.4
    /// still holds although a tilt of about that size from rest presses nothing, and 0.2 lets go.
    /// </summary>
    [Fact]
    public void AStickHeldPastTheMenuPointStepsOnceUntilItComesBackAndInPlayItDragsInstead()
    {
        var host = new HeadlessHost();
        var input = host.Runtime.Input;
        host.Tilt(new Vector2(0.7f, 0));
        host.Step();
        Assert.True(input.KeyPressed(InputKey.Right));
        // Easing off, but not under the release point, keeps the one press.
        host.Tilt(new Vector2(0.4f, 0));
        host.Step();
        Assert.True(input.KeyHeld(InputKey.Right) && !input.KeyPressed(InputKey.Right));
        host.Tilt(new Vector2(0.2f, 0));
        host.Step();
        Assert.False(input.KeyHeld(InputKey.Right));

        host.Tilt(new Vector2(1, 0));
        // The offer has to come before the step, as it decides whether this frame's tilt becomes a
        // key or a drag.
        input.Drive.Offer(new Vector2(100, 100));
        host.Step();
        Assert.False(input.KeyHeld(InputKey.Right));
        Assert.Equal(new Vector2(1, 0), input.Stick);
        Assert.True(input.Drive.Driving);
    }
}
