/*
 * Tells which geometry a collider has; each PhysicsBody Add method passes one.
 */
namespace Marlowen.Engine.Physics;

public enum ColliderShape
{
    Box = 0,
    Sphere = 1,
    Capsule = 2,
}
