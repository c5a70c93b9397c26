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
        // Some are of types the library keeps to itself, so they are sized through reflection, once per world.
        // The contact dictionary is split into shards by key; each shard's first contact would otherwise allocate.
        var f = BindingFlags.NonPublic | BindingFlags.Instance;
        var arbiters = typeof(World).GetField("arbiters", f)?.GetValue(world);
        if (arbiters?.GetType().GetField("dictionaries", f)?.GetValue(arbiters) is Dictionary<ArbiterKey, Arbiter>[] shards)
        {
            foreach (var shard in shards)
            {
                shard.EnsureCapacity(PerBody);
            }
        }
        foreach (var name in (ReadOnlySpan<string>)["ccdQueries", "sortedContacts", "sortedSmallConstraints", "islandRanges"])
        {
            var list = typeof(World).GetField(name, f)?.GetValue(world);
            list?.GetType().GetProperty(nameof(List<int>.Capacity))?.SetValue(list, PerWorld);
        }
        ArbiterPool(world).EnsureCapacity(PerWorld);
        IslandPool(world).EnsureCapacity(PerWorld);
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

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "arbiterPool")]
    private static extern ref Stack<Arbiter> ArbiterPool(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "islandPool")]
    private static extern ref Stack<Island> IslandPool(World world);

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
