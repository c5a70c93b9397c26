using System.Numerics;

namespace Marlowen.Engine.Physics;

/// <summary>
/// A collision volume on an object. It belongs to the nearest <see cref="Body"/> on its object or above;
/// without one the object is moved as a kinematic body that follows its placement.
/// A trigger never pushes; it reports enter, stay and exit.
/// </summary>
public abstract class CollisionShape : Component
{
    private Vector3 center;
    private bool isTrigger;

    internal PhysicsCollider? Collider { get; set; }

    internal BodyLink? Link { get; set; }

    /// <summary>Centre in the object's own coordinates.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            center = value;
            Rebuild();
        }
    }

    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            isTrigger = value;
            if (Collider is { IsRemoved: false } c)
            {
                c.IsTrigger = value;
            }
        }
    }

    /// <summary>The body this shape moves with, when it has a <see cref="Physics.Body"/> component.</summary>
    public Body? AttachedBody => Link?.Component;

    protected void Rebuild() => Owner?.Runtime?.GetSystem<PhysicsSystem>()?.Rebuild(this);

    internal abstract PhysicsCollider AddTo(PhysicsBody body, Vector3 offset, Vector3 scale);

    protected override void OnEnabled() => PhysicsSystem.Ensure(Runtime).Attach(this);

    protected override void OnDisabled() => Owner.Runtime?.GetSystem<PhysicsSystem>()?.Detach(this);
}

public sealed class CollisionBox : CollisionShape
{
    private Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            size = value;
            Rebuild();
        }
    }

    internal override PhysicsCollider AddTo(PhysicsBody body, Vector3 offset, Vector3 scale) =>
        body.AddBox(offset + (Center * scale), Vector3.Max(Abs(size * scale), new Vector3(PhysicsCollider.MinimumExtent)), IsTrigger);

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}

public sealed class CollisionSphere : CollisionShape
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    internal override PhysicsCollider AddTo(PhysicsBody body, Vector3 offset, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var r = radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        return body.AddSphere(offset + (Center * scale), MathF.Max(r, PhysicsCollider.MinimumExtent), IsTrigger);
    }
}

public sealed class CollisionCapsule : CollisionShape
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius
    {
        get => radius;
        set
        {
            radius = value;
            Rebuild();
        }
    }

    /// <summary>Full height, end to end, caps included.</summary>
    public float Height
    {
        get => height;
        set
        {
            height = value;
            Rebuild();
        }
    }

    public CapsuleAxis Axis
    {
        get => axis;
        set
        {
            axis = value;
            Rebuild();
        }
    }

    internal override PhysicsCollider AddTo(PhysicsBody body, Vector3 offset, Vector3 scale)
    {
        var s = Vector3.Abs(scale);
        var along = axis switch { CapsuleAxis.X => s.X, CapsuleAxis.Z => s.Z, _ => s.Y };
        var across = axis switch { CapsuleAxis.X => MathF.Max(s.Y, s.Z), CapsuleAxis.Z => MathF.Max(s.X, s.Y), _ => MathF.Max(s.X, s.Z) };
        var r = MathF.Max(radius * across, PhysicsCollider.MinimumExtent);
        var h = MathF.Max(height * along, 2 * r);
        return body.AddCapsule(offset + (Center * scale), r, h, axis, IsTrigger);
    }
}

/// <summary>What a contact hook receives.</summary>
public readonly struct Contact(CollisionShape own, CollisionShape other, Vector3 relativeVelocity)
{
    /// <summary>This side's shape.</summary>
    public CollisionShape Own { get; } = own;

    /// <summary>The shape that was met.</summary>
    public CollisionShape Other { get; } = other;

    /// <summary>This side's velocity minus the other's at first touch.</summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    public SceneObject OtherObject => Other.Owner;
}
