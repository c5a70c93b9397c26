/*
 * Wraps a physics world for tests, with an optional floor whose top face lies at y = 0. Step
 * advances the world one fixed step at a time and copies its events into Log, from which
 * KindsBetween picks those of one collider pair. A change made between steps can show up in Log
 * once Step has run again. Disposing the scene disposes the world.
 */
using System.Numerics;
using Marlowen.Engine.Physics;

namespace Marlowen.Engine.Tests.Physics;

/// <summary>A world with a floor, and helpers to step it and read its events.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public const float Dt = PhysicsWorld.DefaultStepLength;

    public PhysicsScene(bool floor = true, bool gravity = true)
    {
        World = new PhysicsWorld();
        if (!gravity)
        {
            World.Gravity = Vector3.Zero;
        }
        if (floor)
        {
            Floor = World.CreateBody(BodyMotion.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity);
            FloorCollider = Floor.AddBox(Vector3.Zero, new Vector3(40f, 1f, 40f));
        }
    }

    public PhysicsWorld World { get; }

    public PhysicsBody? Floor { get; }

    public PhysicsCollider? FloorCollider { get; }

    /// <summary>All events seen by <see cref="Step"/> since the scene was made, in order.</summary>
    public List<(int Step, PhysicsEvent Event)> Log { get; } = [];

    public int Steps { get; private set; }

    public PhysicsBody Box(Vector3 position, BodyMotion motion = BodyMotion.Dynamic, float size = 1f)
    {
        var body = World.CreateBody(motion, position, Quaternion.Identity);
        body.AddBox(Vector3.Zero, new Vector3(size));
        return body;
    }

    public void Step(int count = 1, Action? beforeEach = null)
    {
        for (var i = 0; i < count; i++)
        {
            // Runs before the step, so a drive set here takes effect in that same step.
            beforeEach?.Invoke();
            World.Step(Dt);
            // Counted before the events are logged, so the first step has number 1.
            Steps++;
            foreach (var e in World.Events)
            {
                Log.Add((Steps, e));
            }
        }
    }

    /// <summary>
    /// Matches the pair in either order and keeps the order of the log.
    /// </summary>
    public List<PhysicsEventKind> KindsBetween(PhysicsCollider a, PhysicsCollider b) =>
        Log.Where(l => (l.Event.A == a && l.Event.B == b) || (l.Event.A == b && l.Event.B == a)).Select(l => l.Event.Kind).ToList();

    public void Dispose() => World.Dispose();
}
