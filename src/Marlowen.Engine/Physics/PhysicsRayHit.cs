using System.Numerics;

namespace Marlowen.Engine.Physics;

/// <summary>The nearest collider a ray met.</summary>
public readonly record struct PhysicsRayHit(PhysicsCollider Collider, Vector3 Point, Vector3 Normal, float Distance);
