using System.Numerics;
using Jitter2.Collision;

namespace Marlowen.Engine.Physics;

public sealed partial class PhysicsWorld
{
    // Made once: ray casts allocate nothing.
    private readonly DynamicTree.RayCastFilterPre rayAcceptSolid;
    private readonly DynamicTree.RayCastFilterPre rayAcceptAny;

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>; triggers are skipped unless
    /// <paramref name="includeTriggers"/>. A ray that starts inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out PhysicsRayHit hit, bool includeTriggers = false)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        Guard.Finite(origin);
        Guard.Finite(direction);
        Guard.NotNegative(maxDistance);
        var length = direction.Length();
        if (length < 1e-12f)
        {
            throw new ArgumentOutOfRangeException(nameof(direction), direction, "a ray needs a non-zero direction");
        }
        var unit = direction / length;
        var limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (world.DynamicTree.RayCast(origin.ToJ(), unit.ToJ(), limit, includeTriggers ? rayAcceptAny : rayAcceptSolid, null,
                out var proxy, out var normal, out var lambda)
            && proxy is IColliderShape { Collider: var collider })
        {
            hit = new PhysicsRayHit(collider, origin + (unit * lambda), normal.ToNumerics(), lambda);
            return true;
        }
        hit = default;
        return false;
    }

    private static bool AcceptSolid(IDynamicTreeProxy proxy) => proxy is IColliderShape { Collider.TriggerFlag: false };

    private static bool AcceptAny(IDynamicTreeProxy proxy) => proxy is IColliderShape;
}
