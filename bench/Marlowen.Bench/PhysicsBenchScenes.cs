/*
 * Builds one physics scene through the engine's facade and again on Jitter2 directly, so that the
 * facade's own cost can be told from the solver's. The layout class computes start positions and
 * mover paths from an index and a step number alone, and both scenes take them from there. Each
 * scene counts its own steps, so the two stay comparable only while the caller steps them equally
 * often. A step first sends the movers towards their next targets and then advances the world by
 * the shared Dt.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Marlowen.Engine.Physics;

namespace Marlowen.Bench;

/// <summary>
/// One layout, built twice: through the engine's facade and on bare Jitter2. 200 dynamic boxes on a floor,
/// 20 kinematic movers sweeping through them, 10 trigger volumes.
/// </summary>
internal static class PhysicsBenchLayout
{
    public const int Boxes = 200;
    public const int Movers = 20;
    public const int Triggers = 10;
    public const float Dt = PhysicsWorld.DefaultStepLength;

    /// <summary>
    /// Ten rows of twenty unit boxes with small gaps, the lowest row resting on the floor's top at
    /// y = 0. Box 47 is column 7, row 2: x = 7.7 - 11 = -3.3, y = 0.5 + 2.1 = 2.6, z = 2 * 0.05 =
    /// 0.1.
    /// </summary>
    public static Vector3 BoxStart(int i) => new(((i % 20) * 1.1f) - 11f, 0.5f + ((i / 20) * 1.05f), (i % 3) * 0.05f);

    /// <summary>
    /// Two lanes of ten, one mover per box row, at z = -0.6 and 0.6. A mover is 0.6 wide, so its
    /// inner side at 0.3 cuts into the boxes, whose faces lie near 0.5.
    /// </summary>
    public static Vector3 MoverStart(int i) => new(-14f, 0.5f + (i % 10 * 1.05f), i < 10 ? -0.6f : 0.6f);

    /// <summary>Where mover <paramref name="i"/> is to be after step <paramref name="step"/>: back and forth across the field.</summary>
    public static Vector3 MoverTarget(int i, int step)
    {
        var start = MoverStart(i);
        // Each mover has its own speed, from 0.4 to 0.97 radians a second, and an offset of i
        // radians, so they do not sweep as one wall.
        var phase = (step * Dt * (0.4f + (0.03f * i))) + i;
        return start with { X = 14f * MathF.Sin(phase) };
    }

    /// <summary>
    /// Heights cycle through 2, 3, 4 and 5 while x runs from -11 to 10.6, which spreads the volumes
    /// along the box field.
    /// </summary>
    public static Vector3 TriggerCentre(int i) => new((i * 2.4f) - 11f, 2f + (i % 4), 0f);
}

internal sealed class FacadeScene : IDisposable
{
    private readonly PhysicsWorld world = new();
    private readonly PhysicsBody[] movers = new PhysicsBody[PhysicsBenchLayout.Movers];
    private int step;

    public FacadeScene()
    {
        world.CreateBody(BodyMotion.Static, new Vector3(0f, -0.5f, 0f), Quaternion.Identity).AddBox(Vector3.Zero, new Vector3(60f, 1f, 20f));
        for (var i = 0; i < PhysicsBenchLayout.Boxes; i++)
        {
            world.CreateBody(BodyMotion.Dynamic, PhysicsBenchLayout.BoxStart(i), Quaternion.Identity).AddBox(Vector3.Zero, Vector3.One);
        }
        for (var i = 0; i < PhysicsBenchLayout.Movers; i++)
        {
            movers[i] = world.CreateBody(BodyMotion.Kinematic, PhysicsBenchLayout.MoverStart(i), Quaternion.Identity);
            movers[i].AddBox(Vector3.Zero, new Vector3(0.6f, 0.6f, 0.6f));
        }
        for (var i = 0; i < PhysicsBenchLayout.Triggers; i++)
        {
            world.CreateBody(BodyMotion.Static, PhysicsBenchLayout.TriggerCentre(i), Quaternion.Identity)
                .AddBox(Vector3.Zero, new Vector3(2f, 2f, 2f), isTrigger: true);
        }
    }

    /// <summary>Events read over all steps (kept so that reading them is not optimised away).</summary>
    public long EventsRead { get; private set; }

    public int AwakeBodies => world.Bodies.Count(b => b.Motion == BodyMotion.Dynamic && !b.IsSleeping);

    public void Step()
    {
        // Counted first, so the targets are those for the end of the step about to run.
        step++;
        for (var i = 0; i < movers.Length; i++)
        {
            movers[i].DriveTo(PhysicsBenchLayout.MoverTarget(i, step));
        }
        world.Step(PhysicsBenchLayout.Dt);
        EventsRead += world.Events.Length;
    }

    public void Dispose() => world.Dispose();
}

/// <summary>The same layout on Jitter2 alone: movers by velocity, trigger volumes kept out of collisions, no events.</summary>
internal sealed class BareScene : IDisposable
{
    private readonly World world = new() { SubstepCount = 2 };
    private readonly RigidBody[] movers = new RigidBody[PhysicsBenchLayout.Movers];
    private int step;

    public BareScene()
    {
        var triggerShapes = new HashSet<Shape>();
        // The filter keeps this same set, which is still empty here and is filled as the triggers
        // are made.
        world.BroadPhaseFilter = new TriggerFilter(triggerShapes);
        Add(new BoxShape(60f, 1f, 20f), new Vector3(0f, -0.5f, 0f), MotionType.Static);
        for (var i = 0; i < PhysicsBenchLayout.Boxes; i++)
        {
            var box = Add(new BoxShape(1f), PhysicsBenchLayout.BoxStart(i), MotionType.Dynamic);
            // The facade's defaults: no linear drag, angular drag 0.05 per second.
            box.Damping = (0f, 1f - MathF.Exp(-0.05f * PhysicsBenchLayout.Dt));
        }
        for (var i = 0; i < PhysicsBenchLayout.Movers; i++)
        {
            movers[i] = Add(new BoxShape(0.6f), PhysicsBenchLayout.MoverStart(i), MotionType.Kinematic);
            // Damping would shrink the velocity set in Step and leave a mover short of its target.
            movers[i].Damping = (0f, 0f);
        }
        for (var i = 0; i < PhysicsBenchLayout.Triggers; i++)
        {
            var shape = new BoxShape(2f);
            // Registered before the body is made, so the filter already knows the shape when it
            // enters the world.
            triggerShapes.Add(shape);
            Add(shape, PhysicsBenchLayout.TriggerCentre(i), MotionType.Static);
        }
    }

    public void Step()
    {
        step++;
        for (var i = 0; i < movers.Length; i++)
        {
            var target = PhysicsBenchLayout.MoverTarget(i, step);
            var here = movers[i].Position;
            // Distance over step length is the velocity that covers the gap in one step: 0.1 units
            // in a step of 0.02 s would need 5 units a second. Starting from the actual position
            // keeps errors from adding up.
            movers[i].Velocity = new JVector((target.X - here.X) / PhysicsBenchLayout.Dt, (target.Y - here.Y) / PhysicsBenchLayout.Dt, (target.Z - here.Z) / PhysicsBenchLayout.Dt);
        }
        // Staying on the calling thread lets a per-thread allocation count see the step's work.
        world.Step(PhysicsBenchLayout.Dt, multiThread: false);
        foreach (var m in movers)
        {
            m.Velocity = JVector.Zero;
        }
    }

    public int AwakeBodies => world.RigidBodies.Count(b => b.MotionType == MotionType.Dynamic && b.IsActive);

    public void Dispose() => world.Dispose();

    private RigidBody Add(RigidBodyShape shape, Vector3 position, MotionType motion)
    {
        var body = world.CreateRigidBody();
        body.AddShape(shape);
        body.Position = new JVector(position.X, position.Y, position.Z);
        body.MotionType = motion;
        return body;
    }

    private sealed class TriggerFilter(HashSet<Shape> triggers) : IBroadPhaseFilter
    {
        /// <summary>
        /// False drops the pair before any contact is worked out: box against trigger is dropped,
        /// box against floor is kept.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            !(proxyA is Shape a && triggers.Contains(a)) && !(proxyB is Shape b && triggers.Contains(b));
    }
}
