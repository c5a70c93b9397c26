using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Marlowen.Engine.Physics;

/// <summary>A library shape that knows the collider it stands for, so filters and queries need no look-up table.</summary>
internal interface IColliderShape
{
    PhysicsCollider Collider { get; }
}

internal sealed class ColliderBoxShape(PhysicsCollider collider, JVector size) : BoxShape(size), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

internal sealed class ColliderSphereShape(PhysicsCollider collider, float radius) : SphereShape(radius), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

internal sealed class ColliderCapsuleShape(PhysicsCollider collider, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}

/// <summary>Used when a collider is off the body's origin or turned (a capsule along x or z).</summary>
internal sealed class ColliderOffsetShape(PhysicsCollider collider, RigidBodyShape inner, JVector translation, JMatrix transform)
    : TransformedShape(inner, translation, transform), IColliderShape
{
    public PhysicsCollider Collider { get; } = collider;
}
