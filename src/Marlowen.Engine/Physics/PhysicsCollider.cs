using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marlowen.Engine.Physics;

/// <summary>
/// A box, sphere or capsule fixed to a body, in the body's local frame. Created by the body's Add methods;
/// its geometry does not change afterwards (remove it and add a new one instead).
/// </summary>
public sealed class PhysicsCollider
{
    /// <summary>Extents below this are raised to it: flat colliders are allowed, degenerate ones are not.</summary>
    public const float MinimumExtent = 1e-3f;

    private bool isTrigger;
    private bool enabled = true;

    internal PhysicsCollider(PhysicsBody body, int id, ColliderShape shape, Vector3 centre, Vector3 size, float radius, float height, CapsuleAxis axis, bool trigger)
    {
        Body = body;
        Id = id;
        Shape = shape;
        Centre = centre;
        Size = size;
        Radius = radius;
        Height = height;
        Axis = axis;
        isTrigger = trigger;
        JitterShape = BuildShape();
    }

    public PhysicsBody Body { get; }

    /// <summary>Unique within the world and increasing in creation order; events are ordered by it.</summary>
    public int Id { get; }

    public ColliderShape Shape { get; }

    /// <summary>Centre in the body's local frame.</summary>
    public Vector3 Centre { get; }

    /// <summary>Full edge lengths of a box; zero for the other shapes.</summary>
    public Vector3 Size { get; }

    /// <summary>Radius of a sphere or capsule; zero for a box.</summary>
    public float Radius { get; }

    /// <summary>Full height of a capsule, caps included (never below twice the radius); zero for the other shapes.</summary>
    public float Height { get; }

    public CapsuleAxis Axis { get; }

    public object? Owner { get; set; }

    /// <summary>True once removed from its body (directly, or with the body).</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>A trigger pushes nothing and is never pushed; the world reports what overlaps it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            Body.ThrowIfRemoved();
            if (isTrigger != value)
            {
                Body.World.ChangeTrigger(this, value);
            }
        }
    }

    /// <summary>A disabled collider takes no part in contacts, triggers or ray casts; disabling reports the ends of its current pairs.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            Body.ThrowIfRemoved();
            if (enabled != value)
            {
                enabled = value;
                Body.ColliderActivityChanged(this);
            }
        }
    }

    /// <summary>In the simulation right now: enabled, on an enabled body, not removed.</summary>
    public bool IsActive => enabled && !IsRemoved && Body.Enabled;

    internal RigidBodyShape JitterShape { get; }

    /// <summary>Whether the library shape is attached to the library body (kept in step with <see cref="IsActive"/>).</summary>
    internal bool Attached { get; set; }

    internal bool TriggerFlag
    {
        get => isTrigger;
        set => isTrigger = value;
    }

    /// <summary>Removes this collider from its body (same as <see cref="PhysicsBody.RemoveCollider"/>).</summary>
    public void Remove() => Body.RemoveCollider(this);

    public override string ToString() => $"{Shape} collider {Id}{(isTrigger ? " (trigger)" : "")}";

    private RigidBodyShape BuildShape()
    {
        var turned = Shape == ColliderShape.Capsule && Axis != CapsuleAxis.Y;
        var capsuleLength = Height - (2f * Radius);
        if (Centre == Vector3.Zero && !turned)
        {
            return Shape switch
            {
                ColliderShape.Box => new ColliderBoxShape(this, Size.ToJ()),
                ColliderShape.Sphere => new ColliderSphereShape(this, Radius),
                _ => new ColliderCapsuleShape(this, Radius, capsuleLength),
            };
        }
        // Only the outer shape stands for the collider; the inner one is plain.
        RigidBodyShape inner = Shape switch
        {
            ColliderShape.Box => new BoxShape(Size.ToJ()),
            ColliderShape.Sphere => new SphereShape(Radius),
            _ => new CapsuleShape(Radius, capsuleLength),
        };
        // The library's capsule runs along local y; turn it onto the axis asked for.
        var transform = !turned ? JMatrix.Identity
            : Axis == CapsuleAxis.X ? JMatrix.CreateRotationZ(-MathF.PI / 2f)
            : JMatrix.CreateRotationX(MathF.PI / 2f);
        return new ColliderOffsetShape(this, inner, Centre.ToJ(), transform);
    }
}
