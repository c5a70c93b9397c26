namespace Marlowen.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyMotion
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic = 0,

    /// <summary>Moved only by the game (velocity or <see cref="PhysicsBody.DriveTo(System.Numerics.Vector3)"/>); pushes dynamic bodies.</summary>
    Kinematic = 1,

    /// <summary>Never moves by itself; dynamic bodies rest on it.</summary>
    Static = 2,
}
