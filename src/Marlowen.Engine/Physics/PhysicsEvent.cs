using System.Numerics;

namespace Marlowen.Engine.Physics;

/// <summary>
/// What happened between two colliders. The numeric order is the order in which a step's events are listed.
/// </summary>
public enum PhysicsEventKind : byte
{
    ContactEnd = 0,
    TriggerExit = 1,
    ContactBegin = 2,
    TriggerEnter = 3,
    TriggerStay = 4,
}

/// <summary>
/// One contact or trigger event. For trigger events <see cref="A"/> is the trigger (the lower id when both are);
/// for contacts <see cref="A"/> is the collider with the lower id.
/// </summary>
public readonly struct PhysicsEvent(PhysicsEventKind kind, PhysicsCollider a, PhysicsCollider b, Vector3 relativeVelocity)
{
    public PhysicsEventKind Kind { get; } = kind;

    public PhysicsCollider A { get; } = a;

    public PhysicsCollider B { get; } = b;

    /// <summary>
    /// For <see cref="PhysicsEventKind.ContactBegin"/>: velocity of A's body minus velocity of B's body at first contact,
    /// before the solver changed them. Zero for the other kinds.
    /// </summary>
    public Vector3 RelativeVelocity { get; } = relativeVelocity;

    /// <summary>The collider on the other side of the event from <paramref name="self"/>.</summary>
    public PhysicsCollider Other(PhysicsCollider self) => ReferenceEquals(self, A) ? B : A;

    public override string ToString() => $"{Kind} {A.Id}-{B.Id}";
}
