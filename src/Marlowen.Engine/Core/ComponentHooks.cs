/*
 * Finds by reflection which hooks a component type overrides, and keeps ordered component lists
 * that a frame pass can walk by index. The answers for a type are worked out on first request and
 * then cached, since its overrides are fixed once it is loaded. A list removes by blanking a slot,
 * so a pass must skip nulls, and compacting has to wait until the pass has ended.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marlowen.Engine;

/// <summary>Which per-frame hooks a component type overrides, so the runtime only calls those.</summary>
internal sealed class ComponentHooks
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    private ComponentHooks(Type type)
    {
        Tick = Overrides(type, "Tick");
        LateTick = Overrides(type, "LateTick");
        PhysicsTick = Overrides(type, "PhysicsTick");
        Zone = Overrides(type, "OnZoneEnter", typeof(Physics.CollisionShape)) || Overrides(type, "OnZoneStay", typeof(Physics.CollisionShape))
            || Overrides(type, "OnZoneExit", typeof(Physics.CollisionShape));
        Contact = Overrides(type, "OnContactBegin", typeof(Physics.Contact)) || Overrides(type, "OnContactEnd", typeof(Physics.CollisionShape));
    }

    /// <summary>Any trigger hook.</summary>
    public bool Zone { get; }

    /// <summary>Any contact hook.</summary>
    public bool Contact { get; }

    public bool Tick { get; }

    public bool LateTick { get; }

    public bool PhysicsTick { get; }

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The lookup finds the most derived version, while the base definition belongs to the
        // class that first declared the method; they differ only after an override. AudioSource
        // has no Tick of its own, so both give Component and the result is false.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, parameters);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>Components that run one per-frame hook, in start order. Removal leaves a hole filled after the pass.</summary>
internal sealed class HookList
{
    private readonly List<Component?> items = [];
    private int holes;

    /// <summary>
    /// Includes holes, so it is an index bound and not the number of live components.
    /// </summary>
    public int Count => items.Count;

    public void Add(Component c) => items.Add(c);

    public void Remove(Component c)
    {
        var i = items.IndexOf(c);
        if (i >= 0)
        {
            // Later items keep their indices, so a pass under way neither skips nor repeats one.
            items[i] = null;
            holes++;
        }
    }

    public Component? this[int index] => items[index];

    public void Compact()
    {
        if (holes > 0)
        {
            items.RemoveAll(static c => c is null);
            holes = 0;
        }
    }

    public void Clear()
    {
        items.Clear();
        holes = 0;
    }
}
