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
    }

    public bool Tick { get; }

    public bool LateTick { get; }

    public bool PhysicsTick { get; }

    public static ComponentHooks For(Type type) => Cache.GetOrAdd(type, static t => new ComponentHooks(t));

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>Components that run one per-frame hook, in start order. Removal leaves a hole filled after the pass.</summary>
internal sealed class HookList
{
    private readonly List<Component?> items = [];
    private int holes;

    public int Count => items.Count;

    public void Add(Component c) => items.Add(c);

    public void Remove(Component c)
    {
        var i = items.IndexOf(c);
        if (i >= 0)
        {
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
