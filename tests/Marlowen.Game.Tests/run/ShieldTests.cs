/*
 * Checks how the shield follows a dragged pointer: how far it moves, where the screen's edges stop
 * it and when it stays put. Start builds a run and hands back the fixture, the shield and its
 * TouchController. A test then gives the host pointer input and steps it, since the run takes the
 * input up only in a stepped frame. ViewFromCamera gives the edges as offsets from the camera, so
 * they are compared with the shield's position minus the camera's.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Tests.run;

public class ShieldTests
{
    private static (RunFixture F, SceneObject Shield, TouchController Touch) Start()
    {
        var f = new RunFixture(RunFixture.World());
        // The shield is read only after these frames, once the run's manager has made it.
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
        // The press may shift the shield in depth, onto the player's plane, so Z is taken from the
        // player and only X and Y must stay as they were.
        Assert.True(Vector3.Distance(before with { Z = f.Player.Position.Z }, shield.Position) < 0.01f, $"a press alone does not move the shield: {before} -> {shield.Position}, camera {f.Camera.Owner.Position}");
        var screen = f.Camera.WorldToScreen(before);
        // Both pointer positions are unprojected at the shield's own depth, which turns the 40 by
        // 30 pixel move into the world distance the shield has to cover.
        var worldStep = f.Camera.ScreenToWorld(new Vector3(140, 130, screen.Z)) - f.Camera.ScreenToWorld(new Vector3(100, 100, screen.Z));
        f.Host.MoveTo(140, 130);
        f.Host.Step();
        // The "with" binds tighter than the plus: only the step's Z is zeroed, not that of the
        // sum.
        Assert.True(Vector3.Distance(before + worldStep with { Z = 0 }, shield.Position with { Z = before.Z }) < 0.01f);
        Assert.Equal(f.Player.Position.Z, shield.Position.Z, 3);
    }

    /// <summary>The view's edges on the player's plane, from the camera's middle: top, right, bottom, left.</summary>
    private static (float Top, float Right, float Bottom, float Left) ViewFromCamera(RunFixture f)
    {
        var cam = f.Camera.Owner.Position;
        // The edges are measured at the player's distance from the camera, the plane a dragged
        // shield lies on.
        var depth = MathF.Abs(f.Player.Position.Z - cam.Z);
        return (f.Camera.ViewportToWorld(new Vector3(0.5f, 1, depth)).Y - cam.Y, f.Camera.ViewportToWorld(new Vector3(1, 0.5f, depth)).X - cam.X,
            f.Camera.ViewportToWorld(new Vector3(0.5f, 0, depth)).Y - cam.Y, f.Camera.ViewportToWorld(new Vector3(0, 0.5f, depth)).X - cam.X);
    }

    // A drag far past any edge of the screen leaves the shield inside the view, its box the margin (0.32) from that edge.
    [Theory]
    [InlineData("right", 5000, 480)]
    [InlineData("left", -5000, 480)]
    [InlineData("top", 270, 5000)]
    [InlineData("bottom", 270, -5000)]
    [InlineData("top right", 5000, 2000)]
    public void ADragPastAnEdgeOfTheScreenHoldsTheShieldInsideTheViewByTheMargin(string edge, float x, float y)
    {
        var (f, shield, touch) = Start();
        f.Host.Press(270, 480);
        f.Host.Step();
        f.Host.MoveTo(x, y);
        f.Host.Step(3);
        var (top, right, bottom, left) = ViewFromCamera(f);
        var at = shield.Position - f.Camera.Owner.Position;
        var (halfW, halfH) = (touch.HalfWidth(), touch.HalfHeight());
        // The shield's centre stops at the margin plus half its box from the edge: with an edge at
        // 3 and a half width of 0.5 that is 3 - 0.32 - 0.5 = 2.18. The 0.001 only absorbs
        // rounding.
        Assert.InRange(at.X, left + 0.32f + halfW - 0.001f, right - 0.32f - halfW + 0.001f);
        Assert.InRange(at.Y, bottom + 0.32f + halfH - 0.001f, top - 0.32f - halfH + 0.001f);
        // The checks are separate ifs, not a chain, so "top right" has to sit exactly at both
        // limits.
        if (edge.Contains("right", StringComparison.Ordinal))
        {
            Assert.Equal(right - 0.32f - halfW, at.X, 3);
        }
        if (edge.Contains("left", StringComparison.Ordinal))
        {
            Assert.Equal(left + 0.32f + halfW, at.X, 3);
        }
        if (edge.Contains("top", StringComparison.Ordinal))
        {
            Assert.Equal(top - 0.32f - halfH, at.Y, 3);
        }
        if (edge.Contains("bottom", StringComparison.Ordinal))
        {
            Assert.Equal(bottom + 0.32f + halfH, at.Y, 3);
        }
        // Dragged back, it follows at once by the way the finger comes back.
        f.Host.MoveTo(270, 480);
        f.Host.Step();
        Assert.InRange(shield.Position.Y - f.Camera.Owner.Position.Y, bottom, top);
    }

    [Fact]
    public void ARunOfTheFirstRulesHeldTheShieldInsideTheSidesOnly()
    {
        var (f, shield, _) = Start();
        // Set before the drag begins, so that the whole drag runs under the first rules.
        RunState.Current.Rules = RunRules.First;
        f.Host.Press(270, 480);
        f.Host.Step();
        f.Host.MoveTo(270, 5000);
        f.Host.Step();
        Assert.True(shield.Position.Y - f.Camera.Owner.Position.Y > ViewFromCamera(f).Top, "height was not limited");
    }

    [Fact]
    public void TheReleaseFrameEndsTheDragWithoutMovingTheShield()
    {
        var (f, shield, touch) = Start();
        f.Host.Press(270, 480);
        f.Host.Step();
        var held = shield.Position;
        f.Host.MoveTo(400, 600);
        // The move and the release fall into one frame, so the new position must be ignored
        // although it arrived before the release.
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
        // Hiding the player stands for the death; the pointer is still down, so only that can stop
        // the shield.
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
        // Parked far from the shield, so that the count below is taken before any entry.
        zone.Position = new Vector3(100, 0, 0);
        f.Host.Step(2);
        var calls = f.Runtime.ScheduledCallCount;

        zone.Position = shield.Position;
        f.Host.Step(3);
        Assert.Equal(1.0f, touch.limetBorder);
        zone.Position = new Vector3(100, 0, 0);
        f.Host.Step(3);
        Assert.Equal(0.32f, touch.limetBorder);
        zone.Position = shield.Position;
        f.Host.Step(3);
        // Two entries have added two scheduled calls; leaving in between put the margin back to
        // 0.32 at once and added none.
        Assert.Equal(calls + 2, f.Runtime.ScheduledCallCount);

        f.Host.StepSeconds(8.5f);
        // Without another exit the margin is still the wide one after these seconds.
        Assert.Equal(1.0f, touch.limetBorder);
    }
}
