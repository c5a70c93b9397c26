/*
 * Checks the enter, stay and exit events of trigger volumes, and what becomes of them when bodies
 * or colliders are changed by hand between steps. An overlapping pair is expected to give one
 * event a step: an enter first, a stay for each later step, and an exit once the overlap is over.
 * The tests build overlaps in a PhysicsScene, step it, and compare the kinds logged for one
 * collider pair. A change made by hand is reported by the step after it, so the number of steps on
 * either side matters.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class TriggerTests
{
    // A body flies at constant speed through a static trigger volume 2 units wide.
    private static (PhysicsScene Scene, PhysicsBody Flyer, PhysicsCollider Volume) FlyThrough(BodyMotion volumeMotion = BodyMotion.Static)
    {
        // The scene is handed back undisposed, so the caller has to dispose it.
        var scene = new PhysicsScene(floor: false, gravity: false);
        var volumeBody = scene.World.CreateBody(volumeMotion, Vector3.Zero, Quaternion.Identity);
        var volume = volumeBody.AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), isTrigger: true);
        var flyer = scene.Box(new Vector3(-3f, 0f, 0f), size: 0.5f);
        // Drag is off so that the velocity can be compared exactly after the whole flight.
        flyer.LinearDrag = 0f;
        flyer.AngularDrag = 0f;
        flyer.Velocity = new Vector3(5f, 0f, 0f);
        return (scene, flyer, volume);
    }

    [Theory]
    [InlineData(BodyMotion.Static)]
    [InlineData(BodyMotion.Kinematic)]
    public void A_body_crossing_a_trigger_gets_enter_then_stay_each_step_then_exit_and_is_never_pushed(BodyMotion volumeMotion)
    {
        var (scene, flyer, volume) = FlyThrough(volumeMotion);
        using var _ = scene;
        // The flyer's front reaches the volume at x = -1 after 1.75 units, near step 18, and its
        // back leaves at x = 1 after 4.25 units, near step 43; 100 steps run well past the exit.
        scene.Step(100);

        var kinds = scene.KindsBetween(volume, flyer.Colliders[0]);
        Assert.Equal(PhysicsEventKind.TriggerEnter, kinds[0]);
        Assert.Equal(PhysicsEventKind.TriggerExit, kinds[^1]);
        Assert.All(kinds[1..^1], k => Assert.Equal(PhysicsEventKind.TriggerStay, k));
        // 2.5 units of overlap (volume plus flyer) at 0.1 a step.
        Assert.InRange(kinds.Count, 24, 27);
        Assert.DoesNotContain(scene.Log, l => l.Event.Kind is PhysicsEventKind.ContactBegin);

        Assert.Equal(new Vector3(5f, 0f, 0f), flyer.Velocity);
        Assert.Equal(new Vector3(-3f + (100 * 0.1f), 0f, 0f).X, flyer.Position.X, 1e-3f);
        Assert.Equal(Vector3.Zero, volume.Body.Position);
        var first = scene.Log.First(l => l.Event.Kind == PhysicsEventKind.TriggerEnter).Event;
        Assert.Same(volume, first.A);
    }

    [Fact]
    public void A_trigger_off_the_body_centre_reports_where_it_is_not_where_the_body_is()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var holder = scene.World.CreateBody(BodyMotion.Kinematic, Vector3.Zero, Quaternion.Identity);
        var volume = holder.AddSphere(new Vector3(0f, 5f, 0f), 1f, isTrigger: true);
        var atOrigin = scene.Box(Vector3.Zero, size: 0.5f);
        var atVolume = scene.Box(new Vector3(0f, 5.5f, 0f), size: 0.5f);
        // One step is enough for an enter. The box at y = 5.5 lies within the sphere's radius of 1
        // around y = 5, while the other one sits at the holder's own centre, 5 units from the
        // middle of the volume.
        scene.Step();

        Assert.Empty(scene.KindsBetween(volume, atOrigin.Colliders[0]));
        Assert.Equal([PhysicsEventKind.TriggerEnter], scene.KindsBetween(volume, atVolume.Colliders[0]));
    }

    /// <summary>
    /// Ways to end an overlap without moving anything; IgnorePair leaves the body in the world and
    /// enabled.
    /// </summary>
    public enum Leaving
    {
        RemoveBody,
        RemoveCollider,
        DisableCollider,
        DisableBody,
        IgnorePair,
    }

    [Theory]
    [InlineData(Leaving.RemoveBody)]
    [InlineData(Leaving.RemoveCollider)]
    [InlineData(Leaving.DisableCollider)]
    [InlineData(Leaving.DisableBody)]
    [InlineData(Leaving.IgnorePair)]
    public void A_body_taken_out_of_a_trigger_gives_the_trigger_its_exit_once(Leaving how)
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var volume = scene.World.CreateBody(BodyMotion.Static).AddBox(Vector3.Zero, new Vector3(4f), isTrigger: true);
        var inside = scene.Box(Vector3.Zero, size: 0.5f);
        // A second box stays inside throughout. Its stays must go on undisturbed, and they give
        // step 4 another event for the exit to come before.
        var other = scene.Box(new Vector3(1f, 1f, 0f), size: 0.5f);
        var collider = inside.Colliders[0];
        // Three steps give an enter and two stays, the start of the expected list.
        scene.Step(3);

        switch (how)
        {
            case Leaving.RemoveBody: scene.World.RemoveBody(inside); break;
            case Leaving.RemoveCollider: collider.Remove(); break;
            case Leaving.DisableCollider: collider.Enabled = false; break;
            case Leaving.DisableBody: inside.Enabled = false; break;
            case Leaving.IgnorePair: scene.World.IgnorePair(volume, collider); break;
        }
        scene.Step(3);

        // Three steps run after the change but a single exit is expected, so steps 5 and 6 must
        // add nothing for this pair.
        Assert.Equal(
            [PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerStay, PhysicsEventKind.TriggerStay, PhysicsEventKind.TriggerExit],
            scene.KindsBetween(volume, collider));
        // The exit comes with the step after the change, before that step's own events.
        var exit = scene.Log.Single(l => l.Event.Kind == PhysicsEventKind.TriggerExit);
        Assert.Equal(4, exit.Step);
        Assert.Equal(exit.Event, scene.Log.First(l => l.Step == 4).Event);
        Assert.Equal(PhysicsEventKind.TriggerStay, scene.KindsBetween(volume, other.Colliders[0])[^1]);
    }

    [Fact]
    public void A_disabled_collider_comes_back_with_a_new_enter()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var volume = scene.World.CreateBody(BodyMotion.Static).AddBox(Vector3.Zero, new Vector3(4f), isTrigger: true);
        var inside = scene.Box(Vector3.Zero, size: 0.5f).Colliders[0];
        scene.Step();
        inside.Enabled = false;
        // Two steps with the collider off give one exit, not two, and enabling it again starts
        // with an enter rather than a stay.
        scene.Step(2);
        inside.Enabled = true;
        scene.Step();

        Assert.Equal([PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerExit, PhysicsEventKind.TriggerEnter], scene.KindsBetween(volume, inside));
    }

    [Fact]
    public void Two_static_bodies_never_trigger_each_other_but_two_triggers_meet_once()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var staticVolume = scene.World.CreateBody(BodyMotion.Static).AddBox(Vector3.Zero, new Vector3(2f), isTrigger: true);
        var staticBox = scene.World.CreateBody(BodyMotion.Static).AddBox(Vector3.Zero, new Vector3(1f));
        var movingVolume = scene.World.CreateBody(BodyMotion.Kinematic).AddSphere(Vector3.Zero, 0.5f, isTrigger: true);
        // The three shapes overlap at the origin. The static pair stays silent, while the
        // kinematic trigger meets both a static trigger and a static solid. Over two steps each of
        // those pairs gets exactly one enter and one stay, even where both sides are triggers.
        scene.Step(2);

        Assert.Empty(scene.KindsBetween(staticVolume, staticBox));
        Assert.Equal([PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerStay], scene.KindsBetween(staticVolume, movingVolume));
        Assert.Equal([PhysicsEventKind.TriggerEnter, PhysicsEventKind.TriggerStay], scene.KindsBetween(movingVolume, staticBox));
    }

    [Fact]
    public void Turning_a_touching_collider_into_a_trigger_ends_the_contact_and_lets_the_body_fall_through()
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f));
        scene.Step(20);
        Assert.Equal(PhysicsEventKind.ContactBegin, scene.KindsBetween(box.Colliders[0], scene.FloorCollider!)[0]);

        box.Colliders[0].IsTrigger = true;
        // A sleeping body would not fall, so the box is woken in case it had already come to rest.
        box.WakeUp();
        scene.Step(30);

        Assert.Equal(PhysicsEventKind.ContactEnd, scene.KindsBetween(box.Colliders[0], scene.FloorCollider!)[1]);
        Assert.True(box.Position.Y < -0.5f, $"box at {box.Position}");
    }

    /// <summary>
    /// What is changed once the box is asleep; None is the plain case, where the stay has to go on
    /// although nothing moves.
    /// </summary>
    public enum RestingChange
    {
        None,
        MoveTrigger,
        AddTrigger,
        UndoIgnore,
    }

    [Theory]
    [InlineData(RestingChange.None, PhysicsEventKind.TriggerStay)]
    [InlineData(RestingChange.MoveTrigger, PhysicsEventKind.TriggerExit)]
    [InlineData(RestingChange.AddTrigger, PhysicsEventKind.TriggerEnter)]
    [InlineData(RestingChange.UndoIgnore, PhysicsEventKind.TriggerEnter)]
    public void A_sleeping_body_in_a_static_trigger_keeps_its_stay_and_changes_made_by_hand_are_seen(RestingChange change, PhysicsEventKind expected)
    {
        using var scene = new PhysicsScene();
        var box = scene.Box(new Vector3(0f, 0.5f, 0f)).Colliders[0];
        var holder = scene.World.CreateBody(BodyMotion.Static, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        var volume = change == RestingChange.AddTrigger ? null : holder.AddSphere(Vector3.Zero, 1f, isTrigger: true);
        // The ignore is set before the first step, so this pair has no events until it is undone.
        // For AddTrigger there is no volume at all until the box sleeps.
        if (change == RestingChange.UndoIgnore)
        {
            scene.World.IgnorePair(volume!, box);
        }
        scene.Step(150);
        Assert.True(box.Body.IsSleeping);

        // MoveTrigger puts the sphere's centre 0.8 right of and 0.8 above the box's corner at
        // (0.5, 1), a distance of 1.13 against a radius of 1, so the exit has to come from the
        // shapes themselves.
        switch (change)
        {
            // Off the corner: the bounding boxes still overlap, the shapes no longer do.
            case RestingChange.MoveTrigger: holder.Position = new Vector3(1.3f, 1.8f, 0f); break;
            case RestingChange.AddTrigger: volume = holder.AddSphere(Vector3.Zero, 1f, isTrigger: true); break;
            case RestingChange.UndoIgnore: scene.World.IgnorePair(volume!, box, ignore: false); break;
        }
        scene.Step();

        Assert.True(box.Body.IsSleeping, "the box must still be asleep for this to test the resting case");
        Assert.Equal(expected, scene.KindsBetween(volume!, box)[^1]);
    }
}
