namespace Marlowen.Engine.Physics;

/// <summary>Two colliders; equal to the same two in either order.</summary>
internal readonly struct ColliderPair(PhysicsCollider a, PhysicsCollider b) : IEquatable<ColliderPair>
{
    /// <summary>Compares by the first id, then the second: the order events of one kind are listed in.</summary>
    public static readonly Comparison<ColliderPair> ByIds = static (x, y) =>
    {
        var c = x.A.Id.CompareTo(y.A.Id);
        return c != 0 ? c : x.B.Id.CompareTo(y.B.Id);
    };

    public PhysicsCollider A { get; } = a;

    public PhysicsCollider B { get; } = b;

    /// <summary>The pair with the lower id first.</summary>
    public static ColliderPair Ordered(PhysicsCollider a, PhysicsCollider b) => a.Id <= b.Id ? new(a, b) : new(b, a);

    public bool Involves(PhysicsCollider c) => ReferenceEquals(A, c) || ReferenceEquals(B, c);

    public PhysicsCollider Other(PhysicsCollider c) => ReferenceEquals(A, c) ? B : A;

    public bool Equals(ColliderPair other) =>
        (A.Id == other.A.Id && B.Id == other.B.Id) || (A.Id == other.B.Id && B.Id == other.A.Id);

    public override bool Equals(object? obj) => obj is ColliderPair other && Equals(other);

    // Fixed (unseeded) so that nothing about a run depends on the process.
    public override int GetHashCode()
    {
        var lo = Math.Min(A.Id, B.Id);
        var hi = Math.Max(A.Id, B.Id);
        return unchecked((lo * (int)0x9E3779B1) ^ hi);
    }
}
