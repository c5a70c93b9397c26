using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Marlowen.Engine.Physics;

/// <summary>
/// A rigid body of a <see cref="PhysicsWorld"/>, created by <see cref="PhysicsWorld.CreateBody(BodyMotion)"/>.
/// Setting the position or rotation teleports; <see cref="DriveTo(Vector3)"/> moves through the next step and pushes.
/// </summary>
public sealed class PhysicsBody
{
    private readonly RigidBody rb;
    private readonly List<PhysicsCollider> colliders = [];
    private BodyMotion motion;
    private float mass = 1f;
    private float linearDrag;
    private float angularDrag = 0.05f;
    private PhysicsAxes frozenPosition;
    private PhysicsAxes frozenRotation;
    private bool enabled = true;

    // Velocities kept while the body is disabled (the library body is parked as static then).
    private Vector3 parkedVelocity;
    private Vector3 parkedAngularVelocity;

    // For the trigger pass: a body that slept through a step, and was not moved by hand, overlaps as before.
    private int activeAt = -1;
    private int disturbedAt = -1;

    private bool drivePosition;
    private bool driveRotation;
    private Vector3 driveTarget;
    private Quaternion driveRotationTarget;

    internal PhysicsBody(PhysicsWorld world, RigidBody body, int id, BodyMotion motion, Vector3 position, Quaternion rotation)
    {
        World = world;
        rb = body;
        Id = id;
        this.motion = motion;
        rb.Tag = this;
        rb.Position = position.ToJ();
        rb.Orientation = rotation.ToJ();
        rb.MotionType = ToJitter(motion);
        PreviousPosition = position;
        PreviousRotation = rotation;
        rb.BeginCollide += OnBeginCollide;
        rb.EndCollide += OnEndCollide;
        ApplyDamping(world.StepLength);
    }

    public PhysicsWorld World { get; }

    /// <summary>Unique within the world and increasing in creation order.</summary>
    public int Id { get; }

    public object? Owner { get; set; }

    public bool IsRemoved { get; private set; }

    public IReadOnlyList<PhysicsCollider> Colliders => colliders;

    public BodyMotion Motion
    {
        get => motion;
        set
        {
            ThrowIfRemoved();
            if (!Enum.IsDefined(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "unknown motion kind");
            }
            if (motion == value)
            {
                return;
            }
            motion = value;
            Disturb();
            if (value == BodyMotion.Static)
            {
                KeepPose();
            }
            if (enabled)
            {
                rb.MotionType = ToJitter(value);
                if (value == BodyMotion.Dynamic)
                {
                    ApplyMass();
                }
            }
            ApplyDamping(World.StepLength);
            if (value != BodyMotion.Dynamic)
            {
                // Pairs of two non-dynamic bodies are not simulated; end the ones this change leaves behind.
                World.EndContactsWithNonDynamic(this);
            }
        }
    }

    /// <summary>Mass of a dynamic body, kept for the other kinds too.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            ThrowIfRemoved();
            Guard.Positive(value);
            mass = value;
            ApplyMass();
        }
    }

    /// <summary>Linear drag per second: without other forces the speed falls as exp(-drag * t).</summary>
    public float LinearDrag
    {
        get => linearDrag;
        set
        {
            ThrowIfRemoved();
            Guard.NotNegative(value);
            linearDrag = value;
            ApplyDamping(World.StepLength);
        }
    }

    /// <summary>Angular drag per second, like <see cref="LinearDrag"/> for the turning speed.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            ThrowIfRemoved();
            Guard.NotNegative(value);
            angularDrag = value;
            ApplyDamping(World.StepLength);
        }
    }

    public bool UseGravity
    {
        get => rb.AffectedByGravity;
        set
        {
            ThrowIfRemoved();
            if (rb.AffectedByGravity != value)
            {
                rb.AffectedByGravity = value;
                WakeUp();
            }
        }
    }

    /// <summary>World axes along which the body never moves (also while driven).</summary>
    public PhysicsAxes FrozenPosition
    {
        get => frozenPosition;
        set
        {
            ThrowIfRemoved();
            frozenPosition = value & PhysicsAxes.All;
            ApplyAllowedMotion();
        }
    }

    /// <summary>World axes about which the body never turns. Freezing x and y with z free keeps it turning in the screen plane.</summary>
    public PhysicsAxes FrozenRotation
    {
        get => frozenRotation;
        set
        {
            ThrowIfRemoved();
            frozenRotation = value & PhysicsAxes.All;
            ApplyAllowedMotion();
        }
    }

    /// <summary>Continuous collision detection, for fast bodies that must not pass through thin ones.</summary>
    public bool ContinuousDetection
    {
        get => rb.EnableCcd;
        set
        {
            ThrowIfRemoved();
            rb.EnableCcd = value;
        }
    }

    public float Friction
    {
        get => rb.Friction;
        set
        {
            ThrowIfRemoved();
            Guard.NotNegative(value);
            Guard.Finite(value);
            rb.Friction = value;
        }
    }

    /// <summary>Bounciness from 0 (none) to 1.</summary>
    public float Restitution
    {
        get => rb.Restitution;
        set
        {
            ThrowIfRemoved();
            Guard.Finite(value);
            rb.Restitution = Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Setting teleports: no sweep, no push, no interpolation from the old place.</summary>
    public Vector3 Position
    {
        get => rb.Position.ToNumerics();
        set => Teleport(value, Rotation);
    }

    /// <summary>Setting teleports, like <see cref="Position"/>.</summary>
    public Quaternion Rotation
    {
        get => rb.Orientation.ToNumerics();
        set => Teleport(Position, value);
    }

    public Vector3 Velocity
    {
        get => enabled ? rb.Velocity.ToNumerics() : parkedVelocity;
        set
        {
            ThrowIfMoveless();
            Guard.Finite(value);
            if (enabled)
            {
                rb.Velocity = value.ToJ();
            }
            else
            {
                parkedVelocity = value;
            }
        }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => enabled ? rb.AngularVelocity.ToNumerics() : parkedAngularVelocity;
        set
        {
            ThrowIfMoveless();
            Guard.Finite(value);
            if (enabled)
            {
                rb.AngularVelocity = value.ToJ();
            }
            else
            {
                parkedAngularVelocity = value;
            }
        }
    }

    /// <summary>Pose before the last step, for drawing between steps.</summary>
    public Vector3 PreviousPosition { get; private set; }

    public Quaternion PreviousRotation { get; private set; }

    /// <summary>Asleep: at rest and skipped by the simulation until something touches or moves it.</summary>
    public bool IsSleeping => motion != BodyMotion.Static && enabled && !rb.IsActive;

    /// <summary>
    /// A disabled body keeps its pose, velocity and colliders but takes no part in the simulation;
    /// disabling reports the ends of all its contacts and trigger overlaps.
    /// </summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            ThrowIfRemoved();
            if (enabled == value)
            {
                return;
            }
            if (!value)
            {
                parkedVelocity = rb.Velocity.ToNumerics();
                parkedAngularVelocity = rb.AngularVelocity.ToNumerics();
                enabled = false;
                SyncColliders();
                rb.MotionType = MotionType.Static;
                drivePosition = driveRotation = false;
                KeepPose();
            }
            else
            {
                enabled = true;
                KeepPose();
                rb.MotionType = ToJitter(motion);
                SyncColliders();
                ApplyMass();
                if (motion != BodyMotion.Static)
                {
                    rb.Velocity = parkedVelocity.ToJ();
                    rb.AngularVelocity = parkedAngularVelocity.ToJ();
                    rb.SetActivationState(true);
                }
            }
        }
    }

    internal RigidBody Jitter => rb;

    /// <summary>In the world's list of bodies to drive in the coming step.</summary>
    internal bool DriveQueued { get; set; }

    internal bool IsDynamic => motion == BodyMotion.Dynamic && enabled;

    public PhysicsCollider AddBox(Vector3 centre, Vector3 size, bool isTrigger = false)
    {
        Guard.Finite(centre);
        Guard.Finite(size);
        if (size.X < 0f || size.Y < 0f || size.Z < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, "box edges must not be negative");
        }
        size = Vector3.Max(size, new Vector3(PhysicsCollider.MinimumExtent));
        return Attach(ColliderShape.Box, centre, size, 0f, 0f, CapsuleAxis.Y, isTrigger);
    }

    public PhysicsCollider AddSphere(Vector3 centre, float radius, bool isTrigger = false)
    {
        Guard.Finite(centre);
        Guard.NotNegative(radius);
        Guard.Finite(radius);
        return Attach(ColliderShape.Sphere, centre, Vector3.Zero, MathF.Max(radius, PhysicsCollider.MinimumExtent), 0f, CapsuleAxis.Y, isTrigger);
    }

    /// <summary>A capsule of full <paramref name="height"/> (caps included) along <paramref name="axis"/>; a height below twice the radius makes a sphere-like capsule.</summary>
    public PhysicsCollider AddCapsule(Vector3 centre, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y, bool isTrigger = false)
    {
        Guard.Finite(centre);
        Guard.NotNegative(radius);
        Guard.Finite(radius);
        Guard.NotNegative(height);
        Guard.Finite(height);
        if (!Enum.IsDefined(axis))
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "unknown capsule axis");
        }
        radius = MathF.Max(radius, PhysicsCollider.MinimumExtent);
        return Attach(ColliderShape.Capsule, centre, Vector3.Zero, radius, MathF.Max(height, 2f * radius), axis, isTrigger);
    }

    /// <summary>Removes a collider of this body, reporting the ends of its contacts and overlaps.</summary>
    public void RemoveCollider(PhysicsCollider collider)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (collider.IsRemoved)
        {
            return;
        }
        if (collider.Body != this)
        {
            throw new ArgumentException("the collider belongs to another body", nameof(collider));
        }
        World.EndPairsOf(collider);
        World.ForgetCollider(collider);
        collider.IsRemoved = true;
        colliders.Remove(collider);
        SyncCollider(collider);
        ApplyMass();
    }

    /// <summary>Places the body at once; the next drawn frame shows it there without interpolating from the old pose.</summary>
    public void Teleport(Vector3 position, Quaternion rotation)
    {
        ThrowIfRemoved();
        Guard.Finite(position);
        rotation = Guard.Rotation(rotation);
        rb.Position = position.ToJ();
        rb.Orientation = rotation.ToJ();
        PreviousPosition = position;
        PreviousRotation = rotation;
        drivePosition = driveRotation = false;
        Disturb();
    }

    /// <summary>
    /// Moves the body to <paramref name="position"/> through the next step, as a velocity, so that it pushes
    /// dynamic bodies in the way. A kinematic body stops again after that step; a dynamic one keeps what the step left it.
    /// </summary>
    public void DriveTo(Vector3 position)
    {
        ThrowIfMoveless();
        Guard.Finite(position);
        driveTarget = position;
        drivePosition = true;
        World.QueueDrive(this);
    }

    public void DriveTo(Vector3 position, Quaternion rotation)
    {
        DriveTo(position);
        DriveRotationTo(rotation);
    }

    /// <summary>Turns the body to <paramref name="rotation"/> through the next step, like <see cref="DriveTo(Vector3)"/>.</summary>
    public void DriveRotationTo(Quaternion rotation)
    {
        ThrowIfMoveless();
        driveRotationTarget = Guard.Rotation(rotation);
        driveRotation = true;
        World.QueueDrive(this);
    }

    /// <summary>A force in newtons applied over the next step (dynamic bodies only).</summary>
    public void AddForce(Vector3 force)
    {
        ThrowIfRemoved();
        Guard.Finite(force);
        if (IsDynamic)
        {
            var f = force.ToJ();
            rb.AddForce(f, true);
        }
    }

    /// <summary>An instant change of momentum (dynamic bodies only).</summary>
    public void ApplyImpulse(Vector3 impulse)
    {
        ThrowIfRemoved();
        Guard.Finite(impulse);
        if (IsDynamic)
        {
            var j = impulse.ToJ();
            rb.ApplyImpulse(j, true);
        }
    }

    public void WakeUp()
    {
        if (enabled && motion != BodyMotion.Static && !IsRemoved)
        {
            rb.SetActivationState(true);
        }
    }

    public void Sleep()
    {
        if (enabled && motion != BodyMotion.Static && !IsRemoved)
        {
            rb.SetActivationState(false);
        }
    }

    /// <summary>The pose a fraction <paramref name="alpha"/> (0 to 1) of the way from the previous step to the last one.</summary>
    public void GetInterpolatedPose(float alpha, out Vector3 position, out Quaternion rotation)
    {
        alpha = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        // The pose drawn between steps is also where game code finds the body, so it must round the same everywhere.
        position = PortableMath.Lerp(PreviousPosition, Position, alpha);
        rotation = PortableMath.Slerp(PreviousRotation, Rotation, alpha);
    }

    /// <summary>The pose <paramref name="seconds"/> after the last step, carried on by the current velocities.</summary>
    public void GetExtrapolatedPose(float seconds, out Vector3 position, out Quaternion rotation)
    {
        seconds = float.IsFinite(seconds) ? Math.Max(seconds, 0f) : 0f;
        position = Position + (Velocity * seconds);
        var w = AngularVelocity;
        var angle = w.Length() * seconds;
        rotation = angle > 1e-7f
            ? Quaternion.Normalize(PortableMath.FromAxisAngle(Vector3.Normalize(w), angle) * Rotation)
            : Rotation;
    }

    public override string ToString() => $"{motion} body {Id}";

    internal void ThrowIfRemoved()
    {
        if (IsRemoved)
        {
            throw new InvalidOperationException($"body {Id} was removed from its world");
        }
    }

    internal void MarkRemoved()
    {
        IsRemoved = true;
        foreach (var c in colliders)
        {
            c.IsRemoved = true;
        }
    }

    internal void ColliderActivityChanged(PhysicsCollider collider)
    {
        if (!collider.IsActive)
        {
            World.EndPairsOf(collider);
        }
        SyncCollider(collider);
        ApplyMass();
    }

    /// <summary>Called by the world before each step for every awake body: keeps the pose the step starts from.</summary>
    internal void BeginStep(int step)
    {
        PreviousPosition = rb.Position.ToNumerics();
        PreviousRotation = rb.Orientation.ToNumerics();
        activeAt = step;
    }

    /// <summary>A sleeping body does not move, so the pose it fell asleep in is also its previous pose.</summary>
    internal void KeepPose()
    {
        PreviousPosition = rb.Position.ToNumerics();
        PreviousRotation = rb.Orientation.ToNumerics();
    }

    /// <summary>Called by the world before each step for a body with a drive pending.</summary>
    internal void ApplyDrive(float dt)
    {
        if (!enabled)
        {
            drivePosition = driveRotation = false;
            return;
        }
        var from = rb.Position.ToNumerics();
        if (drivePosition)
        {
            rb.Velocity = ((driveTarget - from) / dt).ToJ();
        }
        if (driveRotation)
        {
            rb.AngularVelocity = TurnRate(rb.Orientation.ToNumerics(), driveRotationTarget, dt).ToJ();
        }
    }

    /// <summary>Called by the world after a step in which this body was driven.</summary>
    internal void EndDrive()
    {
        if (motion == BodyMotion.Kinematic)
        {
            ref var data = ref rb.Data;
            if (drivePosition)
            {
                data.Velocity = JVector.Zero;
            }
            if (driveRotation)
            {
                data.AngularVelocity = JVector.Zero;
            }
        }
        drivePosition = driveRotation = false;
        DriveQueued = false;
    }

    /// <summary>True when nothing moved this body during the step now ending: static or asleep throughout, not placed by hand.</summary>
    internal bool RestedThroughStep(int step) =>
        disturbedAt < step && (motion == BodyMotion.Static || (activeAt < step && !rb.IsActive));

    /// <summary>Marks a change the simulation does not see as motion (teleport, colliders, roles), so overlaps are tested again.</summary>
    internal void Disturb() => disturbedAt = World.StepIndex + 1;

    internal void ApplyDamping(float dt)
    {
        rb.Damping = motion == BodyMotion.Dynamic
            ? (PerStep(linearDrag, dt), PerStep(angularDrag, dt))
            : (0f, 0f);
    }

    private static float PerStep(float dragPerSecond, float dt) =>
        float.IsPositiveInfinity(dragPerSecond) ? 1f : 1f - PortableMath.Exp(-dragPerSecond * dt);

    private static Vector3 TurnRate(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f)
        {
            delta = Quaternion.Negate(delta);
        }
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        var sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        var angle = 2f * PortableMath.Atan2(sinHalf, delta.W);
        return axis / sinHalf * (angle / dt);
    }

    private static MotionType ToJitter(BodyMotion motion) => motion switch
    {
        BodyMotion.Kinematic => MotionType.Kinematic,
        BodyMotion.Static => MotionType.Static,
        _ => MotionType.Dynamic,
    };

    private void ThrowIfMoveless()
    {
        ThrowIfRemoved();
        if (motion == BodyMotion.Static)
        {
            throw new InvalidOperationException($"body {Id} is static: it has no velocity and cannot be driven (teleport it instead)");
        }
    }

    private PhysicsCollider Attach(ColliderShape shape, Vector3 centre, Vector3 size, float radius, float height, CapsuleAxis axis, bool isTrigger)
    {
        ThrowIfRemoved();
        var collider = new PhysicsCollider(this, World.NextColliderId(), shape, centre, size, radius, height, axis, isTrigger);
        colliders.Add(collider);
        World.RegisterCollider(collider);
        SyncCollider(collider);
        ApplyMass();
        return collider;
    }

    private void SyncColliders()
    {
        foreach (var c in colliders)
        {
            if (!c.IsActive)
            {
                World.EndPairsOf(c);
            }
            SyncCollider(c);
        }
    }

    /// <summary>Attaches or detaches the library shape so that it matches <see cref="PhysicsCollider.IsActive"/>.</summary>
    private void SyncCollider(PhysicsCollider collider)
    {
        var want = collider.IsActive;
        if (want == collider.Attached)
        {
            return;
        }
        if (want)
        {
            rb.AddShape(collider.JitterShape, MassInertiaUpdateMode.Preserve);
        }
        else
        {
            rb.RemoveShape(collider.JitterShape, MassInertiaUpdateMode.Preserve);
        }
        collider.Attached = want;
        Disturb();
        World.TriggerActivityChanged(collider);
    }

    private void ApplyMass()
    {
        if (IsDynamic && !IsRemoved)
        {
            rb.SetMassInertia(mass);
        }
    }

    private void ApplyAllowedMotion() =>
        rb.AllowedMotion = Free(frozenPosition, MotionAxes.LinearX, MotionAxes.LinearY, MotionAxes.LinearZ)
            | Free(frozenRotation, MotionAxes.AngularX, MotionAxes.AngularY, MotionAxes.AngularZ);

    private static MotionAxes Free(PhysicsAxes frozen, MotionAxes x, MotionAxes y, MotionAxes z) =>
        ((frozen & PhysicsAxes.X) == 0 ? x : MotionAxes.None)
        | ((frozen & PhysicsAxes.Y) == 0 ? y : MotionAxes.None)
        | ((frozen & PhysicsAxes.Z) == 0 ? z : MotionAxes.None);

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Raised on both bodies of the pair; one of them records it.
        if (ReferenceEquals(arbiter.Body1, rb))
        {
            World.OnContactBegin(arbiter);
        }
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter.Body1, rb))
        {
            World.OnContactEnd(arbiter);
        }
    }
}
