namespace Marlowen.Engine.Physics;

/// <summary>A set of world axes, used to freeze translation or rotation of a body.</summary>
[Flags]
public enum PhysicsAxes
{
    None = 0,
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}
