/*
 * Runs the dragged shield without a screen: each test starts a run, feeds pointer input through
 * the host, steps frames, and reads back the shield's position or the drag state of its
 * TouchController. Start supplies the run fixture, the shield and that controller. Pointer input
 * is queued ahead of a Step, so the asserts on its effect come after the step that handles it.
 * Positions are compared in world units, while the pointer works in screen pixels.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Tests.run;

public class ShieldTests
{
    /// <summary>
    /// Steps three frames before reading the manager's nullable Shield; both it and its
    /// TouchController must exist by then, or the calling test fails.
    /// </summary>
    private static (RunFixture F, SceneObject Shield, TouchController Touch) Start()
    {
        var f = new RunFixture(RunFixture.World());
        f.Host.Step(3);
        var shield = f.Manager.Shield!;
        return (f, shield, shield.GetComponent<TouchController>()!);
    }

    [Fact]
    public void TheShieldIsMadeFromTheDefaultTemplateAboveThePlayerUnderTheCamera()
    {
        var (f, shield, _) = Start();
        Assert.Equal("shield1(Clone)", shield.Name);
        Assert.Same(f.Camera.Owner, shield.Parent);
        Assert.Equal(0.3f, shield.LossyScale.X, 4);
        Assert.Equal(180, shield.EulerAngles.Z, 2);
    }

    [Fact]
    public void APressFarFromTheShieldKeepsItsOffsetFromTheFinger()
    {
        var (f, shield, _) = Start();
        var before = shield.Position;
        f.Host.Press(100, 100);
        f.Host.Step();
        // The shield may take the player's Z on a press, so the old position is given that Z first
        // and a difference in X or Y is what fails.
        Assert.True(Vector3.Distance(before with { Z = f.Player.Position.Z }, shield.Position) < 0.01f, $"a press alone does not move the shield: {before} -> {shield.Position}, camera {f.Camera.Owner.Position}");
        // Both screen points are converted at the shield's own depth, so their difference is the
        // world distance that a finger move of 40 by 30 pixels should carry it.
        var screen = f.Camera.WorldToScreen(before);
        var worldStep = f.Camera.ScreenToWorld(new Vector3(140, 130, screen.Z)) - f.Camera.ScreenToWorld(new Vector3(100, 100, screen.Z));
        f.Host.MoveTo(140, 130);
        f.Host.Step();
        // The with expression binds tighter than the plus, so it is worldStep alone that loses its
        // Z before being added.
        Assert.True(Vector3.Distance(before + worldStep with { Z = 0 }, shield.Position with { Z = before.Z }) < 0.01f);
        Assert.Equal(f.Player.Position.Z, shield.Position.Z, 3);
    }

    [Fact]
    public void DraggingPastTheSidesHoldsTheShieldAtTheMarginButNeverLimitsHeight()
    {
        var (f, shield, touch) = Start();
        f.Host.Press(270, 480);
        f.Host.Step();
        f.Host.MoveTo(5000, 900);
        f.Host.Step();
        // Edge 1 is the right side: the shield's centre stops half its width plus the 0.32 margin
        // inside it. Edge 3 mirrors this on the left with the signs turned round.
        Assert.Equal(touch.cameraEdges[1] - 0.32f - touch.HalfWidth(), shield.Position.X, 3);
        f.Host.MoveTo(-5000, 2000);
        f.Host.Step();
        Assert.Equal(touch.cameraEdges[3] + 0.32f + touch.HalfWidth(), shield.Position.X, 3);
        Assert.True(shield.Position.Y > touch.cameraEdges[0], "height is not limited");
    }

    [Fact]
    public void TheReleaseFrameEndsTheDragWithoutMovingTheShield()
    {
        var (f, shield, touch) = Start();
        f.Host.Press(270, 480);
        f.Host.Step();
        var held = shield.Position;
        // The move and the release fall in the same frame, so this proves that the release wins
        // and the new pointer position is dropped.
        f.Host.MoveTo(400, 600);
        f.Host.Release();
        f.Host.Step();
        Assert.False(touch.isMouseDrag);
        Assert.Equal(held, shield.Position);
    }

    [Fact]
    public void ASecondFingerHasNoEffect()
    {
        var (f, shield, touch) = Start();
        var before = shield.Position;
        f.Host.PressSecond(new Vector2(50, 50));
        f.Host.Step(2);
        Assert.False(touch.isMouseDrag);
        Assert.Equal(before, shield.Position);
        Assert.Equal(0, f.Runtime.Input.SecondPointer.Held ? 1 : 0);
    }

    [Fact]
    public void AfterTheDeathTheShieldNoLongerFollows()
    {
        var (f, shield, _) = Start();
        f.Host.Press(270, 480);
        f.Host.Step();
        // The pointer stays pressed, so the following move would drag the shield if the inactive
        // player did not stop it.
        f.Player.SetActive(false);
        var before = shield.Position;
        f.Host.MoveTo(100, 100);
        f.Host.Step(3);
        Assert.Equal(before, shield.Position);
    }

    [Fact]
    public void LimitVolumesWidenTheMarginAndEachEntrySchedulesARestore()
    {
        var (f, shield, touch) = Start();
        var zone = f.Runtime.ActiveScene.Create("limit");
        zone.AddComponent<CollisionBox>().IsTrigger = true;
        zone.AddComponent<LimitShielderScript>();
        zone.Position = new Vector3(100, 0, 0);
        f.Host.Step(2);
        // Counted after the zone has had its first frames, so that only calls added by the entries
        // below make up the difference.
        var calls = f.Runtime.ScheduledCallCount;

        zone.Position = shield.Position;
        f.Host.Step(3);
        Assert.Equal(1.0f, touch.limetBorder);
        zone.Position = new Vector3(100, 0, 0);
        f.Host.Step(3);
        Assert.Equal(0.32f, touch.limetBorder);
        zone.Position = shield.Position;
        f.Host.Step(3);
        // The zone came, left and came again: two entries give two more calls, and leaving in
        // between did not take the first one away.
        Assert.Equal(calls + 2, f.Runtime.ScheduledCallCount);

        f.Host.StepSeconds(8.5f);
        Assert.Equal(1.0f, touch.limetBorder);
    }
}
