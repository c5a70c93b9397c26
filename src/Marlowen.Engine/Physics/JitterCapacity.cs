using System.Reflection;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Dynamics;

namespace Marlowen.Engine.Physics;

/// <summary>
/// Gives the library's per-body and per-world collections room up front, so that a body's first contacts and the
/// first steps with continuous detection do not allocate in the middle of a run. Only capacities change: what the
/// collections hold, and the order they give it back, stay as they were, so recorded runs still play the same.
/// </summary>
/// <remarks>The library keeps these collections internal; the accessors name fields of the pinned version.</remarks>
internal static class JitterCapacity
{
    // A game body touches a handful of others at once; islands join a few bodies.
    private const int PerBody = 8;
    private const int PerWorld = 64;

    public static void Reserve(World world)
    {
        // Its element type is private, so this list is sized through reflection, once per world.
        var queries = typeof(World).GetField("ccdQueries", BindingFlags.NonPublic | BindingFlags.Instance)?.GetValue(world);
        queries?.GetType().GetProperty(nameof(List<int>.Capacity))?.SetValue(queries, PerWorld);
        CcdBodies(world).EnsureCapacity(PerWorld);
        CcdBodySet(world).EnsureCapacity(PerWorld);
        CcdShapes(world).EnsureCapacity(PerWorld);
        CcdContacts(world).EnsureCapacity(PerWorld);
        CcdPairs(world).EnsureCapacity(PerWorld);
        HandleToIsland(world).EnsureCapacity(PerWorld);
    }

    public static void Reserve(RigidBody body)
    {
        Contacts(body).EnsureCapacity(PerBody);
        Connections(body).EnsureCapacity(PerBody);
        if (body.Island is { } island)
        {
            IslandBodies(island).EnsureCapacity(PerBody);
        }
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalContacts")]
    private static extern ref HashSet<Arbiter> Contacts(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalConnections")]
    private static extern ref List<RigidBody> Connections(RigidBody body);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "InternalBodies")]
    private static extern ref HashSet<RigidBody> IslandBodies(Island island);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodies")]
    private static extern ref List<RigidBody> CcdBodies(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdBodySet")]
    private static extern ref HashSet<RigidBody> CcdBodySet(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdShapes")]
    private static extern ref List<Jitter2.Collision.Shapes.RigidBodyShape> CcdShapes(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdContacts")]
    private static extern ref List<Arbiter> CcdContacts(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ccdPairs")]
    private static extern ref Dictionary<ArbiterKey, Arbiter> CcdPairs(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "handleToIsland")]
    private static extern ref Dictionary<int, int> HandleToIsland(World world);
}
