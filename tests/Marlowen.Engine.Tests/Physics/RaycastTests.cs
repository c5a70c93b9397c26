/*
 * Checks which collider a ray reports and at what distance. The shapes stand along a known line,
 * so the expected distances follow from their positions and sizes. No step is taken first: a ray
 * has to find bodies where they were created or teleported to.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class RaycastTests
{
    [Fact]
    public void A_ray_hits_the_nearest_solid_collider_and_passes_through_triggers_unless_asked()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var volume = scene.World.CreateBody(BodyMotion.Static, new Vector3(2f, 0f, 0f), Quaternion.Identity).AddBox(Vector3.Zero, new Vector3(1f), isTrigger: true);
        var near = scene.World.CreateBody(BodyMotion.Static, new Vector3(5f, 0f, 0f), Quaternion.Identity).AddSphere(Vector3.Zero, 0.5f);
        scene.World.CreateBody(BodyMotion.Static, new Vector3(8f, 0f, 0f), Quaternion.Identity).AddBox(Vector3.Zero, new Vector3(1f));

        // The direction has length 3, yet the distance is in world units: the sphere's near side
        // is at 5 - 0.5 = 4.5.
        Assert.True(scene.World.Raycast(Vector3.Zero, new Vector3(3f, 0f, 0f), 100f, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4.5f, hit.Distance, 1e-3f);
        Assert.Equal(4.5f, hit.Point.X, 1e-3f);
        Assert.Equal(-1f, hit.Normal.X, 1e-3f);

        Assert.True(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 100f, out var withTriggers, includeTriggers: true));
        Assert.Same(volume, withTriggers.Collider);
        Assert.Equal(1.5f, withTriggers.Distance, 1e-3f);

        // The range ends at 4, short of the sphere at 4.5, and the trigger at 1.5 is passed over.
        Assert.False(scene.World.Raycast(Vector3.Zero, Vector3.UnitX, 4f, out _));
        Assert.False(scene.World.Raycast(Vector3.Zero, -Vector3.UnitX, 100f, out _));
    }

    [Fact]
    public void A_ray_finds_a_collider_where_its_body_has_moved_it()
    {
        using var scene = new PhysicsScene(floor: false, gravity: false);
        var body = scene.World.CreateBody(BodyMotion.Kinematic);
        var capsule = body.AddCapsule(new Vector3(0f, 0f, 0f), 0.5f, 3f, CapsuleAxis.Z);
        body.Teleport(new Vector3(0f, 4f, 0f), Quaternion.Identity);

        Assert.True(scene.World.Raycast(new Vector3(0f, 4f, -10f), Vector3.UnitZ, 20f, out var hit));
        Assert.Same(capsule, hit.Collider);
        // The capsule is 3 long in all and lies along z, so the ray from z = -10 meets its end at
        // -1.5 after 8.5 units. At the old place, 4 units lower, the ray would miss it.
        Assert.Equal(8.5f, hit.Distance, 1e-3f);
    }
}
