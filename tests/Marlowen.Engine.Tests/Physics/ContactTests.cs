/*
 * Checks when a contact between two colliders begins and ends, and what its events report. The
 * tests place bodies, step the scene, often change something by hand between steps, and then read
 * the pair's events from the scene's log. KindsBetween returns them in order, so comparing with a
 * full list also rules out repeated or missing events. The floor's top face is at y = 0, which
 * puts the centre of a resting unit box at 0.5.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class ContactTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(5f)]
    public void Contact_begin_carries_the_speed_of_impact_before_the_solver_stops_the_body(float height)
    {
        using var scene = new PhysicsScene();
        // The centre starts at height + 0.5, so the sphere's lowest point has exactly height units
        // to fall; drag is turned off to keep sqrt(2 g h) valid.
        var ball = scene.World.CreateBody(BodyMotion.Dynamic, new Vector3(0f, height + 0.5f, 0f), Quaternion.Identity);
        ball.LinearDrag = 0f;
        var collider = ball.AddSphere(Vector3.Zero, 0.5f);
        scene.Step(200);

        var begin = scene.Log.First(l => l.Event.Kind == PhysicsEventKind.ContactBegin).Event;
        Assert.Same(scene.FloorCollider, begin.A);
        Assert.Same(collider, begin.B);
        // A is the floor: its velocity minus the ball's points up. Stepping meets the floor within about a step of the
        // exact moment, so the speed is within about one step's gain of sqrt(2 g h).
        var expected = MathF.Sqrt(2f * 9.81f * height);
        // For a fall of 1 unit the expected speed is 4.43 and one step adds 0.196, so values from
        // about 4.04 to 4.72 pass.
        var oneStep = 9.81f * PhysicsScene.Dt;
        Assert.InRange(begin.RelativeVelocity.Y, expected - (2f * oneStep), expected + (1.5f * oneStep));
        Assert.Equal(0f, begin.RelativeVelocity.X, 1e-4f);
        Assert.True(MathF.Abs(ball.Velocity.Y) < 0.5f, "the ball should be at rest on the floor afterwards");
    }

    [Fact]
    public void A_removed_body_gives_its_contact_partner_a_contact_end()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f));
        // The collider is fetched before the removal, since it is needed afterwards to look up the
        // pair's events. The end arrives with the step that follows the removal.
        var collider = box.Colliders[0];
        scene.Step(5);
        scene.World.RemoveBody(box);
        scene.Step();

        Assert.Equal([PhysicsEventKind.ContactBegin, PhysicsEventKind.ContactEnd], scene.KindsBetween(collider, scene.FloorCollider!));
        Assert.True(box.IsRemoved && collider.IsRemoved);
        Assert.Throws<InvalidOperationException>(() => box.Velocity = Vector3.One);
    }

    [Fact]
    public void A_body_leaving_a_contact_gets_a_contact_end_from_the_step()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(5);
        // With gravity off nothing pulls the box back, so it cannot land again and begin a second
        // contact.
        box.UseGravity = false;
        box.Velocity = new Vector3(0f, 5f, 0f);
        scene.Step(10);

        Assert.Equal([PhysicsEventKind.ContactBegin, PhysicsEventKind.ContactEnd], scene.KindsBetween(box.Colliders[0], scene.FloorCollider!));
    }

    [Fact]
    public void An_ignored_pair_passes_through_and_collides_again_once_the_ignore_is_undone()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 3f, 0f));
        var collider = box.Colliders[0];
        scene.World.IgnorePair(collider, scene.FloorCollider!);
        // The pair is asked for in the opposite order, so the ignore must hold whichever collider
        // comes first.
        Assert.True(scene.World.IsPairIgnored(scene.FloorCollider!, collider));
        scene.Step(60);

        Assert.True(box.Position.Y < -0.5f, $"box at {box.Position}");
        Assert.Empty(scene.KindsBetween(collider, scene.FloorCollider!));

        // Back to overlapping the floor's top face, moving down: the contact returns and stops it.
        box.Teleport(new Vector3(0f, 0.45f, 0f), Quaternion.Identity);
        // Clears the speed gathered in the fall, so that the box starts at rest, 0.05 units deep
        // in the floor.
        box.Velocity = Vector3.Zero;
        scene.World.IgnorePair(collider, scene.FloorCollider!, ignore: false);
        scene.Step(60);

        Assert.Equal([PhysicsEventKind.ContactBegin], scene.KindsBetween(collider, scene.FloorCollider!));
        Assert.Equal(0.5f, box.Position.Y, 0.05f);
    }

    [Fact]
    public void Ignoring_a_pair_in_contact_ends_the_contact_at_once()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(5);
        scene.World.IgnorePair(box.Colliders[0], scene.FloorCollider!);
        scene.Step(30);

        Assert.Equal([PhysicsEventKind.ContactBegin, PhysicsEventKind.ContactEnd], scene.KindsBetween(box.Colliders[0], scene.FloorCollider!));
        Assert.True(box.Position.Y < 0f, $"box at {box.Position}");
    }

    [Fact]
    public void Colliders_of_one_body_move_with_it_and_each_meets_its_own_partners()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var carrier = scene.World.CreateBody(BodyMotion.Kinematic, Vector3.Zero, Quaternion.Identity);
        var left = carrier.AddBox(new Vector3(-2f, 0f, 0f), new Vector3(1f));
        var right = carrier.AddCapsule(new Vector3(2f, 0f, 0f), 0.25f, 2f, CapsuleAxis.X);
        var target = scene.Box(new Vector3(2.5f, 3f, 0f), size: 0.5f);
        // The carrier rises 3 units in all. The capsule is 2 long and spans x from 1 to 3, so its
        // top, ending at 3.25, lifts the 0.5 box to a centre of about 3.5, while the left box
        // passes at x = -2 without meeting it.
        scene.Step(30, () => carrier.DriveTo(carrier.Position + new Vector3(0f, 0.1f, 0f)));

        Assert.Empty(scene.KindsBetween(left, target.Colliders[0]));
        Assert.Equal(PhysicsEventKind.ContactBegin, scene.KindsBetween(right, target.Colliders[0])[0]);
        Assert.True(target.Position.Y > 3.4f, $"the capsule should have pushed the box up; it is at {target.Position}");
    }
}
