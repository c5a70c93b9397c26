using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Marlowen.Engine.Physics;

/// <summary>
/// The engine's rigid-body world: single-threaded and deterministic for a given sequence of calls.
/// <see cref="Step"/> advances one fixed step; the step's contact and trigger events are then in <see cref="Events"/>.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    /// <summary>The step length the engine uses; drag is converted for it until another length is stepped.</summary>
    public const float DefaultStepLength = 0.02f;

    // Room the world's own lists and sets start with, so that the first busy steps of a run do not grow them.
    private const int Reserved = 64;

    private readonly World world;
    private readonly List<PhysicsBody> bodies = [];
    private readonly Dictionary<ulong, PhysicsCollider> byShapeId = [];
    private readonly List<PhysicsBody> driven = [];

    // Events gather in 'pending' (changes between steps, then the step itself) and are published by swapping,
    // so that handlers may remove bodies while they read the published span.
    private List<PhysicsEvent> pending = new(Reserved);
    private List<PhysicsEvent> published = new(Reserved);
    private int nextBodyId;
    private int nextColliderId;
    private bool stepping;

    public PhysicsWorld()
    {
        world = new World
        {
            SubstepCount = 2,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = new PairFilter(this),
            // The regular solver's order depends on where bodies sit in memory; a recorded run must play again the same.
            // (Without a vector unit the library solves contacts by a scalar twin of its vector code, with no switch; in
            // 2.13.0 the two round alike, which the replays under DOTNET_EnableHWIntrinsic=0 check on every upgrade.)
            SolveMode = SolveMode.Deterministic,
        };
        world.IslandDeactivated += OnIslandDeactivated;
        JitterCapacity.Reserve(world);
        rayAcceptSolid = AcceptSolid;
        rayAcceptAny = AcceptAny;
    }

    public Vector3 Gravity
    {
        get => world.Gravity.ToNumerics();
        set
        {
            Guard.Finite(value);
            world.Gravity = value.ToJ();
        }
    }

    /// <summary>Solver substeps per <see cref="Step"/> (2 by default).</summary>
    public int SubstepCount
    {
        get => world.SubstepCount;
        set
        {
            if (value is < 1 or > 16)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "substeps must be from 1 to 16");
            }
            world.SubstepCount = value;
        }
    }

    /// <summary>Steps run so far.</summary>
    internal int StepIndex { get; private set; }

    /// <summary>Length of the last step (or <see cref="DefaultStepLength"/> before the first).</summary>
    public float StepLength { get; private set; } = DefaultStepLength;

    public IReadOnlyList<PhysicsBody> Bodies => bodies;

    /// <summary>
    /// The events of the last step: first those caused by changes made before it (removals, disabling, ignoring) in the
    /// order they were made, then the step's own, by kind (<see cref="PhysicsEventKind"/> order) and collider ids.
    /// Valid until the next <see cref="Step"/>.
    /// </summary>
    public ReadOnlySpan<PhysicsEvent> Events => CollectionsMarshal.AsSpan(published);

    public bool IsDisposed { get; private set; }

    public PhysicsBody CreateBody(BodyMotion motion = BodyMotion.Dynamic) => CreateBody(motion, Vector3.Zero, Quaternion.Identity);

    public PhysicsBody CreateBody(BodyMotion motion, Vector3 position, Quaternion rotation)
    {
        ThrowIfUnusable();
        if (!Enum.IsDefined(motion))
        {
            throw new ArgumentOutOfRangeException(nameof(motion), motion, "unknown motion kind");
        }
        Guard.Finite(position);
        rotation = Guard.Rotation(rotation);
        var rb = world.CreateRigidBody();
        JitterCapacity.Reserve(rb);
        var body = new PhysicsBody(this, rb, nextBodyId++, motion, position, rotation);
        bodies.Add(body);
        return body;
    }

    /// <summary>Removes a body with its colliders; their contact and trigger partners get their ends reported.</summary>
    public void RemoveBody(PhysicsBody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        ThrowIfUnusable();
        if (body.World != this)
        {
            throw new ArgumentException("the body belongs to another world", nameof(body));
        }
        if (body.IsRemoved)
        {
            return;
        }
        foreach (var c in body.Colliders)
        {
            EndPairsOf(c);
            ForgetCollider(c);
        }
        world.Remove(body.Jitter);
        bodies.Remove(body);
        if (body.DriveQueued)
        {
            driven.Remove(body);
        }
        body.MarkRemoved();
    }

    /// <summary>Advances the world by <paramref name="dt"/> seconds (the engine steps 0.02 s).</summary>
    public void Step(float dt)
    {
        ThrowIfUnusable();
        Guard.Positive(dt);
        if (dt != StepLength)
        {
            StepLength = dt;
            foreach (var b in bodies)
            {
                b.ApplyDamping(dt);
            }
        }
        StepIndex++;
        // Only awake bodies move, so only they need their previous pose kept (sleepers got theirs on falling asleep).
        foreach (var rb in world.RigidBodies.Active)
        {
            if (rb.Tag is PhysicsBody b)
            {
                b.BeginStep(StepIndex);
            }
        }
        foreach (var b in driven)
        {
            b.ApplyDrive(dt);
        }
        var stepStart = pending.Count;
        stepping = true;
        try
        {
            world.Step(dt, multiThread: false);
        }
        finally
        {
            stepping = false;
        }
        UpdateTriggers();
        foreach (var b in driven)
        {
            b.EndDrive();
        }
        driven.Clear();
        CollectionsMarshal.AsSpan(pending)[stepStart..].Sort(EventOrder);
        (pending, published) = (published, pending);
        pending.Clear();
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        world.Dispose();
    }

    internal int NextColliderId() => nextColliderId++;

    internal void QueueDrive(PhysicsBody body)
    {
        if (!body.DriveQueued)
        {
            body.DriveQueued = true;
            driven.Add(body);
        }
    }

    internal void RegisterCollider(PhysicsCollider collider) => byShapeId.Add(collider.JitterShape.ShapeId, collider);

    internal void ForgetCollider(PhysicsCollider collider)
    {
        byShapeId.Remove(collider.JitterShape.ShapeId);
        triggers.Remove(collider);
        if (ignored.Count > 0)
        {
            ignored.RemoveWhere(p => p.Involves(collider));
        }
    }

    private static readonly Comparison<PhysicsEvent> EventOrder = static (x, y) =>
    {
        var c = ((int)x.Kind).CompareTo((int)y.Kind);
        if (c != 0)
        {
            return c;
        }
        c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    private void ThrowIfUnusable()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (stepping)
        {
            throw new InvalidOperationException("the physics world cannot be changed while it steps");
        }
    }

    // A sleeping body keeps the small velocity it had when it fell asleep; clear it so that waking does not resume a drift.
    private static void OnIslandDeactivated(Island island)
    {
        foreach (var rb in island.Bodies)
        {
            ref var data = ref rb.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            (rb.Tag as PhysicsBody)?.KeepPose();
        }
    }
}
