/*
 * Runs small physics scenes in a headless host and checks which hooks fire and where objects end
 * up. Box builds an object with a collision box and, for dynamic ones, a body confined to the XY
 * plane; a Listener added to an object records its hooks as strings, in the order they arrive.
 * Each test builds its scene, steps the host and only then reads positions or Heard, because
 * movement and hooks come out of stepping. Frames last 0.02 s, one physics step, except in the
 * interpolation test, which needs frames that do not match the step.
 */
using System.Numerics;
using Marlowen.Engine.Hosting;
using Marlowen.Engine.Physics;
using Marlowen.Engine.Tests.Core;

namespace Marlowen.Engine.Tests.PhysicsScene;

/// <summary>Counts the trigger and contact hooks it receives, by the other object's name.</summary>
internal sealed class Listener : Component
{
    /// <summary>
    /// Arrival order matters: tests read the first entry to prove that enter precedes stay, and the
    /// last one to prove that nothing follows an exit.
    /// </summary>
    public List<string> Heard { get; } = [];

    protected override void OnZoneEnter(CollisionShape other) => Heard.Add($"enter {other.Owner.Name}");

    protected override void OnZoneStay(CollisionShape other) => Heard.Add($"stay {other.Owner.Name}");

    protected override void OnZoneExit(CollisionShape other) => Heard.Add($"exit {other.Owner.Name}");

    protected override void OnContactBegin(Contact contact) => Heard.Add($"contact {contact.Other.Owner.Name}");
}

public class PhysicsBindingTests
{
    private static HeadlessHost Host() => Fixture.Empty(frameTime: 0.02f);

    /// <summary>
    /// With dynamic set to false no Body is added, so a caller can attach its own, as the paddle
    /// does, or leave the shape without one. A null size gives a unit cube.
    /// </summary>
    private static SceneObject Box(Scene s, string name, Vector3 at, bool dynamic, bool trigger = false, Vector3? size = null)
    {
        var o = s.Create(name);
        o.Position = at;
        var box = o.AddComponent<CollisionBox>();
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        if (dynamic)
        {
            var b = o.AddComponent<Body>();
            b.UseGravity = false;
            b.FreezePosition = PhysicsAxes.Z;
            b.FreezeRotation = PhysicsAxes.X | PhysicsAxes.Y;
        }
        return o;
    }

    [Fact]
    public void AKinematicBodyMovedByItsObjectPushesADynamicBox()
    {
        var host = Host();
        var s = host.Runtime.ActiveScene;
        var paddle = Box(s, "paddle", new Vector3(-3, 0, 0), dynamic: false, size: new Vector3(1, 3, 1));
        var pb = paddle.AddComponent<Body>();
        pb.IsKinematic = true;
        var crate = Box(s, "crate", new Vector3(0, 0, 0), dynamic: true);
        host.Step(5);
        // The paddle's right face starts at -2.5 and the crate's left face at -0.5. Sixty moves of
        // 0.05 add up to 3 units, which brings the paddle's face to 0.5 and should leave the
        // crate's centre near 1, well past the 0.5 limit.
        for (var i = 0; i < 60; i++)
        {
            pb.MoveTo(paddle.Position + new Vector3(0.05f, 0, 0));
            host.Step();
        }
        Assert.True(crate.Position.X > 0.5f, $"the crate should have been pushed, it is at {crate.Position}");
        Assert.Equal(0, crate.Position.Z, 3);
    }

    [Fact]
    public void TriggersReportEnterStayAndExitToBothSidesAndNeverPush()
    {
        var host = Host();
        var s = host.Runtime.ActiveScene;
        var zone = Box(s, "zone", Vector3.Zero, dynamic: false, trigger: true, size: new Vector3(2, 2, 2));
        var zoneEars = zone.AddComponent<Listener>();
        var mover = Box(s, "mover", new Vector3(-5, 0, 0), dynamic: false);
        var moverEars = mover.AddComponent<Listener>();
        host.Step(3);

        // The mover starts outside the zone, spanning -5.5 to -4.5 on X, so nothing is heard
        // before this. Now it spans -1 to 0, inside the zone's -1 to 1, and several steps are run
        // so that a stay can follow the enter.
        mover.Position = new Vector3(-0.5f, 0, 0);
        host.Step(3);
        Assert.Equal("enter mover", zoneEars.Heard[0]);
        Assert.Contains("stay mover", zoneEars.Heard);
        Assert.Equal("enter zone", moverEars.Heard[0]);
        Assert.Equal(new Vector3(0, 0, 0), zone.Position);

        // Destroying the mover while it still overlaps must end the overlap too, and the exit must
        // still be able to name the object that has gone.
        host.Runtime.Destroy(mover);
        host.Step(2);
        Assert.Equal("exit mover", zoneEars.Heard[^1]);
    }

    [Fact]
    public void DeactivatingAnObjectRemovesItsShapesAndReportsTheExit()
    {
        var host = Host();
        var s = host.Runtime.ActiveScene;
        var zone = Box(s, "zone", Vector3.Zero, dynamic: false, trigger: true, size: new Vector3(2, 2, 2));
        var ears = zone.AddComponent<Listener>();
        var visitor = Box(s, "visitor", Vector3.Zero, dynamic: false);
        host.Step(3);
        visitor.SetActive(false);
        host.Step(2);
        Assert.Equal("exit visitor", ears.Heard[^1]);
        // The count is taken after the exit, so a shape that lingered in the physics world would
        // show up as further stay entries.
        var count = ears.Heard.Count;
        host.Step(3);
        Assert.Equal(count, ears.Heard.Count);
    }

    [Fact]
    public void ShapesOnChildrenMoveWithTheirParentsBody()
    {
        var host = Host();
        var s = host.Runtime.ActiveScene;
        var root = s.Create("root");
        root.Position = new Vector3(0, 5, 0);
        var body = root.AddComponent<Body>();
        var part = s.Create("part", root);
        part.LocalPosition = new Vector3(1, 0, 0);
        part.AddComponent<CollisionBox>();
        host.Step(10);
        var system = host.Runtime.GetSystem<PhysicsSystem>()!;
        // The part has a shape but no Body of its own. A count of one shows that its box joined
        // the root's body instead of getting a separate one.
        Assert.Equal(1, system.BodyCount);
        Assert.True(root.Position.Y < 5, "gravity pulls the root's body down");
        // The fall must come from the root alone: the part keeps its local offset of 1 while its
        // world position drops with the parent.
        Assert.Equal(1, part.LocalPosition.X, 4);
        Assert.Same(body, part.GetComponent<CollisionBox>()!.AttachedBody);
    }

    [Fact]
    public void IgnoredShapesPassThroughEachOther()
    {
        var host = Host();
        var s = host.Runtime.ActiveScene;
        var wall = Box(s, "wall", Vector3.Zero, dynamic: false, size: new Vector3(0.5f, 4, 1));
        var ball = Box(s, "ball", new Vector3(-3, 0, 0), dynamic: true);
        var ears = ball.AddComponent<Listener>();
        // The pair is excluded before the ball gets its velocity, so no contact can begin first.
        PhysicsSystem.Ensure(host.Runtime).IgnoreCollision(wall.GetComponent<CollisionBox>()!, ball.GetComponent<CollisionBox>()!);
        host.Step(2);
        ball.GetComponent<Body>()!.Velocity = new Vector3(6, 0, 0);
        // At 6 units per second, 75 steps of 0.02 s cover 9 units, taking the ball from -3 to
        // about 6. The wall ends at X 0.25, so passing 2 means the ball went right through.
        host.Step(75);
        Assert.True(ball.Position.X > 2, $"the ball should have passed the wall, it is at {ball.Position}");
        Assert.DoesNotContain(ears.Heard, h => h.StartsWith("contact", StringComparison.Ordinal));
    }
}

public class SteeredBodyTests
{
    [Fact]
    public void ASteeredDynamicBodyReportsContactsWithObjectsThatFollowTheirPlacementAndStopsWhenNoLongerSteered()
    {
        var host = Fixture.Empty(frameTime: 0.02f);
        var s = host.Runtime.ActiveScene;
        var shield = s.Create("shield");
        shield.AddComponent<CollisionBox>();
        var body = shield.AddComponent<Body>();
        body.UseGravity = false;
        body.FreezeRotation = PhysicsAxes.All;
        body.FreezePosition = PhysicsAxes.Z;
        var figure = s.Create("figure");
        figure.Position = new Vector3(3, 0, 0);
        figure.AddComponent<CollisionBox>();
        var ears = figure.AddComponent<Listener>();
        host.Step(2);
        // Each target is relative to the present position, so thirty moves of 0.1 head for X 3,
        // where the figure stands. The unit boxes touch once the shield reaches X 2. The figure
        // has no Body, yet its Listener must still hear the contact.
        for (var i = 0; i < 30; i++)
        {
            body.MoveTo(shield.Position + new Vector3(0.1f, 0, 0));
            host.Step();
        }
        Assert.Contains("contact shield", ears.Heard);
        // Steering at 0.1 per 0.02 s amounts to 5 units per second. If that speed outlived the
        // last MoveTo, the 20 steps measured below could carry the shield 2 units, far over the
        // 0.01 allowed.
        host.Step(3);
        var resting = shield.Position;
        host.Step(20);
        Assert.True(Vector3.Distance(resting, shield.Position) < 0.01f, $"drifted from {resting} to {shield.Position}");
    }
}

public class InterpolationTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DynamicObjectsAreShownBetweenTheLastTwoStepsWhenAsked(bool interpolate)
    {
        // 30 ms frames over 20 ms steps: most frames end part-way to the next step.
        var host = Fixture.Empty(frameTime: 0.03f);
        var o = host.Runtime.ActiveScene.Create("ball");
        o.AddComponent<CollisionSphere>();
        var body = o.AddComponent<Body>();
        body.UseGravity = false;
        body.Interpolate = interpolate;
        host.Step(2);
        body.Velocity = new Vector3(10, 0, 0);
        var inBetween = 0;
        for (var i = 0; i < 10; i++)
        {
            host.Step();
            var physics = body.Link!.Body;
            var shown = o.Position.X;
            // At 10 units per second two steps lie 0.2 apart, so the 1e-4 margin absorbs rounding
            // without hiding a position that is really in between.
            if (shown < physics.Position.X - 1e-4f && shown > physics.PreviousPosition.X + 1e-4f)
            {
                inBetween++;
            }
            else
            {
                Assert.True(MathF.Abs(shown - physics.Position.X) < 1e-4f || MathF.Abs(shown - physics.PreviousPosition.X) < 1e-4f);
            }
        }
        // With interpolation at least one frame must fall strictly between two steps; without it
        // none may, so each shown position has to match one of the two steps.
        Assert.Equal(interpolate, inBetween > 0);
        Assert.True(o.Position.X > 1, "the ball moved on");
    }
}
