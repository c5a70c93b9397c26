/*
 * Runs small physics scenes for a fixed number of steps and checks how a body moves: axis locks,
 * drag, gravity, sleep, disabling and repeatability. Each test builds its own PhysicsScene, sets
 * the body up, steps, and reads the pose and velocity back. A step is 0.02 seconds, so 50 steps
 * make one second, and the expected numbers follow from that. Where a test compares without a
 * tolerance, the value has to come back exactly equal.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class BodyMotionTests
{
    public static TheoryData<float, float, float> ObliqueHits => new()
    {
        // Direction of the striker (x, y, z): every hit has a depth component.
        { 1f, 0.3f, 0.8f },
        { -0.5f, 1f, -1f },
        { 0.2f, -1f, 0.6f },
    };

    [Theory]
    [MemberData(nameof(ObliqueHits))]
    public void A_plane_locked_body_keeps_its_depth_and_turns_only_about_z_under_oblique_hits(float x, float y, float z)
    {
        // Floor and gravity are off, so the strike is the sole cause of motion here.
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var heavy = scene.World.CreateBody(BodyMotion.Dynamic, new Vector3(0f, 0f, 2f), Quaternion.Identity);
        heavy.AddBox(Vector3.Zero, new Vector3(1f, 0.5f, 1f));
        heavy.FrozenPosition = PhysicsAxes.Z;
        heavy.FrozenRotation = PhysicsAxes.X | PhysicsAxes.Y;
        heavy.Mass = 5f;
        var direction = Vector3.Normalize(new Vector3(x, y, z));
        // Off-centre, so the hit also tries to tip the body out of the plane.
        var striker = scene.World.CreateBody(BodyMotion.Dynamic, heavy.Position - (direction * 3f) + new Vector3(0.3f, 0.2f, 0.1f), Quaternion.Identity);
        striker.AddSphere(Vector3.Zero, 0.4f);
        striker.ContinuousDetection = true;
        // At 20 units a second the striker covers 0.4 units a step and starts about 3 units away,
        // so 60 steps leave ample time for the hit and for any drift out of the plane to show.
        striker.Velocity = direction * 20f;
        scene.Step(60);

        Assert.Contains(scene.Log, l => l.Event.Kind == PhysicsEventKind.ContactBegin);
        Assert.True(heavy.Velocity.Length() > 0.1f, "the hit should have moved the body");
        // Depth is compared exactly, because a locked axis must not drift at all; the rotation
        // parts get a tolerance of 1e-6.
        Assert.Equal(2f, heavy.Position.Z);
        Assert.Equal(0f, heavy.Velocity.Z);
        Assert.Equal(0f, heavy.Rotation.X, 1e-6f);
        Assert.Equal(0f, heavy.Rotation.Y, 1e-6f);
        Assert.Equal(0f, heavy.AngularVelocity.X, 1e-6f);
        Assert.Equal(0f, heavy.AngularVelocity.Y, 1e-6f);
    }

    [Fact]
    public void A_body_with_all_rotation_frozen_never_turns()
    {
        using var scene = new PhysicsScene();
        var box = scene.World.CreateBody(BodyMotion.Dynamic, new Vector3(0f, 3f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f));
        box.AddBox(Vector3.Zero, new Vector3(1f));
        box.FrozenRotation = PhysicsAxes.All;
        // The spin is set after the freeze, so the lock has to hold against a velocity given by
        // hand as well as against the landing.
        box.AngularVelocity = new Vector3(1f, 2f, 3f);
        var start = box.Rotation;
        scene.Step(100);

        Assert.Equal(start, box.Rotation);
        // Tilted by 0.4 radians, a unit box reaches 0.5 * (cos 0.4 + sin 0.4) = 0.66 below its
        // centre, so it comes to rest near y = 0.66 instead of 0.5.
        Assert.True(box.Position.Y < 1f, "it still falls onto the floor, on its edge");
    }

    [Theory]
    [InlineData(0.2f, 0f)]
    [InlineData(8f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(3f, 3f)]
    public void Drag_slows_the_body_as_exp_minus_drag_times_t(float linearDrag, float angularDrag)
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var body = scene.World.CreateBody(BodyMotion.Dynamic);
        body.AddSphere(Vector3.Zero, 0.5f);
        body.LinearDrag = linearDrag;
        body.AngularDrag = angularDrag;
        body.Velocity = new Vector3(10f, 0f, 0f);
        body.AngularVelocity = new Vector3(0f, 0f, 4f);
        scene.Step(50);

        var t = 50 * PhysicsScene.Dt;
        // The tolerance is a ten-thousandth of the starting speed, tight enough to tell exp from a
        // plain factor of (1 - drag * dt) per step: with drag 3 the exact result is 0.498, while
        // 0.94 to the power of 50 would leave 0.453.
        Assert.Equal(10f * MathF.Exp(-linearDrag * t), body.Velocity.X, 10f * 1e-4f);
        Assert.Equal(4f * MathF.Exp(-angularDrag * t), body.AngularVelocity.Z, 4f * 1e-4f);
    }

    [Fact]
    public void A_body_without_gravity_floats_and_a_kinematic_body_ignores_gravity()
    {
        using var scene = new PhysicsScene(floor: false);
        var floating = scene.Box(new Vector3(0f, 5f, 0f));
        floating.UseGravity = false;
        var falling = scene.Box(new Vector3(5f, 5f, 0f));
        var kinematic = scene.Box(new Vector3(-5f, 5f, 0f), BodyMotion.Kinematic);
        // 80 steps are 1.6 seconds, in which free fall covers about 12.6 units; from y = 5 that
        // leaves a wide margin below zero for drag. The boxes stand 5 units apart, so none
        // disturbs another.
        scene.Step(80);

        Assert.Equal(5f, floating.Position.Y);
        Assert.Equal(5f, kinematic.Position.Y);
        Assert.True(falling.Position.Y < 0f);
    }

    [Fact]
    public void A_body_woken_from_sleep_does_not_resume_an_old_drift()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.6f, 0f));
        // The box drops 0.1 units onto the floor and gets 4 seconds to fall asleep. Sleep must
        // leave both velocities at exactly zero, or waking would carry the remainder on.
        scene.Step(200);
        Assert.True(box.IsSleeping);
        Assert.Equal(Vector3.Zero, box.Velocity);
        Assert.Equal(Vector3.Zero, box.AngularVelocity);

        var rest = box.Position;
        box.WakeUp();
        scene.Step(30);
        Assert.True(Vector3.Distance(rest, box.Position) < 1e-3f, $"moved from {rest} to {box.Position}");
    }

    [Fact]
    public void A_disabled_body_stands_still_and_resumes_with_its_velocity()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var body = scene.Box(Vector3.Zero);
        // Without drag the velocity can be compared exactly, and the distance after enabling again
        // is simply 1 * 10 * 0.02 = 0.2; the ten disabled steps add nothing to it.
        body.LinearDrag = 0f;
        body.Velocity = new Vector3(1f, 0f, 0f);
        body.Enabled = false;
        scene.Step(10);
        Assert.Equal(Vector3.Zero, body.Position);
        Assert.Equal(new Vector3(1f, 0f, 0f), body.Velocity);
        // The ray runs straight through the place where the box stands, so a miss shows that a
        // disabled body is hidden from ray casts too.
        Assert.False(scene.World.Raycast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, out _));

        body.Enabled = true;
        scene.Step(10);
        Assert.Equal(0.2f, body.Position.X, 1e-4f);
    }

    [Fact]
    public void The_same_calls_give_bit_identical_results_in_two_worlds()
    {
        // Builds the same scene and returns what happened as one flat list: 40 positions, 40
        // rotations, one entry per event with its step, kind and ids, then the relative
        // velocities. The order matters, because the last comparison takes the first 80 entries.
        static List<Vector3> Run(int bodiesBefore)
        {
            using var scene = new PhysicsScene();
            // Bodies made and removed first shift the library's internal ids, which must not matter.
            for (var i = 0; i < bodiesBefore; i++)
            {
                scene.World.RemoveBody(scene.Box(new Vector3(50f, 0f, 0f)));
            }
            var boxes = new List<PhysicsBody>();
            for (var i = 0; i < 40; i++)
            {
                // Integer division by 5 makes eight rows of five: box 7 starts at x = 2.2, y =
                // 2.2, z = 0.2.
                var b = scene.Box(new Vector3((i % 5) * 1.1f, 1f + (i / 5 * 1.2f), (i % 3) * 0.2f));
                b.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
                boxes.Add(b);
            }
            var volume = scene.World.CreateBody(BodyMotion.Static).AddBox(new Vector3(2f, 1f, 0f), new Vector3(3f, 2f, 3f), isTrigger: true);
            var mover = scene.Box(new Vector3(-4f, 0.5f, 0f), BodyMotion.Kinematic);
            scene.Step(150, () => mover.DriveTo(mover.Position + new Vector3(0.05f, 0f, 0f)));
            var result = boxes.Select(b => b.Position).ToList();
            result.AddRange(boxes.Select(b => new Vector3(b.Rotation.X, b.Rotation.Y, b.Rotation.Z)));
            result.AddRange(scene.Log.Select(l => new Vector3(l.Step, (int)l.Event.Kind, (l.Event.A.Id * 1000) + l.Event.B.Id)));
            result.AddRange(scene.Log.Select(l => l.Event.RelativeVelocity));
            return result;
        }

        var first = Run(0);
        Assert.Equal(first, Run(0));
        Assert.Equal(first.Count, Run(7).Count);
        // Event entries contain collider ids, which may depend on the bodies made earlier, so
        // after Run(7) just the positions and rotations are compared; the equal count above still
        // demands the same number of events.
        Assert.Equal(first.Take(80), Run(7).Take(80));
    }
}
