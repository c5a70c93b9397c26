using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

public class PhysicsAllocationTests
{
    [Fact]
    public void Steady_stepping_with_contacts_triggers_drives_and_ray_casts_allocates_nothing()
    {
        using var scene = new PhysicsScene();
        var world = scene.World;
        for (var i = 0; i < 30; i++)
        {
            scene.Box(new Vector3((i % 6) - 3f, 0.5f + (i / 6 * 1.05f), 0f));
        }
        var mover = scene.Box(new Vector3(-6f, 0.5f, 0f), BodyMotion.Kinematic);
        world.CreateBody(BodyMotion.Static, new Vector3(0f, 1f, 0f), Quaternion.Identity).AddBox(Vector3.Zero, new Vector3(4f, 2f, 2f), isTrigger: true);
        var phase = 0f;
        var events = 0;

        void Frame()
        {
            phase += 0.02f;
            mover.DriveTo(new Vector3(-6f + (3f * MathF.Sin(phase)), 0.5f, 0f));
            world.Step(PhysicsScene.Dt);
            foreach (var e in world.Events)
            {
                events += e.Kind == PhysicsEventKind.TriggerStay ? 1 : 0;
            }
            world.Raycast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out _);
        }

        // Long enough for every pool and set to have grown to the scene's needs.
        for (var i = 0; i < 600; i++)
        {
            Frame();
        }
        // The runtime itself may allocate now and then while it recompiles hot code; an allocation of ours would
        // show in every window, so the quietest window is the one that counts.
        var quietest = long.MaxValue;
        for (var window = 0; window < 4; window++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 100; i++)
            {
                Frame();
            }
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.True(events > 0, "the scene should have trigger overlaps");
        Assert.Equal(0, quietest);
    }
}
