/*
 * Checks how a kinematic body follows the targets it is given and how poses between steps are
 * worked out. DriveTo sets a target that the next step carries the body to, while Teleport changes
 * the pose at once. The interpolation checks rely on the body keeping its pose from before the
 * last step.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class KinematicDriveTests
{
    [Fact]
    public void A_driven_kinematic_body_pushes_a_resting_box_out_of_its_way()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f));
        var mover = scene.Box(new Vector3(-3f, 0.5f, 0f), BodyMotion.Kinematic);
        scene.Step(150);
        Assert.True(box.IsSleeping, "the box should have come to rest before the push");

        // Two units a second to the right, as the shield follows a finger: one target per step.
        var target = mover.Position;
        // The target advances by itself rather than from mover.Position, so errors do not add up:
        // 100 steps of 0.04 take it from -3 to 1. Touching unit boxes have centres 1 apart, hence
        // the pushed box must end beyond 1.95.
        scene.Step(100, () =>
        {
            target += new Vector3(2f * PhysicsScene.Dt, 0f, 0f);
            mover.DriveTo(target);
        });

        Assert.Equal(1f, mover.Position.X, 0.01f);
        Assert.True(box.Position.X > mover.Position.X + 0.95f, $"box at {box.Position}, mover at {mover.Position}");
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    [Fact]
    public void A_drive_reaches_its_target_in_one_step_and_then_stops()
    {
        using var scene = new PhysicsScene(floor: false);
        var mover = scene.Box(Vector3.Zero, BodyMotion.Kinematic);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);

        mover.DriveTo(new Vector3(0.3f, -0.2f, 0.1f), turn);
        scene.Step();

        Assert.Equal(0f, Vector3.Distance(new Vector3(0.3f, -0.2f, 0.1f), mover.Position), 1e-4f);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared.
        Assert.True(MathF.Abs(Quaternion.Dot(turn, mover.Rotation)) > 0.99999f, $"rotation {mover.Rotation}");
        Assert.Equal(Vector3.Zero, mover.Velocity);
        Assert.Equal(Vector3.Zero, mover.AngularVelocity);
        Assert.Equal(Vector3.Zero, mover.PreviousPosition);

        var reached = mover.Position;
        // No new target is given here, so the drive must have ended with the first step.
        scene.Step(10);
        Assert.Equal(reached, mover.Position);
    }

    [Fact]
    public void A_teleport_moves_at_once_without_interpolating_from_the_old_place()
    {
        using var scene = new PhysicsScene(floor: false);
        var mover = scene.Box(Vector3.Zero, BodyMotion.Kinematic);
        mover.DriveTo(new Vector3(5f, 0f, 0f));
        // The drive above has not been stepped yet, and the teleport must cancel it.
        mover.Teleport(new Vector3(0f, 3f, 0f), Quaternion.Identity);
        scene.Step();

        Assert.Equal(new Vector3(0f, 3f, 0f), mover.Position);
        mover.GetInterpolatedPose(0.5f, out var halfway, out _);
        Assert.Equal(new Vector3(0f, 3f, 0f), halfway);
    }

    [Fact]
    public void Interpolation_runs_from_the_pose_before_the_step_to_the_pose_after_it()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var body = scene.Box(Vector3.Zero);
        body.LinearDrag = 0f;
        body.Velocity = new Vector3(10f, 0f, 0f);
        scene.Step();

        // One step moves the body 0.2 units, so a quarter of the way is 0.05; going 0.01 seconds
        // past the end adds 10 * 0.01 and gives 0.3.
        body.GetInterpolatedPose(0.25f, out var quarter, out _);
        Assert.Equal(0.05f, quarter.X, 1e-4f);
        body.GetExtrapolatedPose(0.01f, out var ahead, out _);
        Assert.Equal(0.3f, ahead.X, 1e-4f);
    }
}
