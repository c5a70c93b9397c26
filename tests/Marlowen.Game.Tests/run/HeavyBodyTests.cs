/*
 * Checks how heavy floating bodies and rotating groups react when the shield strikes them. Start
 * builds a run whose player stands still and whose course is far off, and gives three dust pools
 * one hidden effect apiece; Heavy and Rotor then place the objects under test. Swing drives the
 * shield by writing its held point frame by frame, so contacts come out of stepping the physics
 * and not from direct calls. Afterwards the tests read drag, velocity, flags and parents off the
 * objects.
 */
using System.Numerics;
using Marlowen.Engine;
using Marlowen.Engine.Physics;

namespace Marlowen.Game.Tests.run;

public class HeavyBodyTests
{
    private static RunFixture Start()
    {
        // With the obstacle at 400, the pose at 390 and the speed at zero, the course stays out of
        // the way and only the bodies a test adds can meet the shield.
        var f = new RunFixture(RunFixture.World(obstacleAt: 400, poseAt: 390));
        f.Controller.currentSpeed = 0;
        var m = f.Manager;
        foreach (var pool in new[] { m.DustEffectList, m.DustSmallEffectList, m.DustShieldCollisionList })
        {
            var e = f.Runtime.ActiveScene.Create("dust");
            e.SetActive(false);
            var effect = e.AddComponent<DisplayEffectScript>();
            // Long enough to outlast a test: the slowest swing takes little over a second, so an
            // effect raised by a hit is still active when the pools are checked.
            effect.Duration = 30;
            pool.Add(effect);
        }
        f.Host.Step(2);
        return f;
    }

    /// <summary>
    /// The box and the body are attached before ObjectHeavy. The first test reads the body's
    /// settings without stepping, so they have to be in place as soon as this returns.
    /// </summary>
    private static SceneObject Heavy(RunFixture f, Vector3 at, SceneObject? parent = null, bool knife = false)
    {
        var o = f.Runtime.ActiveScene.Create("heavy", parent, "Obstacle");
        o.Position = at;
        o.AddComponent<CollisionBox>();
        o.AddComponent<Body>();
        var h = o.AddComponent<ObjectHeavy>();
        h.IsKnife = knife;
        return o;
    }

    /// <summary>Swings the shield through <paramref name="at"/> at <paramref name="speed"/> units a second, sideways.</summary>
    private static void Swing(RunFixture f, Vector3 at, float speed)
    {
        var touch = f.Manager.Shield!.GetComponent<TouchController>()!;
        var camera = f.Manager.Shield.Parent!;
        // Runs from four units left of the target to one unit past it, one frame per stride. At
        // speed 40 a stride is 0.67 units; at speed 4 it is 0.067, which makes about 75 frames.
        for (var x = at.X - 4; x <= at.X + 1; x += speed / 60)
        {
            touch.heldLocal = camera.InverseTransformPoint(at with { X = x });
            f.Host.Step();
        }
        // Takes the shield far off to the side, so that it does not go on touching the target
        // while the test looks at the outcome.
        touch.heldLocal = camera.InverseTransformPoint(new Vector3(-30, 0, 0));
        f.Host.Step(3);
    }

    [Fact]
    public void AHeavyBodyIsConfiguredAsAFloatingBodyInTheScreenPlane()
    {
        var f = Start();
        var b = Heavy(f, new Vector3(0, 20, 0)).GetComponent<Body>()!;
        Assert.False(b.UseGravity);
        Assert.Equal(PhysicsAxes.Z, b.FreezePosition);
        Assert.Equal(5f, b.Mass);
        Assert.Equal(0.2f, b.Drag);
        Assert.Equal(0.5f, b.AngularDrag);
        Assert.True(b.ContinuousDetection);
    }

    [Fact]
    public void PushedDownAHeavyBodyIsBrakedHardPushedUpItKeepsTheLowDrag()
    {
        var f = Start();
        var up = Heavy(f, new Vector3(-3, 20, 0));
        var down = Heavy(f, new Vector3(3, 20, 0));
        f.Host.Step(2);
        up.GetComponent<Body>()!.Velocity = new Vector3(0, 3, 0);
        down.GetComponent<Body>()!.Velocity = new Vector3(0, -3, 0);
        f.Host.Step(10);
        Assert.Equal(0.2f, up.GetComponent<Body>()!.Drag);
        Assert.Equal(8f, down.GetComponent<Body>()!.Drag);
        // Ten frames are a sixth of a second, in which a drag of 0.2 would take only about 3% off
        // a speed of 3, leaving 2.9. A value under 2.5 therefore needs the strong brake.
        Assert.True(down.GetComponent<Body>()!.Velocity.Length() < 2.5f);

        // Struck from below, it slides freely again.
        var touch = f.Manager.Shield!.GetComponent<TouchController>()!;
        var camera = f.Manager.Shield.Parent!;
        var at = down.Position;
        for (var y = at.Y - 3; y < at.Y + 0.5f; y += 0.1f)
        {
            touch.heldLocal = camera.InverseTransformPoint(at with { Y = y });
            f.Host.Step();
        }
        Assert.Equal(0.2f, down.GetComponent<Body>()!.Drag);
        Assert.True(down.GetComponent<Body>()!.Velocity.Y > 0);
    }

    [Theory]
    [InlineData(40f, false, 0)]
    [InlineData(4f, false, 1)]
    [InlineData(4f, true, 2)]
    public void AShieldHitRaisesTheDustForItsSpeed(float speed, bool knife, int pool)
    {
        var f = Start();
        var o = Heavy(f, new Vector3(0, 6, 0), knife: knife);
        var body = o.GetComponent<Body>()!;
        f.Host.Step(2);
        body.Drag = 8;
        Swing(f, o.Position, speed);
        var pools = new[] { f.Manager.DustEffectList, f.Manager.DustSmallEffectList, f.Manager.DustShieldCollisionList };
        for (var i = 0; i < pools.Length; i++)
        {
            // Checks the two other pools as well: a hit must raise its own dust and leave the rest
            // hidden.
            Assert.Equal(i == pool, pools[i][0].Owner.ActiveSelf);
        }
    }

    private static (SceneObject Group, RotateSelf Rotor, SceneObject[] Carried) Rotor(RunFixture f, Vector3 at)
    {
        var root = f.Runtime.ActiveScene.Create("rotor", tag: "Rotate");
        root.Position = at;
        root.AddComponent<CollisionSphere>().Radius = 0.5f;
        var rotor = root.AddComponent<RotateSelf>();
        var carried = new[] { Heavy(f, at + new Vector3(-2, 0, 0), root), Heavy(f, at + new Vector3(2, 0, 0), root) };
        foreach (var c in carried)
        {
            c.GetComponent<ObjectHeavy>()!.IsParentRotate = true;
        }
        return (root, rotor, carried);
    }

    [Fact]
    public void ARotatingGroupHitOnItsHubSlowsDownOverAboutEightyStepsThenStandsStill()
    {
        var f = Start();
        var (root, rotor, carried) = Rotor(f, new Vector3(0, 8, 0));
        f.Host.Step(30);
        var before = root.EulerAngles.Z;
        f.Host.Step(5);
        Assert.NotEqual(before, root.EulerAngles.Z);
        Swing(f, root.Position, 6);
        Assert.True(rotor._isHit);
        Assert.True(rotor.isRotate);
        // Eighty steps of 0.02 seconds are 1.6 seconds, or 96 frames here. After that the angle
        // must hold over 30 more frames.
        f.Host.StepSeconds(80 * 0.02f);
        var still = root.EulerAngles.Z;
        f.Host.Step(30);
        Assert.Equal(still, root.EulerAngles.Z, 3);
        Assert.All(carried, c => Assert.Same(root, c.Parent));
    }

    [Fact]
    public void AHitOnACarriedBodyStopsTheGroupAtOnceAndLetsItsBodiesGo()
    {
        var f = Start();
        var course = f.Runtime.ActiveScene.Create("course");
        var (root, rotor, carried) = Rotor(f, new Vector3(0, 8, 0));
        // Gives the group a parent of its own, so the test can see where released bodies go: to
        // the course and not to the scene root.
        root.SetParent(course);
        // Without rotation the carried body stays at the position the swing is aimed at.
        rotor.RotateSpeed = 0;
        f.Host.Step(2);
        Swing(f, carried[0].Position, 4);
        Assert.False(rotor.isRotate);
        Assert.True(carried[0].GetComponent<ObjectHeavy>()!.OnCollision);
        f.Host.Step(3);
        Assert.All(carried, c => Assert.Same(course, c.Parent));
    }
}
