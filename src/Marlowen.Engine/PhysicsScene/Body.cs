using System.Numerics;

namespace Marlowen.Engine.Physics;

/// <summary>
/// Makes an object a rigid body: dynamic (moved by the world) or kinematic (moved by its placement or
/// <see cref="MoveTo(Vector3)"/>, pushing dynamic bodies in the way). Collision shapes on the object and
/// below it (down to the next body) belong to it.
/// </summary>
public sealed class Body : Component
{
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool kinematic;
    private PhysicsAxes freezePosition;
    private PhysicsAxes freezeRotation;
    private bool continuous;

    internal BodyLink? Link { get; set; }

    /// <summary>
    /// A dynamic body's object is shown between the last two physics steps, so that motion is smooth at any frame
    /// rate (it lags the simulation by less than one step). Turn it off for bodies steered every frame.
    /// </summary>
    public bool Interpolate { get; set; } = true;

    public float Mass
    {
        get => mass;
        set
        {
            mass = value;
            Link?.Apply(this);
        }
    }

    /// <summary>Linear drag per second.</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = value;
            Link?.Apply(this);
        }
    }

    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = value;
            Link?.Apply(this);
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            Link?.Apply(this);
        }
    }

    /// <summary>A kinematic body is not moved by the world; it follows its placement and pushes what it meets.</summary>
    public bool IsKinematic
    {
        get => kinematic;
        set
        {
            kinematic = value;
            Link?.Apply(this);
        }
    }

    /// <summary>World axes along which the body never moves.</summary>
    public PhysicsAxes FreezePosition
    {
        get => freezePosition;
        set
        {
            freezePosition = value;
            Link?.Apply(this);
        }
    }

    /// <summary>World axes about which the body never turns.</summary>
    public PhysicsAxes FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            Link?.Apply(this);
        }
    }

    /// <summary>Continuous collision detection, for fast bodies.</summary>
    public bool ContinuousDetection
    {
        get => continuous;
        set
        {
            continuous = value;
            Link?.Apply(this);
        }
    }

    public Vector3 Velocity
    {
        get => Link?.Body.Velocity ?? Vector3.Zero;
        set
        {
            if (Link is { } l)
            {
                l.Body.Velocity = value;
            }
        }
    }

    public Vector3 AngularVelocity
    {
        get => Link?.Body.AngularVelocity ?? Vector3.Zero;
        set
        {
            if (Link is { } l)
            {
                l.Body.AngularVelocity = value;
            }
        }
    }

    public bool IsSleeping => Link?.Body.IsSleeping ?? false;

    /// <summary>
    /// Moves the body to <paramref name="position"/> during the next physics step, pushing bodies in the way.
    /// A dynamic body steered this way is also stopped by what it meets and reports contacts with kinematic objects.
    /// </summary>
    public void MoveTo(Vector3 position)
    {
        Owner.Position = position;
        Link?.Drive(position, null);
    }

    public void MoveTo(Vector3 position, Quaternion rotation)
    {
        Owner.Position = position;
        Owner.Rotation = rotation;
        Link?.Drive(position, rotation);
    }

    public void AddImpulse(Vector3 impulse) => Link?.Body.ApplyImpulse(impulse);

    public void AddForce(Vector3 force) => Link?.Body.AddForce(force);

    public void WakeUp() => Link?.Body.WakeUp();

    public void Sleep() => Link?.Body.Sleep();

    protected override void OnEnabled() => PhysicsSystem.Ensure(Runtime).Attach(this);

    protected override void OnDisabled() => Owner.Runtime?.GetSystem<PhysicsSystem>()?.Detach(this);
}
