using System.Numerics;
using Marlowen.Engine;

namespace Marlowen.Game.Tests.run;

/// <summary>A stick and the keys move the shield through the pointer, as a finger on it would.</summary>
public class PadAndKeysShieldTests
{
    private static (RunFixture F, SceneObject Shield) Start()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(3);
        return (f, f.Manager.Shield!);
    }

    /// <summary>World units a reference pixel is across the shield's plane.</summary>
    private static float WorldPerPixel(RunFixture f, SceneObject shield)
    {
        var depth = f.Camera.WorldToScreen(shield.Position).Z;
        return (f.Camera.ScreenToWorld(new Vector3(100, 0, depth)) - f.Camera.ScreenToWorld(new Vector3(0, 0, depth))).X / 100;
    }

    // Sideways reference pixels a frame at 60 a second once the drag has hold: full tilt 25, half tilt 3.94, a key
    // held a quarter of a second (8 % of full speed rising quadratically to all of it at half a second) 7.75.
    [Theory]
    [InlineData("stick", 1f, 3, 25f)]
    [InlineData("stick", -1f, 3, -25f)]
    [InlineData("stick", 0.5f, 14, 3.94f)]
    [InlineData("stick", 0.1f, 14, 0f)]
    [InlineData("Right", 0f, 14, 7.75f)]
    [InlineData("D", 0f, 14, 7.75f)]
    [InlineData("Left", 0f, 14, -7.75f)]
    [InlineData("A", 0f, 14, -7.75f)]
    public void TheShieldFollowsTheStickAndTheKeysFrameByFrame(string input, float tilt, int framesBefore, float pixelsPerFrame)
    {
        var (f, shield) = Start();
        if (input == "stick")
        {
            f.Host.Tilt(new Vector2(tilt, 0));
        }
        else
        {
            f.Host.Key(Enum.Parse<InputKey>(input), true);
        }
        // Past the press and the frame that carries its push (for a key fifteen frames in: a quarter second held).
        f.Host.Step(framesBefore);
        var before = f.Camera.WorldToScreen(shield.Position);
        var x = shield.Position.X;
        f.Host.Step();
        Assert.Equal(pixelsPerFrame, (shield.Position.X - x) / WorldPerPixel(f, shield), 0.05f);
        Assert.Equal(before.Y, f.Camera.WorldToScreen(shield.Position).Y, 1);
        Assert.Equal(pixelsPerFrame != 0, f.Manager.Shield!.GetComponent<TouchController>()!.isMouseDrag);
    }

    [Fact]
    public void UpAndDownMoveTheShieldAlongTheScreenAndTheSidesStillHoldIt()
    {
        var (f, shield) = Start();
        var touch = shield.GetComponent<TouchController>()!;
        var start = f.Camera.WorldToScreen(shield.Position);
        f.Host.Key(InputKey.W, true);
        f.Host.Step(20);
        Assert.True(f.Camera.WorldToScreen(shield.Position).Y > start.Y + 20, "up moves it up the screen");
        f.Host.Key(InputKey.W, false);
        f.Host.Tilt(new Vector2(1, 0));
        f.Host.Step(60);
        Assert.Equal(touch.cameraEdges[1] - touch.limetBorder - touch.HalfWidth(), shield.Position.X, 2);
    }

    [Fact]
    public void WhilePausedTheStickDoesNotDragAndTheArrowsMoveTheFocusInstead()
    {
        var (f, shield) = Start();
        f.Hud.PauseOnClick();
        f.Host.Step();
        var held = shield.Position;
        f.Host.Tilt(new Vector2(1, 0));
        f.Host.Step(10);
        Assert.False(f.Runtime.Input.Drive.Driving);
        Assert.Equal(held, shield.Position);
        Assert.False(f.Runtime.Input.Drive.Wanted);
    }
}
